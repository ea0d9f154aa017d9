using Chisel.Engine;

namespace Chisel.Desktop.Tests;

/// <summary>
/// One game per data folder, between real processes: this test process takes a folder as a game
/// does, and the real game started on the same folder stops at once.
/// </summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "chisel-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        DataFolder.Release();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Runs the desktop game on the folder; with no usable display it can get no further than its start-up checks.</summary>
    private (int exit, string stderr) RunGame() => GameProcess.Run(_dir, GameProcess.NoSuchDisplay);

    [Fact]
    public void A_second_game_on_a_folder_in_use_stops_at_once_without_touching_a_file()
    {
        DataFolder.Path = _dir;
        Assert.True(DataFolder.TryPrepare(out var problem), problem);
        File.WriteAllText(Path.Combine(_dir, "prefs.db"), "");
        var before = Directory.GetFileSystemEntries(_dir).Order().Select(f => (f, File.GetLastWriteTimeUtc(f), new FileInfo(f).Length)).ToList();

        var (exit, stderr) = RunGame();

        Assert.Equal(2, exit);
        Assert.Contains($"Chisel: the data folder \"{_dir}\" is in use by another Chisel window.", stderr);
        var after = Directory.GetFileSystemEntries(_dir).Order().Select(f => (f, File.GetLastWriteTimeUtc(f), new FileInfo(f).Length)).ToList();
        Assert.Equal(before, after);
    }

    [Fact]
    public void Once_the_folder_is_free_the_game_takes_it_and_gives_it_up_when_it_ends()
    {
        DataFolder.Path = _dir;
        Assert.True(DataFolder.TryPrepare(out _));
        DataFolder.Release();

        var (_, stderr) = RunGame();

        Assert.DoesNotContain("in use", stderr);
        Assert.True(File.Exists(Path.Combine(_dir, "chisel.log")), "the game went on past its data folder");
        // The game has ended (whatever became of its window), so the folder is free again.
        Assert.True(DataFolder.TryPrepare(out var problem), problem);
    }
}
