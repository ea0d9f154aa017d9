using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Core;

public class DataFolderTests
{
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
    public void A_missing_data_folder_is_made_and_left_clean()
    {
        using var e = new HeadlessEngine();
        var dir = Path.Combine(e.DataDir, "a", "b");
        DataFolder.Path = dir;
        Assert.True(DataFolder.TryPrepare(out var problem));
        Assert.Null(problem);
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }
}
