/*
 * Applies one kind of change per case to a draw list that has gone idle and expects exactly one
 * changed item. Two updates settle the list first; after the change, one update must count 1 and
 * the next 0, so a change is neither missed nor reported twice.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Rendering;

/// <summary>A frame in which nothing drawn changed skips the walk over the items; every kind of change must still be seen after one.</summary>
public class DrawListIdleTests
{
    [Theory]
    [InlineData("labels off")]
    [InlineData("renderer off")]
    [InlineData("object off")]
    [InlineData("layer")]
    [InlineData("material colour")]
    [InlineData("mesh")]
    [InlineData("label text")]
    [InlineData("moved")]
    [InlineData("heading")]
    public void A_change_after_idle_frames_is_seen(string change)
    {
        using var e = new HeadlessEngine();
        var mat = new Material("Block");
        var go = new GameObject("Block");
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        var labels = go.AddComponent<FaceLabels>();
        labels.SetAxisText(0, true, "3");
        // This renderer has neither the labels nor the material that the cases alter, so a count
        // of 1 also shows that it was left alone.
        var other = new GameObject("Other").AddComponent<MeshRenderer>();
        var list = DrawList.Shared;
        list.Update();
        list.Update();
        Assert.Equal(0, list.LastChangedCount);

        switch (change)
        {
            case "labels off": labels.enabled = false; break;
            case "renderer off": r.enabled = false; break;
            case "object off": go.SetActive(false); break;
            case "layer": go.layer = 8; break;
            case "material colour": mat.color = Color.red; break;
            // Marking the quad as changed and then assigning it still counts as one changed item,
            // since the count is of items and not of edits.
            case "mesh": Mesh.Quad.MarkChanged(); r.mesh = Mesh.Quad; break;
            case "label text": labels.SetAxisText(0, true, "4"); break;
            case "moved": go.transform.position = new Vector3(0, 1, 0); break;
            default: FaceLabels.FlatFaceHeading = 2; break;
        }
        list.Update();
        Assert.Equal(1, list.LastChangedCount);
        list.Update();
        Assert.Equal(0, list.LastChangedCount);
        _ = other;
    }
}
