/*
 * Puts something unusable where prefs.db belongs, or locks it, and checks how Preferences carries
 * on. The static Preferences opens the file when first used, so each test prepares the file before
 * the first read it wants to check, and calls Close where the file has to be let go or reopened.
 * The checks then cover three things: the values the session sees, the number and level of log
 * entries, and whether the file may still be written, as IsPersistent tells.
 */
using Chisel.Engine.Testing;
using Microsoft.Data.Sqlite;

namespace Chisel.Engine.Tests.Core;

/// <summary>A prefs.db that is damaged, not a database, or refuses writes: the file is kept, play goes on with defaults.</summary>
public class DamagedPreferencesTests
{
    /// <summary>
    /// Each name must have a case in Damage. One without a case would leave no file there, and the
    /// test would then meet ordinary new preferences.
    /// </summary>
    public static TheoryData<string> Damages => new() { "random-bytes", "truncated", "header-only", "a-folder" };

    private static void Damage(string file, string how)
    {
        switch (how)
        {
            case "random-bytes":
                var bytes = new byte[3000];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new System.Random(7).NextBytes(bytes);
                File.WriteAllBytes(file, bytes);
                break;
            case "truncated":
            case "header-only":
                // A real preferences file with a few pages, cut short.
                Preferences.SetString("NAME", new string('a', 5000));
                for (int i = 0; i < 50; i++) Preferences.SetInt("K" + i, i);
                Preferences.Close();
                // SQLite could restore cut pages from a leftover write-ahead log, so the side
                // files have to go before the main file is cut.
                foreach (var side in new[] { "-wal", "-shm" }) if (File.Exists(file + side)) File.Delete(file + side);
                var all = File.ReadAllBytes(file);
                // Half the file keeps a whole header but loses pages, while 60 bytes end inside
                // SQLite's 100-byte header.
                File.WriteAllBytes(file, all.Take(how == "truncated" ? all.Length / 2 : 60).ToArray());
                break;
            case "a-folder":
                Directory.CreateDirectory(file);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_kept_named_once_and_the_session_plays_on_defaults(string how)
    {
        using var e = new HeadlessEngine();
        var file = Path.Combine(e.DataDir, "prefs.db");
        Damage(file, how);
        // Null stands for the folder case, which has no bytes to compare; the last check then asks
        // just that the folder is still there.
        byte[]? before = File.Exists(file) ? File.ReadAllBytes(file) : null;

        Assert.Equal(1, Preferences.GetInt("MUSIC", 1));
        Assert.Equal("", Preferences.GetString("NAME"));
        // K3 was written before the file was cut in two of the cases, so this also shows that
        // nothing is salvaged from the remains.
        Assert.False(Preferences.HasKey("K3"));
        // Changes live for the session.
        Preferences.SetInt("MUSIC", 0);
        Preferences.SetInt("SOUND", 0);
        Preferences.DeleteKey("SOUND");
        Assert.Equal(0, Preferences.GetInt("MUSIC", 1));
        Assert.False(Preferences.HasKey("SOUND"));
        Assert.False(Preferences.IsPersistent);

        var errors = e.Logs.Entries.Where(x => x.Level == LogLevel.Error).ToList();
        // One error for the whole run of reads, writes and deletes above, not one for each call.
        Assert.Single(errors);
        Assert.Contains(file, errors[0].Message);
        Assert.Single(e.Logs.Entries, x => x.Level == LogLevel.Warning && x.Message.Contains("not saved"));
        if (before != null) Assert.Equal(before, File.ReadAllBytes(file));
        else Assert.True(Directory.Exists(file));
    }

    [Fact]
    public void A_write_the_file_refuses_is_logged_once_and_kept_for_the_session()
    {
        using var e = new HeadlessEngine();
        Preferences.SetInt("MUSIC", 1);
        // Preferences must let go of the file first, or the other connection might not get its
        // lock.
        Preferences.Close();
        var file = Path.Combine(e.DataDir, "prefs.db");
        // Another program holds the file's write lock for the whole session.
        using var other = new SqliteConnection($"Data Source={file};Pooling=False");
        other.Open();
        // The transaction is left open on purpose: the lock lasts until the connection is disposed
        // at the end of the test.
        using (var cmd = other.CreateCommand()) { cmd.CommandText = "BEGIN EXCLUSIVE"; cmd.ExecuteNonQuery(); }

        // Getting the stored 1 and not the default 5 shows that reading still works under the
        // lock; it is writing that is refused.
        Assert.Equal(1, Preferences.GetInt("MUSIC", 5));
        Preferences.SetInt("MUSIC", 0);
        Preferences.SetFloat("VOLUME", 0.5f);
        // The file still holds MUSIC = 1, as the delete cannot reach it. HasKey below must answer
        // from the session's state and not fall back to the file.
        Preferences.DeleteAll();
        Preferences.SetInt("SOUND", 0);

        Assert.Equal(0, Preferences.GetInt("SOUND", 1));
        Assert.False(Preferences.HasKey("MUSIC"));
        // Four refused changes, one warning.
        Assert.Single(e.Logs.Entries, x => x.Level == LogLevel.Warning && x.Message.Contains(file));
        Assert.DoesNotContain(e.Logs.Entries, x => x.Level == LogLevel.Error);
    }

    [Fact]
    public void A_sound_file_reads_back_after_a_damaged_one_in_an_earlier_session()
    {
        using (var e = new HeadlessEngine())
        {
            File.WriteAllText(Path.Combine(e.DataDir, "prefs.db"), "not a database at all, just some text that is long enough");
            Assert.Equal(3, Preferences.GetInt("A", 3));
        }
        // The second engine has its own data folder, so what is tested is that the static
        // Preferences forgets the failed state of the session before.
        using (var e = new HeadlessEngine())
        {
            Preferences.SetInt("A", 4);
            Preferences.Close();
            Assert.Equal(4, Preferences.GetInt("A", 3));
            Assert.True(Preferences.IsPersistent);
            Assert.DoesNotContain(e.Logs.Entries, x => x.Level != LogLevel.Info);
        }
    }

    [Fact]
    public void An_empty_file_is_made_into_new_preferences_with_one_warning_naming_it()
    {
        using var e = new HeadlessEngine();
        var file = Path.Combine(e.DataDir, "prefs.db");
        File.WriteAllBytes(file, Array.Empty<byte>());

        Assert.Equal(1, Preferences.GetInt("MUSIC", 1));
        Preferences.SetInt("MUSIC", 0);
        // Unlike the damaged files above, an empty one is replaced and written to, which is why a
        // warning is logged here and no error.
        Assert.True(Preferences.IsPersistent);
        var warning = Assert.Single(e.Logs.Entries, x => x.Level == LogLevel.Warning);
        Assert.Contains(file, warning.Message);
        Assert.Contains("0 bytes", warning.Message);
        Assert.Contains("new one was made", warning.Message);
        Assert.DoesNotContain(e.Logs.Entries, x => x.Level == LogLevel.Error);

        // The new file keeps what is written, and says nothing more next time.
        Preferences.Close();
        // Clearing the log leaves just the entries made by reopening the file for the checks
        // below.
        e.Logs.Clear();
        Assert.Equal(0, Preferences.GetInt("MUSIC", 1));
        Assert.DoesNotContain(e.Logs.Entries, x => x.Level != LogLevel.Info);
    }
}
