/*
 * Follows a stage's picture from its description to its pixels. StagePictures.Assign gives the
 * stage its sprites, SpritePainter.Paint turns one into RGBA bytes, and Measure reduces those to a
 * count and an average colour that can be asserted. The last test goes through a loaded world
 * instead, where the pictures are painted before the bar opens.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;
using Chisel.Game.Scenes;
using Game.Scripts;

namespace Chisel.Game.Tests.World;

/// <summary>The tile pictures painted from a stage's cells.</summary>
public class StagePicturesTests
{
    /// <summary>
    /// Counts the pixels with an alpha of at least 250 and averages their colour, so soft edges do
    /// not shift the result. Each pixel takes four bytes with alpha last, and the average is scaled
    /// to 0..1: two opaque pixels with red 255 and 0 give 0.5. With no opaque pixel the colour
    /// stays at its default, which avoids dividing by zero.
    /// </summary>
    private static (int opaque, Color average) Measure(SpritePicture pic)
    {
        int n = 0; float r = 0, g = 0, b = 0;
        for (int i = 0; i < pic.Width * pic.Height; i++)
        {
            if (pic.Rgba[i * 4 + 3] < 250) continue;
            n++; r += pic.Rgba[i * 4]; g += pic.Rgba[i * 4 + 1]; b += pic.Rgba[i * 4 + 2];
        }
        return (n, n == 0 ? default : new Color(r / n / 255f, g / n / 255f, b / n / 255f));
    }

    [Fact]
    public void Each_look_paints_the_models_outline_in_its_own_colour_and_keeps_the_sprites_shape()
    {
        using var engine = new HeadlessEngine();
        var stage = WorldScene.StagesOf(1).Single(s => s.id == 10); // the blue mug
        StagePictures.Assign(stage);
        var finished = SpritePainter.Paint(stage.finishedModelSprite!, 128);
        var locked = SpritePainter.Paint(stage.notUnlockedSprite!, 128);
        var unsolved = SpritePainter.Paint(stage.unlockedButNotCompletedSprite!, 128);

        // The requested size is that of the longer side; the other follows from the sprite's
        // aspect, compared to one decimal.
        Assert.Equal(128, Math.Max(finished.Width, finished.Height));
        Assert.Equal(stage.finishedModelSprite!.aspect, finished.Width / (float)finished.Height, 1);
        var (n, avg) = Measure(finished);
        Assert.True(n > finished.Width * finished.Height / 5, "the model should fill a good part of its picture");
        Assert.True(avg.b > avg.r, "the mug is blue");
        Assert.True(Measure(locked).average.r < 0.35f, "a locked stage is dark");
        // The corners stay clear.
        Assert.Equal(0, finished.Rgba[3]);
        // Alpha of the last pixel, the corner opposite to the one above: at 128 x 128 this is byte
        // 16383 * 4 + 3 = 65535.
        Assert.Equal(0, unsolved.Rgba[(unsolved.Width * unsolved.Height - 1) * 4 + 3]);
    }

    [Fact]
    public void A_stage_without_cells_gets_an_empty_picture_and_an_asset_picture_is_kept()
    {
        using var engine = new HeadlessEngine();
        var empty = new StageDescription { stageName = "Empty" };
        var own = new Sprite("Own", SpriteShape.Star);
        // Set before Assign, which must leave it in place and still fill the locked sprite painted
        // below.
        empty.finishedModelSprite = own;
        StagePictures.Assign(empty);
        Assert.Same(own, empty.finishedModelSprite);
        var pic = SpritePainter.Paint(empty.notUnlockedSprite!, 64);
        Assert.Equal(0, Measure(pic).opaque);
    }

    [Fact]
    public void The_bar_has_every_tiles_picture_painted_ahead_and_opening_it_shows_those_pictures()
    {
        // Stage 1 is solved, stage 2 open and stage 3 left as it is, so all three looks appear in
        // the bar. Loading is held back because PaintsAhead has to be on before the scene is
        // built.
        using var f = new WorldScreen(load: false, prepare: stages =>
        {
            var first = stages.Single(s => s.id == 1);
            first.unlocked = first.completed = true;
            first.stars = 2;
            stages.Single(s => s.id == 2).unlocked = true;
        });
        SpritePainter.PaintsAhead = true;
        f.Load();
        var pictures = f.Parts.Tiles.Select(t => t.Picture!).ToList();
        Assert.Equal(f.Parts.Tiles.Count, pictures.Distinct().Count());
        // Waits in real time, at most about five seconds, without stepping the engine. The
        // assertion after it names each picture that is still missing.
        for (int i = 0; i < 500 && !pictures.All(SpritePainter.HasPictureAhead); i++) Thread.Sleep(10);
        Assert.All(pictures, p => Assert.True(SpritePainter.HasPictureAhead(p), p.name + " was not painted ahead"));
        Assert.Contains(f.Stage(1).finishedModelSprite, pictures);
        Assert.Contains(f.Stage(2).unlockedButNotCompletedSprite, pictures);
        Assert.Contains(f.Stage(3).notUnlockedSprite, pictures);

        f.OpenBar();
        Assert.All(f.Parts.Tiles, t => Assert.Same(t.Picture, t._image!.sprite));
        var drawn = SpritePainter.Paint(pictures[0]);
        // Painting the picture once uses up the copy held ahead.
        Assert.False(SpritePainter.HasPictureAhead(pictures[0]));
        Assert.Equal(StagePictures.MaxPixels, Math.Max(drawn.Width, drawn.Height));
    }
}
