using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// The tutorial scenes that the loader adds over the world map and over the first world on their
/// first visits: the guide's bubble, an arrow that points where to tap, and the tutorial itself.
/// </summary>
public static class MenuTutorialScenes
{
    /// <summary>What the guide says over the world map (four lines) and over the first world (one).</summary>
    public static readonly string[] WorldSelectLines =
    {
        "This is the world map! Every world holds its own stages to solve.",
        "Worlds open as you collect stars, and every solved stage gives you up to three.",
        "This button on the bar at the bottom always brings you back to the map.",
        "The Coffee Shop is already open. Tap it to go in!",
    };
    public static readonly string[] Hub1Lines =
    {
        "Welcome to the Coffee Shop! Tap SELECT PUZZLE to choose your first stage.",
    };

    public static WorldSelectTutorial? LastWorldSelect { get; private set; }
    public static HUB1Tutorial? LastHub1 { get; private set; }

    /// <summary>The pointing arrow: its tip at its pivot, hidden until a tutorial hangs it on a target.</summary>
    private static GameObject Arrow(Transform parent)
    {
        var arrow = Ui.Icon(parent, "TutorialArrow", "ArrowDown", Palette.Yellow, 120);
        arrow.rectTransform.pivot = new Vector2(0.5f, 0f);
        arrow.gameObject.SetActive(false);
        return arrow.gameObject;
    }

    private static TutorialBubble.Part Bubble(string name, bool low = false) => TutorialBubble.Build(name, low);

    public static void BuildWorldSelect(Scene scene)
    {
        // Low in a tall window: the world icons the guide talks about fill the top of the map.
        var bubble = Bubble("WorldSelectTutorialCanvas", low: true);
        var t = new GameObject("WorldSelectTutorial").AddComponent<WorldSelectTutorial>();
        bubble.Apply(t);
        t.englishPhrases = WorldSelectLines.ToList();
        t.arrow = Arrow(bubble.Canvas.transform);
        bubble.Skip.onClick.AddSceneListener(t.SkipTutorial);
        LastWorldSelect = t;
    }

    public static void BuildHub1(Scene scene)
    {
        var bubble = Bubble("HUB1TutorialCanvas");
        var t = new GameObject("HUB1Tutorial").AddComponent<HUB1Tutorial>();
        bubble.Apply(t);
        t.englishPhrases = Hub1Lines.ToList();
        t.arrow = Arrow(bubble.Canvas.transform);
        bubble.Skip.onClick.AddSceneListener(t.SkipTutorial);
        LastHub1 = t;
    }
}
