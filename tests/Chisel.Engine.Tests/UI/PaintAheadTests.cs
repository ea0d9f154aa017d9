/*
 * Checks how SpritePainter paints a sprite on a worker thread before it is needed and hands that
 * picture to a later Paint call. A fake painter counts its runs and notes its thread, which lets
 * the tests tell a reused picture from a second painting. PaintsAhead is static state that a new
 * boot turns off, so each test creates its HeadlessEngine first and sets the flag afterwards.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.UI;

/// <summary>Sprites painted on worker threads before their first drawing.</summary>
public class PaintAheadTests
{
    private sealed class CountingPainter
    {
        public int Calls;
        public int Thread;
        /// <summary>
        /// Starts open, so Paint runs straight through unless a test calls Reset to hold a painting
        /// in progress.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(true);
        public SpritePicture Paint(int size)
        {
            Gate.Wait();
            Interlocked.Increment(ref Calls);
            Thread = Environment.CurrentManagedThreadId;
            return new SpritePicture { Width = size, Height = size, Rgba = new byte[size * size * 4] };
        }
    }

    private static (Sprite sprite, CountingPainter painter) Painted(string name)
    {
        var p = new CountingPainter();
        return (new Sprite(name, SpriteShape.Picture) { painter = p.Paint }, p);
    }

    /// <summary>
    /// Polls up to 500 times with 10 ms sleeps, about 5 seconds, then throws, so a painting that
    /// never ends fails the test instead of hanging it.
    /// </summary>
    private static Sprite TakeFinished()
    {
        for (int i = 0; i < 500; i++)
        {
            if (SpritePainter.TryTakePaintedAhead(out var s)) return s;
            System.Threading.Thread.Sleep(10);
        }
        throw new TimeoutException("No painting ahead ended.");
    }

    [Fact]
    public void A_sprite_painted_ahead_is_painted_once_off_the_main_thread_and_its_drawing_takes_that_picture()
    {
        using var engine = new HeadlessEngine();
        SpritePainter.PaintsAhead = true;
        var (sprite, painter) = Painted("Ahead");

        SpritePainter.PaintAhead(sprite, 32);
        SpritePainter.PaintAhead(sprite, 32); // already on its way
        Assert.Same(sprite, TakeFinished());
        Assert.True(SpritePainter.HasPictureAhead(sprite));
        var pic = SpritePainter.Paint(sprite, 32);

        Assert.Equal(1, painter.Calls);
        Assert.NotEqual(Environment.CurrentManagedThreadId, painter.Thread);
        Assert.Equal(32, pic.Width);
        Assert.False(SpritePainter.HasPictureAhead(sprite));
        SpritePainter.Paint(sprite, 32); // taken once: a later drawing paints again, as it always did
        Assert.Equal(2, painter.Calls);
    }

    [Fact]
    public void A_drawing_that_comes_while_the_picture_is_still_painted_ahead_waits_for_it()
    {
        using var engine = new HeadlessEngine();
        SpritePainter.PaintsAhead = true;
        var (sprite, painter) = Painted("Slow");
        painter.Gate.Reset();
        SpritePainter.PaintAhead(sprite, 16);
        Assert.False(SpritePainter.HasPictureAhead(sprite));
        // Paint below blocks the test thread until the picture is there, so another task has to
        // open the gate; opening it after Paint would hang.
        var release = Task.Run(async () => { await Task.Delay(50); painter.Gate.Set(); });

        SpritePainter.Paint(sprite, 16);
        release.Wait();
        Assert.Equal(1, painter.Calls);
    }

    [Theory]
    [InlineData("off")]
    [InlineData("drawn")]
    [InlineData("file")]
    public void Nothing_is_painted_ahead_when_off_for_a_sprite_drawn_already_or_for_a_picture_file(string why)
    {
        using var engine = new HeadlessEngine();
        // Just the "off" case clears the flag. The other two keep it on, so the sprite's own state
        // must be what prevents the painting.
        SpritePainter.PaintsAhead = why != "off";
        var (sprite, painter) = Painted("Not ahead");
        if (why == "drawn") sprite.HostHandle = new object();
        if (why == "file") sprite.imagePath = "Pictures/none.png";

        SpritePainter.PaintAhead(sprite, 16);
        // Leaves a wrongly started worker time to be counted; a zero read right after the call
        // would prove little.
        System.Threading.Thread.Sleep(30);
        Assert.Equal(0, painter.Calls);
        Assert.False(SpritePainter.TryTakePaintedAhead(out _));
    }

    [Fact]
    public void A_sprite_changed_after_its_painting_ahead_is_painted_anew_and_a_new_boot_stops_painting_ahead()
    {
        using (var engine = new HeadlessEngine())
        {
            SpritePainter.PaintsAhead = true;
            var (sprite, painter) = Painted("Changed");
            SpritePainter.PaintAhead(sprite, 16);
            // Waiting here makes sure the version change comes after the picture is finished, so
            // it is a ready picture that goes stale.
            TakeFinished();
            sprite.Version++;
            Assert.False(SpritePainter.HasPictureAhead(sprite));
            SpritePainter.Paint(sprite, 16);
            Assert.Equal(2, painter.Calls);
        }
        using var next = new HeadlessEngine();
        Assert.False(SpritePainter.PaintsAhead);
    }
}
