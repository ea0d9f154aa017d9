/*
 * Checks the disposable game host by booting it, stepping its clock and tapping buttons on its
 * canvas. Each test owns its host through a using, whose end deletes the data folder and gives up
 * the clock it was given. The tests of taps and of waiting pass content: false and never boot,
 * since they need no more than a canvas of their own or the frame count.
 */
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Tests.Common;

/// <summary>The game test host itself: its boot, its folder and clock, and its taps by name.</summary>
public class GameHostTests
{
    [Fact]
    public void Boot_reaches_the_title_with_the_players_account_in_the_backend_file_of_the_temp_folder()
    {
        using var host = new GameHost();
        host.Boot();

        Assert.Equal(SceneNames.TitleScene, GameHost.Active);
        Assert.False(GameHost.Data.isUpdatingData);
        Assert.StartsWith(Path.GetTempPath(), host.DataDir, StringComparison.Ordinal);
        Assert.Equal(Path.Combine(host.DataDir, "backend.db"), host.DatabasePath);
        Assert.True(File.Exists(host.DatabasePath));
        Assert.Equal(new[] { host.Client.PlayerId }, host.Accounts());
    }

    [Fact]
    public void Each_host_has_a_folder_of_its_own_on_the_clock_it_was_given_and_leaves_neither_behind()
    {
        var start = new DateTime(2027, 3, 1, 8, 0, 0, DateTimeKind.Utc);
        string first;
        using (var host = new GameHost(startUtc: start))
        {
            first = host.DataDir;
            Assert.Equal(start, Clock.UtcNow);
            // Thirty steps make one second, so a step moves the clock by about 1/30 s; the
            // millisecond of tolerance takes up the rounding.
            host.Step(30);
            Assert.Equal(start.AddSeconds(1), Clock.UtcNow, TimeSpan.FromMilliseconds(1));
        }
        Assert.False(Directory.Exists(first));
        using var next = new GameHost();
        Assert.NotEqual(first, next.DataDir);
        Assert.NotEqual(start, Clock.UtcNow);
    }

    [Fact]
    public void A_button_is_tapped_by_its_name_where_it_is_and_a_name_no_button_has_fails_plainly()
    {
        using var host = new GameHost(content: false);
        var canvas = Ui.Canvas("Canvas");
        int taps = 0;
        Ui.Button(canvas.transform, "Go", "Go", Color.white, () => taps++);
        host.Step();

        host.Tap("Go");
        Assert.Equal(1, taps);
        // Two buttons now share a name, so a tap by that name must fail and give their count
        // instead of choosing one.
        Ui.Button(canvas.transform, "Twice", "A", Color.white);
        Ui.Button(canvas.transform, "Twice", "B", Color.white);
        var missing = Assert.Throws<Xunit.Sdk.TrueException>(() => host.Tap("Stop"));
        Assert.Contains("No active button named \"Stop\"", missing.Message, StringComparison.Ordinal);
        var twice = Assert.Throws<Xunit.Sdk.TrueException>(() => host.Tap("Twice"));
        Assert.Contains("2 active buttons are named \"Twice\"", twice.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Waiting_for_a_condition_that_never_holds_fails_with_what_was_awaited()
    {
        using var host = new GameHost(content: false);
        var ex = Assert.Throws<Xunit.Sdk.TrueException>(() => host.WaitFor(() => false, "The moon never rose.", 5));
        Assert.StartsWith("The moon never rose.", ex.Message, StringComparison.Ordinal);
        // The wait uses up its whole budget of 5 frames. The count is exact because a new host
        // starts at frame 0 and nothing stepped it before.
        Assert.Equal(5, Time.frameCount);
    }
}
