using Chisel.Engine;

namespace Game.Scripts.Ads;

/// <summary>
/// Put on a UI panel that must leave room for the banner: shows the banner while the panel exists
/// and sizes the panel to the banner's height (anchored at the bottom and pivoted at its centre, it
/// then covers the band the banner takes). Works without an ad service: it then reserves nothing.
/// </summary>
public sealed class BannerBehaviour : Behaviour
{
    /// <summary>Canvas units per unit of adaptive banner height.</summary>
    public const float HeightScale = 4.0f;

    protected override void Awake() => AdsController.Controller?.ShowBanner();

    protected override void Start() => CanvasResize();

    protected override void OnDestroy() => AdsController.Controller?.HideBanner();

    /// <summary>Sets the panel's height and vertical position to the banner's: h = height × 4, position h / 2.</summary>
    public void CanvasResize()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var ads = AdsController.Controller;
        float h = (ads != null ? ads.GetBannerHeight() : 0f) * HeightScale;
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, h * 0.5f);
        rt.sizeDelta = new Vector2(rt.sizeDelta.x, h);
    }
}
