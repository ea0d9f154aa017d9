using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.UI;

/// <summary>A headless engine with a 1080x1920 screen and helpers to build and poke a UI.</summary>
internal sealed class UiEngine : HeadlessEngine
{
    public UiEngine(int width = 1080, int height = 1920) : base(1f / 30f)
    {
        Screen.width = width;
        Screen.height = height;
    }

    public Canvas MakeCanvas(int sortingOrder = 0, float match = 0.5f) => Ui.Canvas("Canvas", sortingOrder, match);

    /// <summary>An image at a point of the parent, anchored and pivoted there.</summary>
    public static Image Box(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var img = Ui.Image(parent, name, null, Color.white);
        img.rectTransform.Place(anchor, pos, size);
        return img;
    }

    /// <summary>Centre of a rectangle on the screen.</summary>
    public static Vector2 Centre(RectTransform rt) => rt.WorldRect().center;

    public void Press(Vector2 p, int id = 0) { FingerDown(id, p); Step(); }
    public void Drag(Vector2 p, int id = 0) { FingerMove(id, p); Step(); }
    public void Lift(int id = 0) { FingerUp(id); Step(); }
    public void Click(Vector2 p, int id = 0) { Press(p, id); Lift(id); }
}
