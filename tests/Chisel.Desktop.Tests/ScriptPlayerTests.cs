using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Desktop.Tests;

/// <summary>A --script played into the engine's input: the pointer a step puts somewhere stays there, as a mouse does.</summary>
public sealed class ScriptPlayerTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static ScriptPlayer Player(params string[] lines) =>
        new(InputScript.Parse(lines, out var error) ?? throw new InvalidOperationException(error));

    /// <summary>Plays one frame as the window does: the script's steps of the frame, then the engine's step.</summary>
    private void Frame(ScriptPlayer player, int frame)
    {
        player.Apply(frame);
        _engine.Step();
    }

    [Fact]
    public void A_move_leaves_the_pointer_where_it_went_for_a_later_wheel_step_and_no_button_is_held()
    {
        Screen.width = 540;
        Screen.height = 960;
        var player = Player("1 move 100 200", "4 wheel -2");
        Assert.Null(player.Pointer);

        for (int f = 0; f <= 4; f++) Frame(player, f);

        var expected = Screen.FromTopLeft(100, 200);
        Assert.Equal(expected, player.Pointer);
        Assert.Equal(new Vector3(expected.x, expected.y, 0), Input.mousePosition);
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(-2f, player.TakeWheel());
    }

    [Fact]
    public void After_a_tap_the_pointer_rests_where_it_tapped_with_the_button_up()
    {
        Screen.width = 540;
        Screen.height = 960;
        var player = Player("1 tap 300 400");
        for (int f = 0; f <= 8; f++) Frame(player, f);

        var expected = Screen.FromTopLeft(300, 400);
        Assert.Equal(expected, player.Pointer);
        Assert.Equal(new Vector3(expected.x, expected.y, 0), Input.mousePosition);
        Assert.False(Input.GetMouseButton(0));
        Assert.True(player.Finished(9));
    }
}
