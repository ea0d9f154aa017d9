/*
 * Walks one MaterialPropertyBlock through setting, overwriting, reading and clearing, and through
 * its exchange with a MeshRenderer. Values go in and out of the renderer as whole copies, so block
 * and renderer do not affect each other between calls.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Rendering;

public class PropertyBlockTests
{
    [Fact]
    public void Values_are_set_overwritten_and_read_by_id_and_copied_in_and_out_whole()
    {
        using var e = new HeadlessEngine();
        int tint = Shader.PropertyToID("_Tint"), glow = Shader.PropertyToID("_Glow"), size = Shader.PropertyToID("_Size");
        var block = new MaterialPropertyBlock();
        Assert.True(block.isEmpty);
        block.SetColor("_Color", Color.red);
        block.SetColor(tint, Color.green);
        block.SetColor(glow, Color.blue);
        block.SetColor("_Color", Color.yellow);           // overwrites, adds nothing
        block.SetFloat(size, 2f);
        block.SetFloat(size, 3f);
        Assert.Equal(Color.yellow, block.GetColor("_Color"));
        Assert.Equal(Color.green, block.GetColor(tint));
        Assert.Equal(Color.blue, block.GetColor(glow));
        Assert.Equal(3f, block.GetFloat(size));
        // A missing float reads as 0, the same as a stored 0; for colours HasColor tells the two
        // apart.
        Assert.Equal(0f, block.GetFloat("_Missing"));
        Assert.False(block.HasColor(Shader.PropertyToID("_Missing")));

        var go = new GameObject("Block");
        var r = go.AddComponent<MeshRenderer>();
        r.SetPropertyBlock(block);
        // Taken after the first set, so that only the repeated one is measured. Equality is judged
        // by content, and equal content must not bump the version.
        int version = r.Version;
        r.SetPropertyBlock(block);                          // the same values: no change
        Assert.Equal(version, r.Version);
        Assert.Equal(Color.yellow, r.color);
        block.SetColor("_Color", Color.white);              // the renderer keeps its copy
        Assert.Equal(Color.yellow, r.color);
        var back = new MaterialPropertyBlock();
        back.SetFloat("_Other", 1f);
        r.GetPropertyBlock(back);
        Assert.Equal(Color.green, back.GetColor(tint));
        Assert.Equal(0f, back.GetFloat("_Other"));          // cleared before the copy
        Assert.Equal(3f, back.GetFloat(size));

        // SetColor and ClearColor work on the main colour's entry in the same store. Clearing
        // removes that entry and does not set it back to the earlier yellow.
        r.SetColor(Color.red);
        r.ClearColor();
        r.GetPropertyBlock(back);
        Assert.False(back.HasColor(Shader.MainColorId));
        Assert.Equal(Color.blue, back.GetColor(glow));      // the other colours stay
        block.Clear();
        Assert.True(block.isEmpty);
    }
}
