using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The puzzle's block effects: chips flying apart when a block breaks (trigger "Explode") and a
/// ring of sparks when one is painted (trigger "Paint"), each a particle burst behind an
/// animator trigger.
/// </summary>
public static class BlockEffects
{
    public const string Explode = "Explode";
    public const string Paint = "Paint";

    /// <summary>The break effect: chips of a block flying apart, on trigger "Explode".</summary>
    public static GameObject CreateExplode(Color chipColor, Transform? parent = null, string name = "BreakEffect")
    {
        var go = new GameObject(name, parent);
        Effects.AddTriggeredBurst(go, Explode, ps =>
        {
            ps.shape = ParticleShape.Cubes;
            ps.burstCount = 22;
            ps.startSpeedMin = 2.5f; ps.startSpeedMax = 6f;
            ps.lifetimeMin = 0.45f; ps.lifetimeMax = 0.8f;
            ps.startSize = 0.2f; ps.endSizeFactor = 0.15f;
            ps.startColor = chipColor; ps.endColor = chipColor.WithAlpha(0.2f);
            ps.gravity = 11f; ps.radius = 0.35f;
        });
        return go;
    }

    /// <summary>The paint effect: a ring of bright sparks, on trigger "Paint".</summary>
    public static GameObject CreatePaint(Color paintColor, Transform? parent = null, string name = "PaintEffect")
    {
        var go = new GameObject(name, parent);
        Effects.AddTriggeredBurst(go, Paint, ps =>
        {
            ps.shape = ParticleShape.Sparks;
            ps.burstCount = 18;
            ps.startSpeedMin = 2f; ps.startSpeedMax = 4f;
            ps.lifetimeMin = 0.3f; ps.lifetimeMax = 0.55f;
            ps.startSize = 0.09f; ps.endSizeFactor = 0.3f;
            ps.startColor = paintColor; ps.endColor = Color.white.WithAlpha(0f);
            ps.gravity = 2f; ps.radius = 0.3f; ps.upwardBias = 0.2f;
        });
        return go;
    }
}
