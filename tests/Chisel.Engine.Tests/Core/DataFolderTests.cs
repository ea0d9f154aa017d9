/*
 * Checks how DataFolder prepares the folder the game keeps its data in: it is made when missing,
 * locked for this process, or refused with a message that names it. Each test points the static
 * DataFolder.Path at a place inside a headless engine's own folder and then calls TryPrepare. The
 * lock is a file held open without sharing, so the tests play the other window by opening that
 * file themselves.
 */
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Core;

public class DataFolderTests
{
    /// <summary>
    /// The second case asks for a folder beneath a plain file, so the path does not exist yet and
    /// cannot be created either.
    /// </summary>
    [Theory]
    [InlineData("plain-file", "is a file, not a folder")]
    [InlineData("plain-file/inside", "cannot be made or written")]
    public void A_data_folder_that_cannot_be_used_is_named_with_what_is_wrong(string relative, string expected)
    {
        using var e = new HeadlessEngine();
        File.WriteAllText(Path.Combine(e.DataDir, "plain-file"), "x");
        var dir = Path.Combine(e.DataDir, relative);
        DataFolder.Path = dir;
        Assert.False(DataFolder.TryPrepare(out var problem));
        Assert.Contains(dir, problem);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void A_missing_data_folder_is_made_and_holds_only_its_lock_file()
    {
        using var e = new HeadlessEngine();
        // Neither a nor b exists, so both levels have to be made.
        var dir = Path.Combine(e.DataDir, "a", "b");
        DataFolder.Path = dir;
        Assert.True(DataFolder.TryPrepare(out var problem));
        Assert.Null(problem);
        Assert.True(DataFolder.IsLocked);
        Assert.Equal(new[] { Path.Combine(dir, DataFolder.LockFileName) }, Directory.GetFileSystemEntries(dir));
        // Preparing the same folder again keeps the lock this process holds.
        Assert.True(DataFolder.TryPrepare(out _));
    }

    [Fact]
    public void A_folder_whose_lock_is_held_elsewhere_is_refused_as_in_use_and_taken_once_it_is_free()
    {
        using var e = new HeadlessEngine();
        var dir = Path.Combine(e.DataDir, "game");
        Directory.CreateDirectory(dir);
        var lockFile = Path.Combine(dir, DataFolder.LockFileName);
        DataFolder.Path = dir;
        // An unshared handle conflicts even within one process, so no second game needs to be
        // started.
        using (new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.False(DataFolder.TryPrepare(out var problem));
            Assert.Equal($"the data folder \"{dir}\" is in use by another Chisel window", problem);
            Assert.False(DataFolder.IsLocked);
            // A refused attempt must leave nothing of its own in the other window's folder.
            Assert.Equal(new[] { lockFile }, Directory.GetFileSystemEntries(dir));
        }
        Assert.True(DataFolder.TryPrepare(out _));
        Assert.Throws<IOException>(() => new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None));
        DataFolder.Release();
        // FileMode.Open fails on a missing file, so this shows both that Release gave up the lock
        // and that it left the lock file in place.
        using (new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
    }
}
