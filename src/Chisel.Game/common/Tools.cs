namespace Game.Scripts;

/// <summary>The puzzle input's current tool; tutorials read it.</summary>
public enum Tools
{
    None = 0,
    SimpleHammer = 1,
    PaintBrush = 2,
}
