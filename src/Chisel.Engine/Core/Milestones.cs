namespace Chisel.Engine;

/// <summary>
/// Moments of a run worth timing from the launch of the process, such as the title screen's first
/// frame. Game code marks one when it happens; the host takes the marks after it has shown the
/// frame and reports each with the time since launch. Each name counts once per engine boot.
/// </summary>
public static class Milestones
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> Seen = new(StringComparer.Ordinal);
    private static readonly List<string> Waiting = new();

    /// <summary>Marks a moment; a name already marked since the last boot is ignored.</summary>
    public static void Reach(string name)
    {
        lock (Gate)
            if (Seen.Add(name)) Waiting.Add(name);
    }

    /// <summary>Whether a moment has been marked since the last boot.</summary>
    public static bool Reached(string name)
    {
        lock (Gate) return Seen.Contains(name);
    }

    /// <summary>The moments marked since the last take, in the order they happened.</summary>
    public static IReadOnlyList<string> Take()
    {
        lock (Gate)
        {
            if (Waiting.Count == 0) return Array.Empty<string>();
            var taken = Waiting.ToArray();
            Waiting.Clear();
            return taken;
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            Seen.Clear();
            Waiting.Clear();
        }
    }
}
