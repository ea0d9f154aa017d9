/// <summary>
/// The hub through which the menus and the puzzle tell the tutorials what the player did, without
/// either side knowing the other. Tutorials add handlers while they run and remove their own; a
/// raiser calls the matching Raise method, which does nothing when nobody listens. Handlers run in
/// the order they were added. Main thread only.
/// </summary>
public static class TutorialEvents
{
    public delegate void BrushSelected();
    public delegate void PuzzleRotated();
    public delegate void PuzzleSliced();
    public delegate void HintBlockBroken();
    public delegate void HintBlocksPainted();
    public delegate void UIPanelOpened();
    public delegate void SelectPuzzleClicked();

    /// <summary>Not raised by anything yet.</summary>
    public static event BrushSelected? OnBrushSelected;

    // A new engine run starts with no listeners: handlers of an earlier run's tutorials never fire again.
    static TutorialEvents() => Chisel.Engine.EngineRuntime.Booted += () =>
    {
        OnBrushSelected = null; OnPuzzleRotated = null; OnPuzzleSliced = null; OnHintBlockBroken = null;
        OnHintBlocksPainted = null; OnUIPanelOpen = null; OnSelectPuzzleClicked = null;
    };

    /// <summary>Raised by the puzzle camera in each frame in which one finger turns the orbit.</summary>
    public static event PuzzleRotated? OnPuzzleRotated;
    /// <summary>Raised by a slicing handle after each move along its axis, once the layers are hidden.</summary>
    public static event PuzzleSliced? OnPuzzleSliced;
    /// <summary>Not raised by anything yet.</summary>
    public static event HintBlockBroken? OnHintBlockBroken;
    /// <summary>Not raised by anything yet.</summary>
    public static event HintBlocksPainted? OnHintBlocksPainted;
    /// <summary>Raised by the world map at the end of handling each click on a world icon.</summary>
    public static event UIPanelOpened? OnUIPanelOpen;
    /// <summary>Raised first thing when a world scene is asked to open its select-stage view.</summary>
    public static event SelectPuzzleClicked? OnSelectPuzzleClicked;

    public static void RaiseBrushSelected() => OnBrushSelected?.Invoke();
    public static void RaisePuzzleRotated() => OnPuzzleRotated?.Invoke();
    public static void RaisePuzzleSliced() => OnPuzzleSliced?.Invoke();
    public static void RaiseHintBlockBroken() => OnHintBlockBroken?.Invoke();
    public static void RaiseHintBlocksPainted() => OnHintBlocksPainted?.Invoke();
    public static void RaiseUIPanelOpen() => OnUIPanelOpen?.Invoke();
    public static void RaiseSelectPuzzleClicked() => OnSelectPuzzleClicked?.Invoke();
}
