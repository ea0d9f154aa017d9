using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// The two guided puzzle scenes: a complete puzzle scene playing the scene's own stage, with the
/// guide's bubble over it and the tutorial that steers it. The help book's Practice button starts
/// them: "FirstTutorial" leads to "SecondTutorial", which leads to the map.
/// </summary>
public static class GuidedTutorialScenes
{
    public const string FirstStage = "Stages/Tutorials/FirstTutorial";
    public const string SecondStage = "Stages/Tutorials/SecondTutorial";

    // Block indices of the first guided stage (a 3 x 3 slab under a ring of wrong cubes).
    public const int FirstBreak = 10;
    public const int FirstPaint = 9;
    public static readonly int[] FirstRow = { 0, 1, 2 };
    public static readonly int[] FirstNumbers = { 10, 11, 12 };
    // Block indices of the second guided stage (one layer of five by three).
    public static readonly int[] SecondCircled = { 0, 11, 12, 1, 2 };
    public static readonly int[] SecondPaint = { 0, 1, 2 };
    public const int SecondCircledBreak = 11;
    public const int SecondSquare = 8;
    public static readonly int[] SecondSquareHighlights = { 9, 10 };
    public const int SecondSquareBreak = 13;

    /// <summary>How far below its place the tool bar waits before it slides into view.</summary>
    public const float ToolBarDrop = 420f;

    public static void BuildFirst(Scene scene)
    {
        var t = Build<FirstTutorial>(FirstStage, "FirstTutorial", SceneNames.SecondTutorial, TutorialLines.First);
        if (t == null) return;
        t.breakBlockIndex = FirstBreak;
        t.paintBlockIndex = FirstPaint;
        t.paintRowIndex = FirstRow;
        t.numbersToHighlight = FirstNumbers;
    }

    public static void BuildSecond(Scene scene)
    {
        var t = Build<SecondTutorial>(SecondStage, "SecondTutorial", SceneNames.WorldSelect, TutorialLines.Second);
        if (t == null) return;
        t.circledBlocksIndex = SecondCircled;
        t.circleBlocksToPaintIndex = SecondPaint;
        t.circleBlockToBreakIndex = SecondCircledBreak;
        t.squareBlockIndex = SecondSquare;
        t.squareBlocksToHighlightIndex = SecondSquareHighlights;
        t.squareBlockToBreakIndex = SecondSquareBreak;
    }

    private static T? Build<T>(string stagePath, string name, string next, string[] lines) where T : GuidedTutorial, new()
    {
        var stage = Resources.Load<StageDescription>(stagePath);
        if (stage == null)
        {
            Log.Error($"The guided tutorial stage \"{stagePath}\" is missing; going on to {next}.");
            SceneManager.LoadScene(next);
            return null;
        }
        // The scene's own stage is the selected one, so nothing on the way reads another stage or none.
        var state = PuzzleAssets.State;
        state.selectedStage = stage;
        state.EditMode = false;
        var parts = PuzzleScene.BuildInto(state, stage);
        // The guide closes the stage: no level-complete screen opens over it.
        parts.Manager._winScreen = null;
        parts.ToolBar.ConsumablesButton.gameObject.SetActive(false);

        // The tool bar waits below the screen and slides up to its place when the guide shows it.
        var tools = parts.ToolBar.Panel.rectTransform;
        var hook = Ui.Rect(tools.transform.parent!, "BasicToolsHook");
        hook.anchorMin = tools.anchorMin;
        hook.anchorMax = tools.anchorMax;
        hook.pivot = tools.pivot;
        hook.sizeDelta = tools.sizeDelta;
        hook.anchoredPosition = tools.anchoredPosition;
        tools.anchoredPosition = tools.anchoredPosition - new Vector2(0, ToolBarDrop);

        var swap = parts.ToolBar.RightTool.gameObject;
        var ring = Ui.Image(swap.transform, GuidedTutorial.PulseMarkName, Sprites.Get("Ring"), Palette.HighlightOrange);
        ring.raycastTarget = false;
        ring.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(210, 210));
        ring.gameObject.SetActive(false);

        var bubble = TutorialBubble.Build(name + "Canvas");
        var go = new GameObject(name);
        go.SetActive(false);
        var t = go.AddComponent<T>();
        bubble.Apply(t);
        t.tutorialStage = stage;
        t._StageManager = parts.Manager;
        t._GameInput = parts.Input;
        t.cameraControl = parts.OrbitCamera;
        t.puzzle = parts.Board.PuzzleParent;
        t.HandlerX = parts.Board.HandleX;
        t.HandlerZ = parts.Board.HandleZ;
        t.phrases = lines.ToList();
        t.swapToolButton = swap;
        t.hammerCountUI = parts.TopBar.HammerCounter.gameObject;
        t.basicTools = parts.ToolBar.Panel.gameObject;
        t.basicToolsHookObject = hook.gameObject;
        t.buttonMoveSpeed = 900f;
        t.normalMaterial = parts.Board.BlockMaterial;
        t.nextScene = next;
        bubble.Skip.onClick.AddSceneListener(t.NextScene);
        // The pause button pauses through the tutorial's own toggle, with the pause panel as its
        // pause canvas; leaving the practice goes to the map.
        t.pauseButton = parts.TopBar.Pause.gameObject;
        t.pauseCanvas = parts.Pause.Panel;
        parts.Pause.Menu.tutorial = t;
        parts.Pause.Menu.leaveTo = SceneNames.WorldSelect;
        go.SetActive(true);
        return t;
    }
}
