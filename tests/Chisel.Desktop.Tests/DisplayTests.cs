using Chisel.Engine;

namespace Chisel.Desktop.Tests;

/// <summary>A display that is named but does not answer stops the game with a message, not a crash.</summary>
public sealed class DisplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "chisel-display-" + Guid.NewGuid().ToString("N"));

    public DisplayTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        DataFolder.Release();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_display_no_server_answers_on_ends_the_game_with_its_name_and_exit_code_1()
    {
        var (exit, stderr) = GameProcess.Run(_dir, GameProcess.NoSuchDisplay);

        Assert.Equal(1, exit);
        Assert.Contains($"Chisel: the display \"{GameProcess.NoSuchDisplay}\" cannot be opened.", stderr);
    }
}
