using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The hint mark sprites of the blocks. A block face draws its mark from the host's glyph atlas,
/// so a mark sprite is turned into the atlas mark of the same shape.
/// </summary>
public static class HintMarks
{
    /// <summary>The face mark drawn for a mark sprite; null (no mark) for an empty sprite.</summary>
    public static string? FaceMarkOf(Sprite? sprite)
    {
        if (sprite is null) return null;
        return sprite.shape switch
        {
            SpriteShape.Ring or SpriteShape.Circle => FaceMarks.Circle,
            SpriteShape.SquareOutline => FaceMarks.Square,
            SpriteShape.Square or SpriteShape.Rect or SpriteShape.RoundedRect => FaceMarks.Box,
            SpriteShape.Triangle => FaceMarks.Triangle,
            SpriteShape.Star => FaceMarks.Star,
            SpriteShape.Cross => FaceMarks.Cross,
            _ => FaceMarks.Diamond,
        };
    }

    /// <summary>
    /// The shipped mark sprites, indexed by mark index: none for one run, a ring for two runs and
    /// a square for three or more.
    /// </summary>
    public static Sprite?[] DefaultBreakSprites() => new[] { null, Sprites.Get("CircleMark"), Sprites.Get("SquareMark") };
}
