using BenchmarkDotNet.Attributes;
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Bench;

/// <summary>
/// A canvas of 500 UI elements (cards of panels, icons, texts and buttons in a grid inside a
/// scroll view) with 200 tweens running: the engine's time and allocations per frame.
/// Target: under 0.5 ms per frame, nothing allocated in the steady state.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private HeadlessEngine? _engine;
    private readonly List<UiDrawItem> _draw = new();
    private bool _down;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new HeadlessEngine(1f / 60f);
        var canvas = Ui.Canvas("Bench Canvas");
        var sr = Ui.ScrollView(canvas.transform, "Shop", false, Color.gray, out var content);
        sr.rectTransform.Stretch(20, 20, 20, 200);
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(320, 220);
        grid.spacing = new Vector2(20, 20);
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        int elements = 4; // canvas, scroll view, viewport, content
        int tweens = 0;
        for (int i = 0; elements < 500; i++)
        {
            var card = Ui.Panel(content.transform, "Card" + i, Color.white);
            var icon = Ui.Icon(card.transform, "Icon", i % 2 == 0 ? "Circle" : "Check", null, 80);
            var label = Ui.Text(card.transform, "Label", "Item " + i, 32, Color.black);
            label.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(280, 50), new Vector2(0.5f, 1));
            var button = Ui.Button(card.transform, "Buy", "", Color.green);
            button.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(200, 60), new Vector2(0.5f, 0));
            elements += 4;
            if (tweens < 200)
            {
                switch (tweens % 4)
                {
                    case 0: icon.transform.DOScale(1.2f, 0.4f + 0.01f * i).SetLoops(-1, LoopType.Yoyo); break;
                    case 1: icon.transform.DOLocalMoveY(30f, 0.5f).SetRelative().SetLoops(-1, LoopType.Yoyo); break;
                    case 2: label.DOFade(0.3f, 0.7f).SetLoops(-1, LoopType.Yoyo); break;
                    default: icon.transform.DOPunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.5f).SetLoops(-1, LoopType.Restart); break;
                }
                tweens++;
                if (tweens < 200) { card.DOColor(new Color(0.8f, 0.9f, 1f), 0.6f).SetLoops(-1, LoopType.Yoyo); tweens++; }
            }
        }
        var bar = Ui.Rect(canvas.transform, "Top Bar");
        bar.Place(new Vector2(0.5f, 1), Vector2.zero, new Vector2(1000, 160), new Vector2(0.5f, 1));
        // Warm up: first layouts, text layouts and lists grow to their working size.
        _engine.Step(120);
        UiDraw.Collect(_draw);
        if (Tweens.ActiveCount != 200) throw new InvalidOperationException($"expected 200 tweens, have {Tweens.ActiveCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();

    /// <summary>One engine frame: event system pass, tweens, scroll view, triggers.</summary>
    [Benchmark]
    public void EngineFrame() => EngineRuntime.Step(1f / 60f);

    /// <summary>One engine frame with a finger held and moving over the grid (hit tests and drag).</summary>
    [Benchmark]
    public void EngineFrameWithFinger()
    {
        _down = !_down;
        Input.SetPointer(0, new Vector2(540, _down ? 900 : 905), true);
        EngineRuntime.Step(1f / 60f);
    }

    /// <summary>
    /// The UI's own share of a frame, without the engine core's loop: the event system's pass,
    /// the tweens, the behaviours' late update (scroll views) and the trigger areas.
    /// </summary>
    [Benchmark]
    public void UiSystemsOnly()
    {
        Time.Advance(1f / 60f);
        EventSystem.current.EarlyUpdate();
        Tweens.Runner.Update();
        EngineRuntime.World.RunLateUpdates();
        EventSystem.current.LateUpdate();
    }

    /// <summary>What the desktop host does before drawing: layout and the draw list.</summary>
    [Benchmark]
    public int CollectDrawList()
    {
        UiDraw.Collect(_draw);
        return _draw.Count;
    }
}
