/*
 * Builds the title scene in one pass: a camera, a turning block made of small cubes, and a canvas
 * of labels. Build keeps no references afterwards; what moves later is driven by the Spin
 * component on the block's parent and by an endless tween on the status label. The player label is
 * handed to a SetPlayerId component.
 */
using Chisel.Engine;

namespace Chisel.Game.Scenes;

/// <summary>A plain title screen showing the game's name while the real menus are built.</summary>
public static class TitlePlaceholder
{
    private static readonly Color Back = new(0.09f, 0.10f, 0.14f);
    private static readonly Color Ink = new(0.96f, 0.97f, 1f);
    private static readonly Color Muted = new(0.66f, 0.70f, 0.80f);
    private static readonly Color Accent = new(1f, 0.78f, 0.20f);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.backgroundColor = Back;
        cam.transform.position = new Vector3(0, 3.6f, -9.6f);
        // The camera sits 3.2 above its target and 9.6 in front of it, so it looks down by about
        // 18 degrees.
        cam.transform.LookAt(new Vector3(0, 0.4f, 0));

        // A small chiselled block turning in the middle of the screen.
        var block = new GameObject("Title Block");
        block.AddComponent<Spin>();
        var stone = new Material("Title Stone") { color = new Color(0.93f, 0.91f, 0.86f) };
        var gold = new Material("Title Gold") { color = Accent };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
                for (int z = 0; z < 3; z++)
                {
                    // Three of the 27 cells stay empty: the upper two of the centre column and one
                    // top corner, which leaves 24 cubes.
                    bool carved = (x == 1 && z == 1 && y > 0) || (x == 2 && y == 2 && z == 0);
                    if (carved) continue;
                    var cube = new GameObject($"Cube {x}{y}{z}", block.transform);
                    // Subtracting 1 centres the grid on the parent's pivot, so the block spins
                    // about its own middle.
                    cube.transform.localPosition = new Vector3(x - 1, y - 1, z - 1);
                    cube.transform.localScale = Vector3.one * 0.96f;
                    // Index sums of 0 or 4 give gold. Seven cells qualify, but (1,2,1) and (2,2,0)
                    // are carved away, so 5 cubes are gold and 19 stone.
                    cube.AddComponent<MeshRenderer>().sharedMaterial = (x + y + z) % 4 == 0 ? gold : stone;
                }
        block.transform.position = new Vector3(0, 0.2f, 0);
        block.transform.localEulerAngles = new Vector3(0, 30, 0);

        var canvas = Ui.Canvas("Title Canvas", 0, 0.5f);
        var root = canvas.transform;

        var title = Ui.Text(root, "Title", "Chisel", 180, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        title.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -330), new Vector2(1000, 220), new Vector2(0.5f, 0.5f));
        var tag = Ui.Text(root, "Tagline", "Break the cubes. Find the shape.", 48, Muted);
        tag.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -470), new Vector2(1000, 80), new Vector2(0.5f, 0.5f));

        var status = Ui.Text(root, "Status", "Loading...", 56, Accent, TextAnchor.MiddleCenter, FontStyle.Bold);
        status.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(1000, 90), new Vector2(0.5f, 0.5f));
        // Minus one loops forever; with Yoyo, growing and shrinking take 0.8 s each, a 1.6 s
        // pulse.
        status.transform.DOScale(1.06f, 0.8f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);

        var player = Ui.Text(root, "Player Id", "", 30, Muted);
        player.raycastTarget = false;
        player.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(1000, 60), new Vector2(0.5f, 0.5f));
        player.gameObject.AddComponent<SetPlayerId>().textView = player;
    }
}

/// <summary>Turns its object slowly about the vertical axis.</summary>
internal sealed class Spin : Behaviour
{
    public float degreesPerSecond = 24f;
    /// <summary>
    /// Scaling by the frame time keeps the speed independent of the frame rate: 24 degrees a second
    /// is a full turn in 15 s.
    /// </summary>
    protected override void Update() => transform.Rotate(new Vector3(0, degreesPerSecond * Time.deltaTime, 0), false);
}
