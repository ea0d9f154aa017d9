/*
 * Checks the pictures painted for sprites, the lookup of sprites by name, and mouse-wheel
 * scrolling of a list. The painting tests need no engine: they call SpritePainter and read the raw
 * RGBA bytes, with Alpha picking single pixels. The other two create a UiEngine, one to read its
 * log and one to feed input and step frames.
 */
using Chisel.Engine;

namespace Chisel.Engine.Tests.UI;

public class UiSpriteTests
{
    /// <summary>
    /// Four bytes a pixel, row by row, alpha last. In a picture 128 wide, the alpha of pixel (64,
    /// 64) is at (64 * 128 + 64) * 4 + 3 = 33027.
    /// </summary>
    private static byte Alpha(SpritePicture p, int x, int y) => p.Rgba[(y * p.Width + x) * 4 + 3];

    [Fact]
    public void Every_built_in_sprite_is_registered_and_paints_something_inside_its_square()
    {
        Sprites.EnsureBuiltins();
        foreach (var name in Sprites.BuiltinNames)
        {
            var s = Resources.Load<Sprite>("Sprites/" + name);
            Assert.NotNull(s);
            var pic = SpritePainter.Paint(s!, 64);
            Assert.Equal(pic.Width * pic.Height * 4, pic.Rgba.Length);
            int opaque = 0;
            // Starting at 3 and moving by 4 reads alpha bytes only; a single pixel above 200 is
            // enough.
            for (int i = 3; i < pic.Rgba.Length; i += 4) if (pic.Rgba[i] > 200) opaque++;
            Assert.True(opaque > 0, $"{name} paints nothing");
        }
    }

    [Fact]
    public void A_circle_is_solid_in_the_middle_clear_in_the_corners_and_soft_at_the_edge()
    {
        var pic = SpritePainter.Paint(new Sprite("C", SpriteShape.Circle), 128);
        Assert.Equal(255, Alpha(pic, 64, 64));
        Assert.Equal(0, Alpha(pic, 1, 1));
        // Along the middle row the edge fades over about a pixel.
        var row = Enumerable.Range(0, 8).Select(x => (int)Alpha(pic, x, 64)).ToArray();
        Assert.Contains(row, a => a > 0 && a < 255);
    }

    [Fact]
    public void A_rounded_rectangle_paints_a_nine_slice_picture_with_its_outline()
    {
        var s = new Sprite("P", SpriteShape.RoundedRect) { cornerRadius = 40, outline = 10, outlineColor = Color.black, color = Color.white };
        var pic = SpritePainter.Paint(s);
        Assert.Equal(SpritePainter.CornerPixels, pic.Border);
        // Two corners with two pixels between them, so mid is CornerPixels + 1 and lies in the
        // part that stretches.
        Assert.Equal(2 * SpritePainter.CornerPixels + 2, pic.Width);
        int mid = pic.Width / 2;
        Assert.Equal(0, Alpha(pic, 0, 0));          // the rounded corner is cut away
        Assert.Equal(255, Alpha(pic, mid, mid));    // the centre is filled
        int i = (mid * pic.Width + 4) * 4;          // near the left edge: the outline colour
        Assert.True(pic.Rgba[i] < 40 && pic.Rgba[i + 3] > 200);
    }

    [Fact]
    public void An_unknown_sprite_name_gives_null_and_a_warning()
    {
        using var e = new UiEngine();
        Assert.Null(Sprites.Get("NoSuchSprite"));
        Assert.True(e.Logs.Contains(LogLevel.Warning, "NoSuchSprite"));
        Assert.NotNull(Sprites.Get("Circle"));
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_mouse()
    {
        using var e = new UiEngine();
        var c = e.MakeCanvas(0, 0f);
        var sr = Ui.ScrollView(c.transform, "List", false, Color.white, out var content);
        sr.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 600));
        content.sizeDelta = new Vector2(0, 2000);
        sr.movementType = ScrollMovementType.Clamped;
        e.Step();
        Assert.Equal(1f, sr.verticalNormalizedPosition, 3);
        // The pointer hovers without being pressed, so the scrolling comes from the wheel alone.
        Chisel.Engine.Input.SetPointer(0, new Vector2(540, 960), false);
        Chisel.Engine.Input.AddWheel(-3);
        e.Step();
        // Three notches move the content by 120, so one is worth 40. Ten the other way would be
        // 400, more than the 120 there is to give back, and the clamped list stops at 0.
        Assert.Equal(120f, content.anchoredPosition.y, 2);
        Chisel.Engine.Input.AddWheel(10);
        e.Step(2);
        Assert.Equal(0f, content.anchoredPosition.y, 2); // clamped at the top
    }
}
