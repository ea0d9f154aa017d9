using Chisel.Engine;

namespace Game.Scripts;

/// <summary>Shared bits of the world-map and first-hub tutorials: the analytics pairs and the arrow's bob.</summary>
public static class MenuTutorialKit
{
    /// <summary>Sends "{name}" with the tutorial's name, then "{name}_{suffix}" with the player id alone.</summary>
    public static void SendPair(string name, string tutorialName, string suffix)
    {
        var analytics = AnalyticsController.Controller;
        if (analytics == null)
        {
            Log.Warning($"No analytics facade is loaded; the event \"{name}\" is not sent.");
            return;
        }
        string player = Preferences.GetString(PreferenceKeys.PLAYER_ID, PreferenceKeys.DefaultPlayerId);
        analytics.SaveAnalytics(name, new Dictionary<string, object?> { ["player_id"] = player, ["tutorial_name"] = tutorialName });
        analytics.SaveAnalytics(name + "_" + suffix, new Dictionary<string, object?> { ["player_id"] = player });
    }

    /// <summary>
    /// Locks every live button of the bottom bar and returns how each one was, so that the unlock
    /// gives back exactly that: the tab of the screen on show stays unclickable.
    /// </summary>
    public static List<(Button button, bool interactable)> LockFooter(GameObject? footer)
    {
        var was = new List<(Button, bool)>();
        if (!footer) return was;
        foreach (var b in footer!.GetComponentsInChildren<Button>())
        {
            if (!b.gameObject.activeInHierarchy) continue;
            was.Add((b, b.interactable));
            b.interactable = false;
        }
        return was;
    }

    public static void UnlockFooter(List<(Button button, bool interactable)>? was)
    {
        if (was == null) return;
        foreach (var (b, on) in was) if (b) b.interactable = on;
        was.Clear();
    }

    /// <summary>A UI rectangle by name in the loaded scenes, or null.</summary>
    public static RectTransform? FindRect(string name)
    {
        var go = GameObject.Find(name);
        return go ? go!.GetComponent<RectTransform>() : null;
    }

    /// <summary>Hangs the arrow on <paramref name="target"/> at <paramref name="local"/> and shows it.</summary>
    public static void Point(GameObject arrow, RectTransform? target, Vector3 local)
    {
        arrow.SetActive(true);
        if (!target) return;
        arrow.transform.SetParent(target!.transform, false);
        arrow.transform.localPosition = local;
        arrow.transform.SetAsLastSibling();
    }
}

/// <summary>
/// The world map's tutorial: four lines while the world icons and the tab bar are locked, an arrow
/// first on the bar's map button and then on the first world; once the last line has faded the
/// icons come alive, and the first click on any of them completes the tutorial.
/// </summary>
public class WorldSelectTutorial : Tutorial
{
    public const string TutorialName = "WorldSelect";
    public const string EventSuffix = "worldselect";

    public HubObject[] hubs = Array.Empty<HubObject>();
    public GameObject? arrow;
    public GameObject? footer;
    public Transform? hubArrowPosition;
    public RectTransform? hub1;
    public RectTransform? worldIcon;
    public GameObject? background;
    public int dialogIndex;

    /// <summary>Where the arrow hangs on the map button and on the first world, in their own units.</summary>
    public Vector2 worldIconArrow = new(0f, 0.55f);
    public Vector2 hub1Arrow = new(0f, 0.95f);

    private bool _resetSubscribed, _completeSubscribed, _done;
    private List<(Button, bool)>? _footerLock;

    /// <summary>The icons are live (the last line has faded).</summary>
    public bool HubsEnabled { get; private set; }

    protected override void Start()
    {
        base.Start();
        hub1 = MenuTutorialKit.FindRect("HubSelector_01");
        worldIcon = MenuTutorialKit.FindRect("BottomButton_World");
        footer = GameObject.Find("Foot");
        hubs = FindObjectsOfType<HubObject>();
        loader = FindObjectOfType<TutorialLoader>();
        background = GameObject.Find("Background");
        if (background) background!.transform.localPosition = Vector3.zero;

        TutorialEvents.OnUIPanelOpen += ResetArrow;
        _resetSubscribed = true;
        TutorialEvents.OnUIPanelOpen += CompleteTutorial;
        _completeSubscribed = true;

        DisableHubs();
        _footerLock = MenuTutorialKit.LockFooter(footer);
        MenuTutorialKit.SendPair("tutorial_started", TutorialName, EventSuffix);
        TutorialDialog();
    }

    /// <summary>The four lines, the arrow moving from the map button to the first world.</summary>
    public void TutorialDialog()
    {
        if (englishPhrases.Count < 4) { Log.Warning("The world-map tutorial needs four lines."); EnableHubs(); return; }
        int line = 0;
        SayInTurn((stop, next) => SpeakAction(englishPhrases[line], GuideVoice, stop, next), () => dialogIndex = ++line, true, EnableHubs,
            new System.Action?[] { null, null, PointAtWorldIcon, PointAtFirstWorld });
    }

    private void PointAtWorldIcon()
    {
        if (!arrow || !worldIcon) return;
        var size = worldIcon!.rect.size;
        MenuTutorialKit.Point(arrow!, worldIcon, new Vector3(worldIconArrow.x * size.x, worldIconArrow.y * size.y, 0));
        arrow!.transform.DOMoveY(arrow.transform.position.y - 30f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    private void PointAtFirstWorld()
    {
        if (!arrow || !hub1) return;
        arrow!.transform.DOKill();
        var size = hub1!.rect.size;
        MenuTutorialKit.Point(arrow, hub1, new Vector3(hub1Arrow.x * size.x, hub1Arrow.y * size.y, 0));
        arrow.transform.DOLocalMoveY(arrow.transform.localPosition.y - 115f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    private IEnumerable<Behaviour> HubButtons(HubObject hub)
    {
        foreach (var b in hub.GetComponents<Button>()) yield return b;
        foreach (var b in hub.GetComponents<AnimatedButton>()) yield return b;
        if (!hub.hubSprite) yield break;
        foreach (var b in hub.hubSprite!.GetComponents<Button>()) yield return b;
        foreach (var b in hub.hubSprite.GetComponents<AnimatedButton>()) yield return b;
    }

    public void DisableHubs()
    {
        HubsEnabled = false;
        foreach (var hub in hubs)
            if (hub) foreach (var b in HubButtons(hub)) b.enabled = false;
    }

    /// <summary>Gives the icons their buttons back and runs each icon's unlock check again.</summary>
    public void EnableHubs()
    {
        HubsEnabled = true;
        foreach (var hub in hubs)
            if (hub) foreach (var b in HubButtons(hub)) b.enabled = true;
        foreach (var hub in hubs)
            if (hub) hub.CheckUnlocked();
    }

    /// <summary>Takes the arrow back into the tutorial's own canvas, so it leaves with the tutorial scene.</summary>
    public void ResetArrow()
    {
        if (arrow && tutorialCanvasGroup)
        {
            arrow!.transform.DOKill();
            arrow.transform.SetParent(tutorialCanvasGroup!.transform.parent, false);
            arrow.SetActive(false);
        }
        if (_resetSubscribed) { TutorialEvents.OnUIPanelOpen -= ResetArrow; _resetSubscribed = false; }
    }

    /// <summary>The first click on a world icon.</summary>
    public void CompleteTutorial()
    {
        if (_completeSubscribed) { TutorialEvents.OnUIPanelOpen -= CompleteTutorial; _completeSubscribed = false; }
        if (_done) return;
        _done = true;
        MenuTutorialKit.SendPair("game_tutorial_completed", TutorialName, EventSuffix);
        MenuTutorialKit.UnlockFooter(_footerLock);
        if (loader) loader!.CompleteTutorial();
    }

    /// <summary>The skip button.</summary>
    public new void SkipTutorial()
    {
        if (_done) return;
        _done = true;
        AbandonScript();
        ResetArrow();
        EnableHubs();
        MenuTutorialKit.UnlockFooter(_footerLock);
        Unsubscribe();
        MenuTutorialKit.SendPair("game_tutorial_skiped", TutorialName, EventSuffix);
        if (loader) loader!.CompleteTutorial();
    }

    private void Unsubscribe()
    {
        if (_resetSubscribed) { TutorialEvents.OnUIPanelOpen -= ResetArrow; _resetSubscribed = false; }
        if (_completeSubscribed) { TutorialEvents.OnUIPanelOpen -= CompleteTutorial; _completeSubscribed = false; }
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (arrow) arrow!.transform.DOKill();
        base.OnDestroy();
    }
}

/// <summary>
/// The first world's tutorial: one line and an arrow bobbing over the select-stage button, the pause
/// button and the tab bar locked; the first tap on the select-stage button, at any time, completes it.
/// </summary>
public class HUB1Tutorial : Tutorial
{
    public const string TutorialName = "Hub1";
    public const string EventSuffix = "hub1";

    public GameObject? arrow;
    public RectTransform? selectButton;
    public GameObject? footer;
    public int dialogIndex;

    private bool _subscribed, _done;
    private List<(Button, bool)>? _footerLock;

    protected override void Start()
    {
        base.Start();
        TutorialEvents.OnSelectPuzzleClicked += CompleteTutorial;
        _subscribed = true;

        pauseButton = GameObject.Find("Pause");
        SetPauseInteractable(false);
        selectButton = MenuTutorialKit.FindRect("SelectVoxelButtonPanel");
        footer = GameObject.Find("Foot");
        if (arrow && selectButton) arrow!.transform.SetParent(selectButton!.transform, false);
        loader = FindObjectOfType<TutorialLoader>();

        _footerLock = MenuTutorialKit.LockFooter(footer);
        if (selectButton)
        {
            var b = selectButton!.GetComponent<Button>();
            if (b != null) b.interactable = true;
            var ab = selectButton.GetComponent<AnimatedButton>();
            if (ab != null) ab.EnableButton();
        }
        MenuTutorialKit.SendPair("tutorial_started", TutorialName, EventSuffix);
        TutorialDialog();
    }

    private void SetPauseInteractable(bool on)
    {
        if (!pauseButton) return;
        var b = pauseButton!.GetComponent<Button>();
        if (b != null) b.interactable = on;
    }

    /// <summary>The arrow over the select-stage button, and the line.</summary>
    public void TutorialDialog()
    {
        if (arrow && selectButton)
        {
            arrow!.SetActive(true);
            arrow.transform.localPosition = new Vector3(0, 1.2f * selectButton!.rect.height, 0);
            arrow.transform.DOMoveY(arrow.transform.position.y - 50f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
        if (englishPhrases.Count < 1) { Log.Warning("The first-hub tutorial needs a line."); return; }
        SpeakAction(englishPhrases[0], GuideVoice, true, null);
    }

    public void ResetArrow()
    {
        if (!arrow || !tutorialCanvasGroup) return;
        arrow!.transform.DOKill();
        arrow.transform.SetParent(tutorialCanvasGroup!.transform.parent, false);
        arrow.SetActive(false);
    }

    /// <summary>The tap on the select-stage button.</summary>
    public void CompleteTutorial() => Finish("game_tutorial_completed");

    /// <summary>The skip button.</summary>
    public new void SkipTutorial()
    {
        base.SkipTutorial();
        Finish("game_tutorial_skiped");
    }

    private void Finish(string eventName)
    {
        Unsubscribe();
        if (_done) return;
        _done = true;
        AbandonScript();
        ResetArrow();
        SetPauseInteractable(true);
        MenuTutorialKit.SendPair(eventName, TutorialName, EventSuffix);
        MenuTutorialKit.UnlockFooter(_footerLock);
        if (loader) loader!.CompleteTutorial();
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        TutorialEvents.OnSelectPuzzleClicked -= CompleteTutorial;
        _subscribed = false;
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (arrow) arrow!.transform.DOKill();
        base.OnDestroy();
    }
}
