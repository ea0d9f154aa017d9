using Chisel.Engine;

/// <summary>
/// The world map's top bar: the balances and tool counts. Its static <see cref="OnPuzzleSolved"/>
/// is raised by the puzzle when a stage is won, so a loaded top bar refreshes.
/// </summary>
public class HubSelectorUI : Behaviour
{
    /// <summary>No arguments, no result.</summary>
    public delegate void PuzzleSolved();

    /// <summary>Raised when a stage is won; loaded top bars subscribe while they live.</summary>
    public static event PuzzleSolved? OnPuzzleSolved;

    /// <summary>Raises <see cref="OnPuzzleSolved"/> if it has subscribers.</summary>
    public static void RaisePuzzleSolved() => OnPuzzleSolved?.Invoke();
}
