using Chisel.Engine;

namespace Game.Scripts;

/// <summary>
/// The "TitleScreen" template: the persistent scene loader with its loading screen, a canvas above
/// every other one that dims the screen, blocks touches and, when a load takes a moment, fades in
/// "Loading..." with three pulsing dots.
/// </summary>
public static class TitleScreenTemplate
{
    /// <summary>Sorting order of the loading screen: above every screen and popup.</summary>
    public const int SortingOrder = 1000;

    /// <summary>Registers the template under its resource path (idempotent).</summary>
    public static void Register() => Resources.Register(LoadSceneManager.TemplatePath, new Template(LoadSceneManager.TemplatePath, Build));

    private static void Build(GameObject root)
    {
        var loader = root.AddComponent<LoadSceneManager>();

        var canvas = Ui.Canvas("LoadingScreen", SortingOrder, 0.5f, root.transform);
        loader.LoadingScreen = canvas.gameObject;

        var content = Ui.Fill(canvas.transform, "Content");
        var group = content.gameObject.AddComponent<CanvasGroup>();

        var dim = Ui.Image(content.transform, "Dim", null, Palette.DimHeavy);
        dim.rectTransform.Stretch();
        dim.raycastTarget = true; // touches during a load go nowhere

        var label = Ui.Text(content.transform, "Label", "Loading...", 64, Palette.Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        label.raycastTarget = false;
        label.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(800, 100));

        var dots = new RectTransform[3];
        for (int i = 0; i < dots.Length; i++)
        {
            var dot = Ui.Icon(content.transform, "Dot" + (i + 1), "Circle", Palette.Yellow, 30);
            dot.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 56, -60), new Vector2(30, 30));
            dots[i] = dot.rectTransform;
        }

        var overlay = canvas.gameObject.AddComponent<LoadingOverlay>();
        overlay.content = group;
        overlay.dots = dots;
    }
}

/// <summary>
/// The loading screen's motion. A load usually takes a frame or two, so the picture fades in only
/// after a short wait (touches are blocked at once); then the dots pulse one after another.
/// Runs on unscaled time, so a paused game still shows it.
/// </summary>
public sealed class LoadingOverlay : Behaviour
{
    public const float FadeDelay = 0.12f;
    public const float FadeDuration = 0.25f;

    public CanvasGroup? content;
    public RectTransform[] dots = Array.Empty<RectTransform>();

    protected override void OnEnable()
    {
        if (content)
        {
            content!.alpha = 0f;
            content.DOFade(1f, FadeDuration).SetDelay(FadeDelay).SetUpdate(true).SetTarget(this);
        }
        for (int i = 0; i < dots.Length; i++)
        {
            if (!dots[i]) continue;
            dots[i].transform.localScale = Vector3.one * 0.6f;
            dots[i].transform.DOScale(1.15f, 0.4f).SetDelay(i * 0.16f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetTarget(this);
        }
    }

    protected override void OnDisable()
    {
        Tweens.Kill(this);
    }
}
