/*
 * Checks the device-id file behind Application.deviceUniqueIdentifier. A damaged file is written
 * before the first read, after which the id must be empty, the file untouched and the problem
 * logged once. The other test carries a good file from one engine's data folder to the next,
 * because a folder does not outlive its engine, and expects the same id back without complaint.
 */
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Core;

/// <summary>The device id file: made once, read back, and never replaced when it is damaged.</summary>
public class DeviceIdTests
{
    public static TheoryData<string> Damages => new() { "random-bytes", "half-an-id", "empty", "a-folder" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_device_id_is_left_alone_named_once_and_gives_no_id(string how)
    {
        using var e = new HeadlessEngine();
        var file = Path.Combine(e.DataDir, "device-id");
        switch (how)
        {
            case "random-bytes": var b = new byte[40]; new System.Random(3).NextBytes(b); File.WriteAllBytes(file, b); break;
            // A valid id is 32 hex digits; this keeps the first 16, so the characters are right
            // and just the length is wrong.
            case "half-an-id": File.WriteAllText(file, Guid.NewGuid().ToString("N")[..16]); break;
            case "empty": File.WriteAllText(file, ""); break;
            case "a-folder": Directory.CreateDirectory(file); break;
        }
        byte[]? before = File.Exists(file) ? File.ReadAllBytes(file) : null;

        Assert.Equal("", Application.deviceUniqueIdentifier);
        // Asked twice so that the single error below also proves the second read logs nothing
        // more.
        Assert.Equal("", Application.deviceUniqueIdentifier);

        var error = Assert.Single(e.Logs.Entries, x => x.Level == LogLevel.Error);
        Assert.Contains(file, error.Message);
        Assert.Contains("offline", error.Message);
        if (before != null) Assert.Equal(before, File.ReadAllBytes(file));
        else Assert.True(Directory.Exists(file));
        // No half-made replacement may be left beside the damaged file.
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void A_missing_id_is_made_once_and_read_back_in_the_next_session()
    {
        string id, dir;
        using (var e = new HeadlessEngine())
        {
            id = Application.deviceUniqueIdentifier;
            Assert.Matches("^[0-9a-f]{32}$", id);
            dir = e.DataDir;
            // Disposing the engine deletes its folder, so the file is parked in the temp folder.
            // The id in its name keeps test runs from overwriting one another's copy.
            File.Copy(Path.Combine(dir, "device-id"), Path.Combine(Path.GetTempPath(), "i15-device-id-" + id), true);
        }
        using (var e = new HeadlessEngine())
        {
            // Has to happen before the id is first read, or the new session would make its own.
            File.Copy(Path.Combine(Path.GetTempPath(), "i15-device-id-" + id), Path.Combine(e.DataDir, "device-id"));
            Assert.Equal(id, Application.deviceUniqueIdentifier);
            Assert.DoesNotContain(e.Logs.Entries, x => x.Level != LogLevel.Info);
        }
        File.Delete(Path.Combine(Path.GetTempPath(), "i15-device-id-" + id));
    }
}
