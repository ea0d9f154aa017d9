namespace Chisel.Engine.Testing;

/// <summary>
/// Finger gestures for tests on a <see cref="HeadlessEngine"/>, in engine screen space (origin
/// bottom-left, y up). Each helper steps the frames it needs; the finger ids are the host's
/// pointer ids (0 is the mouse).
/// </summary>
public static class InputInjection
{
    /// <summary>Presses at <paramref name="from"/>, moves in equal steps to <paramref name="to"/> over <paramref name="frames"/> frames, and lifts (unless <paramref name="lift"/> is false).</summary>
    public static void Drag(this HeadlessEngine engine, Vector2 from, Vector2 to, int frames = 5, int id = 0, bool lift = true)
    {
        frames = Math.Max(1, frames);
        engine.FingerDown(id, from);
        engine.Step();
        for (int i = 1; i <= frames; i++)
        {
            engine.FingerMove(id, Vector2.LerpUnclamped(from, to, i / (float)frames));
            engine.Step();
        }
        if (!lift) return;
        engine.FingerUp(id);
        engine.Step();
    }

    /// <summary>Presses at a point, keeps the finger still for <paramref name="seconds"/>, then lifts it (unless <paramref name="lift"/> is false).</summary>
    public static void Hold(this HeadlessEngine engine, Vector2 at, float seconds, int id = 0, bool lift = true)
    {
        engine.FingerDown(id, at);
        engine.Step();
        engine.StepSeconds(seconds);
        if (!lift) return;
        engine.FingerUp(id);
        engine.Step();
    }

    /// <summary>Puts two fingers down on a horizontal line through <paramref name="center"/>, <paramref name="distance"/> pixels apart, and steps a frame.</summary>
    public static void PinchDown(this HeadlessEngine engine, Vector2 center, float distance, int idA = 1, int idB = 2)
    {
        PlacePair(center, distance, idA, idB);
        engine.Step();
    }

    /// <summary>Moves the two fingers of a pinch to <paramref name="distance"/> pixels apart around <paramref name="center"/> and steps a frame.</summary>
    public static void PinchMove(this HeadlessEngine engine, Vector2 center, float distance, int idA = 1, int idB = 2)
    {
        PlacePair(center, distance, idA, idB);
        engine.Step();
    }

    /// <summary>Lifts both fingers of a pinch and steps a frame.</summary>
    public static void PinchUp(this HeadlessEngine engine, int idA = 1, int idB = 2)
    {
        engine.FingerUp(idA);
        engine.FingerUp(idB);
        engine.Step();
    }

    /// <summary>A whole pinch: two fingers down <paramref name="fromDistance"/> apart, spread or closed to <paramref name="toDistance"/> in equal steps over <paramref name="frames"/> frames, lifted.</summary>
    public static void Pinch(this HeadlessEngine engine, Vector2 center, float fromDistance, float toDistance, int frames = 5, int idA = 1, int idB = 2)
    {
        frames = Math.Max(1, frames);
        engine.PinchDown(center, fromDistance, idA, idB);
        for (int i = 1; i <= frames; i++)
            engine.PinchMove(center, fromDistance + (toDistance - fromDistance) * i / frames, idA, idB);
        engine.PinchUp(idA, idB);
    }

    /// <summary>Turns the mouse wheel by some notches (positive away from the user) before the next frame.</summary>
    public static void Wheel(this HeadlessEngine engine, float notches) => Input.AddWheel(notches);

    /// <summary>Moves the mouse (pointer 0) without pressing and steps a frame.</summary>
    public static void Hover(this HeadlessEngine engine, Vector2 at)
    {
        Input.SetPointer(0, at, false);
        engine.Step();
    }

    private static void PlacePair(Vector2 center, float distance, int idA, int idB)
    {
        Input.SetPointer(idA, new Vector2(center.x - distance * 0.5f, center.y), true);
        Input.SetPointer(idB, new Vector2(center.x + distance * 0.5f, center.y), true);
    }
}
