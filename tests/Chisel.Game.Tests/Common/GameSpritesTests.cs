/*
 * Checks that the sprites GameSprites registers can be loaded by name, painted to visible pixels
 * and found alongside the engine's own.
 */
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Tests.Common;

public class GameSpritesTests
{
    [Fact]
    public void Every_game_picture_is_registered_and_paints_something_inside_its_square()
    {
        GameSprites.Register();
        foreach (var name in GameSprites.Names)
        {
            var s = Resources.Load<Sprite>("Sprites/" + name);
            Assert.NotNull(s);
            var pic = SpritePainter.Paint(s!, 64);
            Assert.Equal(pic.Width * pic.Height * 4, pic.Rgba.Length);
            int opaque = 0;
            // A pixel takes four bytes with its alpha last, so the walk starts at 3 and goes in
            // fours; an alpha of 200 or less does not count as paint.
            for (int i = 3; i < pic.Rgba.Length; i += 4) if (pic.Rgba[i] > 200) opaque++;
            Assert.True(opaque > 0, $"{name} paints nothing");
        }
    }

    [Fact]
    public void The_game_pictures_are_found_by_name_beside_the_engines_sprites()
    {
        foreach (var name in new[] { "Star", "Coin", "Gem", "Lock", "Hammer", "Brush", "Bomb", "Trophy" })
            Assert.NotNull(Sprites.Get(name));
        Assert.NotNull(Sprites.Get("Circle"));
    }
}
