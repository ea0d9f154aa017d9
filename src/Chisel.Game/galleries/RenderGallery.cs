/*
 * Builds a scene that exercises the renderer and then keeps it busy. Build makes the orbiting main
 * camera, the board with line hints computed from a hidden shape, a voxel model filmed into a
 * texture, and a see-through copy of that model. It then hands the board, rig and effect animators
 * to a GalleryDirector, which drives everything per frame: it pulses one row, breaks and paints
 * blocks on timers and logs the frame rate. The director finds blocks by name and by child
 * position, so the way Build names and orders the board's children is part of the contract between
 * them.
 */
using System.Diagnostics;
using System.Globalization;
using Chisel.Engine;
using Game.Scripts;

namespace Chisel.Game.Scenes;

/// <summary>
/// A test bench for the 3D drawing: a 15 x 15 x 15 board of labelled blocks under an orbiting
/// camera, its wireframe, break and paint effects, painted blocks, and a voxel model turning in a
/// preview camera whose picture hangs in the corner of the view. Logs the frame rate.
/// </summary>
public static class RenderGallery
{
    /// <summary>
    /// Blocks along each edge. Being odd, it puts a block at the exact centre. PickSurfaceBlock has
    /// a limit written for 15, which must change along with this.
    /// </summary>
    public const int Size = 15;
    /// <summary>
    /// The main camera's mask leaves this layer out and the preview camera's mask holds nothing
    /// else, so the turning model shows only in the preview picture.
    /// </summary>
    public const int PreviewLayer = 8;

    public static void Build(Scene scene)
    {
        // Camera on an orbit rig around the board's centre.
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Palette.Card;
        cam.cullingMask = ~(1 << PreviewLayer);
        camGo.AddComponent<RigZoom>().zoomScale = 1.1f;
        var rig = camGo.AddComponent<OrbitRig>();
        rig.SetOrbits(new Orbit(24f, 22f), new Orbit(0f, 37f), new Orbit(-24f, 22f));
        rig.yAxis.value = 0.8f;
        rig.xAxis.value = -28f;

        var board = new GameObject("Board");
        // Must stay the board's first child: PickSurfaceBlock skips child 0 so that it never picks
        // this empty object.
        var centre = new GameObject("center_position", board.transform);
        var group = board.AddComponent<TargetGroup>();
        group.AddMember(centre.transform, 1f, Size);
        rig.targetGroup = group;
        board.AddComponent<BoardWireframe>().size = Size;

        var blockMat = new Material("Block") { color = Palette.Stone };
        var solid = Shape();
        var hints = Hints(solid);
        // Half the span between the outer block centres: (15 - 1) * 0.5 = 7, so index 0 sits at
        // -7, index 7 at 0 and index 14 at 7.
        float half = (Size - 1) * 0.5f;
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                for (int z = 0; z < Size; z++)
                {
                    // Pulse rebuilds this exact name to find its row, so the two formats must
                    // change together.
                    var go = new GameObject(string.Format(CultureInfo.InvariantCulture, "Block_{0}_{1}_{2}", x, y, z), board.transform);
                    go.transform.localPosition = new Vector3(x - half, y - half, z - half);
                    go.AddComponent<MeshRenderer>().sharedMaterial = blockMat;
                    var labels = go.AddComponent<FaceLabels>();
                    // A line along one axis is identified by the other two coordinates, so the 15
                    // blocks of a line all show the same hint.
                    ShowHint(labels, 0, hints.x[y, z]);
                    ShowHint(labels, 1, hints.y[x, z]);
                    ShowHint(labels, 2, hints.z[x, y]);
                }

        // A turning voxel model, seen by an orthographic preview camera on its own layer.
        var rt = new RenderTexture(256, 256);
        var modelRoot = new GameObject("Preview model") { layer = PreviewLayer };
        // Model and preview camera share the height -200, well away from the board; move one and
        // the other must follow.
        modelRoot.transform.position = new Vector3(0f, -200f, 0f);
        var (cells, colors) = Mushroom();
        var model = new GameObject("Model", modelRoot.transform) { layer = PreviewLayer };
        model.AddComponent<MeshRenderer>().mesh = VoxelMesh.Build(cells, colors);
        model.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Model");
        // Ends a full turn from where it starts, so the loop has no visible jump; at 360 degrees
        // in 6 seconds it turns 60 degrees a second.
        var spin = new AnimationClip("Spin") { loop = true }.Rotate("", new Vector3(-15, 0, 0), new Vector3(-15, 360, 0), 6f, ease: ClipEase.Linear);
        var controller = new AnimatorController("Turntable");
        controller.AddState("Spin", spin);
        model.AddComponent<Animator>().runtimeAnimatorController = controller;

        var previewGo = new GameObject("Preview Camera");
        previewGo.transform.position = new Vector3(0f, -200f, -20f);
        var preview = previewGo.AddComponent<Camera>();
        preview.orthographic = true;
        preview.orthographicSize = 6f;
        preview.cullingMask = 1 << PreviewLayer;
        // The same texture is the picture of the Preview material below, which is how the camera's
        // view reaches the quad.
        preview.targetTexture = rt;
        preview.depth = -1;
        preview.backgroundColor = new Color(0.95f, 0.93f, 0.88f);

        // A child of the main camera, so it keeps its corner of the view while the rig orbits. It
        // is not on the preview layer, or the main camera would skip it.
        var frame = new GameObject("Preview picture", camGo.transform);
        frame.transform.localPosition = new Vector3(-0.62f, 1.3f, 3.2f);
        frame.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        frame.AddComponent<MeshRenderer>().mesh = Mesh.Quad;
        frame.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Preview") { mainRenderTexture = rt };

        // A ghost: the same model, see-through, pulsing in the corner of the main view.
        var ghost = new GameObject("Ghost", camGo.transform);
        ghost.transform.localPosition = new Vector3(0.55f, -1.45f, 4f);
        ghost.transform.localScale = new Vector3(0.07f, 0.07f, 0.07f);
        var ghostRenderer = ghost.AddComponent<MeshRenderer>();
        ghostRenderer.mesh = model.GetComponent<MeshRenderer>()!.mesh;
        ghostRenderer.sharedMaterial = new Material("Ghost") { transparent = true };
        // Alpha rises from 0.15 to 0.65 in the first second and falls back in the second, so both
        // the tint and the full turn meet their start when the clip loops at 2 seconds.
        var pulse = new AnimationClip("Ghost pulse") { loop = true, length = 2f }
            .Tint("", new Color(0.6f, 0.8f, 1f, 0.15f), new Color(0.6f, 0.8f, 1f, 0.65f), 1f)
            .Tint("", new Color(0.6f, 0.8f, 1f, 0.65f), new Color(0.6f, 0.8f, 1f, 0.15f), 1f, start: 1f)
            .Rotate("", new Vector3(20, 0, 0), new Vector3(20, 360, 0), 2f, ease: ClipEase.Linear);
        var ghostController = new AnimatorController("Ghost");
        ghostController.AddState("Pulse", pulse);
        ghost.AddComponent<Animator>().runtimeAnimatorController = ghostController;

        var director = new GameObject("Gallery").AddComponent<GalleryDirector>();
        director.board = board.transform;
        director.rig = rig;
        director.explode = BlockEffects.CreateExplode(new Color(0.55f, 0.5f, 0.44f)).GetComponent<Animator>()!;
        director.paint = BlockEffects.CreatePaint(Palette.Paint).GetComponent<Animator>()!;
        director.paintColor = Palette.Paint;
        // Stays off until BreakOne switches it on for the first broken block.
        director.explode.gameObject.SetActive(false);
    }

    /// <summary>
    /// Unpacks a value made by Encode: the last two digits are the text and the hundreds choose the
    /// mark. 108 shows "8" with a circle, 205 shows "5" with a square, and a negative value leaves
    /// the axis blank. The colour test uses the whole packed value, so 7 gets the Done colour but
    /// 107 does not.
    /// </summary>
    private static void ShowHint(FaceLabels labels, int axis, int value)
    {
        if (value < 0) return;
        labels.SetAxisText(axis, true, (value % 100).ToString(CultureInfo.InvariantCulture));
        int m = value / 100;
        if (m >= 1) labels.SetAxisMark(axis, true, m == 1 ? FaceMarks.Circle : FaceMarks.Square);
        labels.SetAxisColor(axis, value % 7 == 0 ? Palette.Done : Palette.DarkInk);
    }

    /// <summary>The hidden shape: a ball with a slot through its middle.</summary>
    private static bool[,,] Shape()
    {
        var s = new bool[Size, Size, Size];
        float c = (Size - 1) * 0.5f;
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                for (int z = 0; z < Size; z++)
                {
                    float dx = x - c, dy = y - c, dz = z - c;
                    // With the centre at 7, the squared distance must be under 43.56. A cell 6
                    // away gives 36 and is in; 7 away gives 49 and is out, so the board's
                    // outermost layers hold no part of the shape.
                    bool ball = dx * dx + dy * dy + dz * dz < 6.6f * 6.6f;
                    // Takes dy from -1 to 1 and dx from -2 to 2 at any z: a tunnel 3 high and 5
                    // wide along z.
                    bool slot = MathF.Abs(dy) < 1.5f && MathF.Abs(dx) < 2.5f;
                    // Offsets are whole numbers, so only dz = 3 passes: a cut one cell thick
                    // through the half where x is above the centre.
                    bool notch = MathF.Abs(dz - 3) < 1f && dx > 0;
                    s[x, y, z] = ball && !slot && !notch;
                }
        return s;
    }

    /// <summary>Line hints of the shape (count, +100 for two runs, +200 for more), on about two lines in three.</summary>
    private static (int[,] x, int[,] y, int[,] z) Hints(bool[,,] s)
    {
        var hx = new int[Size, Size]; var hy = new int[Size, Size]; var hz = new int[Size, Size];
        // The fixed seed leaves the same lines blank on each run. The draws are taken in the order
        // x, y, z inside the loop, so an added or moved draw changes the pattern.
        var rng = new System.Random(5);
        for (int a = 0; a < Size; a++)
            for (int b = 0; b < Size; b++)
            {
                hx[a, b] = rng.Next(3) == 0 ? -1 : Encode(i => s[i, a, b]);
                hy[a, b] = rng.Next(3) == 0 ? -1 : Encode(i => s[a, i, b]);
                hz[a, b] = rng.Next(3) == 0 ? -1 : Encode(i => s[a, b, i]);
            }
        return (hx, hy, hz);

        static int Encode(Func<int, bool> at)
        {
            int count = 0, runs = 0; bool inRun = false;
            for (int i = 0; i < Size; i++)
            {
                if (at(i)) { count++; if (!inRun) runs++; inRun = true; }
                else inRun = false;
            }
            // The count is at most 15, so it cannot spill into the hundreds. The x line through
            // the centre keeps dx -6 to -3 and 3 to 6: 8 cells in 2 runs, packed as 108. An empty
            // line gives 0, which is still shown.
            return count + (runs == 2 ? 100 : runs > 2 ? 200 : 0);
        }
    }

    /// <summary>
    /// The two lists run in parallel: each cell is added together with its colour, and
    /// VoxelMesh.Build receives both.
    /// </summary>
    private static (List<Vector3Int> cells, List<Color> colors) Mushroom()
    {
        var cells = new List<Vector3Int>(); var colors = new List<Color>();
        var cap = new Color(0.85f, 0.2f, 0.18f); var dot = new Color(0.98f, 0.96f, 0.9f); var stem = new Color(0.93f, 0.87f, 0.74f);
        for (int x = -4; x <= 4; x++)
            for (int z = -4; z <= 4; z++)
                for (int y = 0; y <= 8; y++)
                {
                    float r = MathF.Sqrt(x * x + z * z);
                    if (y <= 3 && r <= 1.8f) { cells.Add(new(x, y, z)); colors.Add(stem); continue; }
                    if (y >= 4)
                    {
                        // The cap's radius at this height, about 4.49 at y = 4 and 2.94 at y = 6.
                        // At y = 7 the term under the root is negative; Max turns it into 0, which
                        // leaves one cell on the axis, where NaN would leave none. The y <= 7 test
                        // below stops a second such cell at y = 8.
                        float dome = MathF.Sqrt(MathF.Max(0, 4.6f * 4.6f - (y - 3.2f) * (y - 3.2f) * 1.6f));
                        if (r <= dome && y <= 7)
                        {
                            cells.Add(new(x, y, z));
                            // The remainder scatters the dots and the radius test holds them to
                            // the outer 1.2 of the cap: (0, 6, 0) gives 18 % 9 = 0, but its r of 0
                            // is not above 1.74, so it stays cap coloured.
                            bool spot = (x * 7 + y * 3 + z * 5) % 9 == 0 && r > dome - 1.2f;
                            colors.Add(spot ? dot : cap);
                        }
                    }
                }
        return (cells, colors);
    }
}

/// <summary>The board's box as thin lines.</summary>
public sealed class BoardWireframe : LineDrawer
{
    public int size = 15;
    protected override void DrawShapes(Camera cam)
    {
        using (Lines.Command(cam))
        {
            Lines.Thickness = 3f;
            Lines.Color = new Color(0.05f, 0.06f, 0.1f);
            Lines.Frame = transform;
            // Block centres reach 7 from the middle, so 7.5 puts the lines half a block spacing
            // further out, around the outer blocks.
            float h = size * 0.5f;
            Lines.WireBox(new Vector3(-h, -h, -h), new Vector3(h, h, h));
        }
    }
}

/// <summary>Turns the camera, breaks and paints blocks now and then, and logs the frame rate.</summary>
public sealed class GalleryDirector : Behaviour
{
    public Transform board = null!;
    public OrbitRig rig = null!;
    public Animator explode = null!;
    public Animator paint = null!;
    public Color paintColor;
    private readonly System.Random _rng = new(9);
    private readonly Stopwatch _clock = new();
    /// <summary>
    /// Due times on Time.time. Update moves them on by a fixed step, not from the current time, so
    /// after a long stall the missed breaks and paints follow at one of each per frame until caught
    /// up.
    /// </summary>
    private float _nextBreak = 0.6f, _nextPaint = 0.9f;
    private int _frames;
    private double _lastReport;
    private AudioSource? _sfx;

    protected override void Start()
    {
        _sfx = gameObject.AddComponent<AudioSource>();
        var music = gameObject.AddComponent<AudioSource>();
        music.loop = true;
        music.volume = 0.5f;
        music.clip = SoundBank.Get(SoundBank.MusicLoop);
        music.Play();
        _clock.Start();
    }

    protected override void Update()
    {
        rig.xAxis.inputValue = 0.04f;
        Pulse();
        if (Time.time >= _nextBreak) { _nextBreak += 0.5f; BreakOne(); }
        if (Time.time >= _nextPaint) { _nextPaint += 0.7f; PaintOne(); }
        _frames++;
        double t = _clock.Elapsed.TotalSeconds;
        // Measured with the stopwatch, not the game's clock. The rate is averaged over the real
        // interval, which may run past 2 seconds: 120 frames in 2.00 s logs 60.0 fps.
        if (t - _lastReport >= 2.0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "RenderGallery: {0} frames in {1:0.00} s = {2:0.0} fps ({3} blocks drawn)",
                _frames, t - _lastReport, _frames / (t - _lastReport), RenderRegistry.SlotCount));
            _frames = 0;
            _lastReport = t;
        }
    }

    // A selected row pulses as the game's selection does: its blocks change scale every frame.
    private void Pulse()
    {
        // Swings between 1 and 1.08; Abs halves the sine's period, giving a beat about every 0.52
        // seconds.
        float s = 1f + 0.08f * MathF.Abs(MathF.Sin(Time.time * 6f));
        for (int x = 0; x < RenderGallery.Size; x++)
        {
            var b = board.Find(string.Format(CultureInfo.InvariantCulture, "Block_{0}_{1}_{2}", x, RenderGallery.Size - 1, 0));
            if (b != null) b.localScale = new Vector3(s, s, s);
        }
    }

    /// <summary>
    /// Draws random blocks until one is active, on the outer layer and facing the camera. It gives
    /// up after 40 draws and returns null, and the caller then skips its turn, so a frame's work
    /// stays bounded.
    /// </summary>
    private Transform? PickSurfaceBlock()
    {
        for (int tries = 0; tries < 40; tries++)
        {
            var b = board.GetChild(1 + _rng.Next(board.childCount - 1));
            if (!b.gameObject.activeSelf) continue;
            var p = b.localPosition;
            // Outer centres lie at 7 and the next layer at 6, so 6.9 parts them with room for
            // rounding. Inner blocks laid bare by a break do not count.
            bool surface = MathF.Abs(p.x) > 6.9f || MathF.Abs(p.y) > 6.9f || MathF.Abs(p.z) > 6.9f;
            // Only blocks on the side the camera sees, so the effects show.
            if (surface && Vector3.Dot(p, -rig.transform.forward) > 5f) return b;
        }
        return null;
    }

    private void BreakOne()
    {
        var b = PickSurfaceBlock();
        if (b == null) return;
        var camT = rig.transform;
        // Switched on before the trigger is set, since Build left it inactive.
        explode.gameObject.SetActive(true);
        // Moved 1.2 towards the camera so the effect plays in front of the block instead of inside
        // it.
        explode.transform.position = b.position - camT.forward * 1.2f;
        explode.transform.rotation = camT.rotation;
        explode.SetTrigger(BlockEffects.Explode);
        // The block is hidden, not destroyed, so child indices stay valid and PickSurfaceBlock
        // passes over it from now on.
        b.gameObject.SetActive(false);
        _sfx?.PlayOneShot(SoundBank.Get(SoundBank.Break));
    }

    private void PaintOne()
    {
        var b = PickSurfaceBlock();
        if (b == null) return;
        // Colours through this block's renderer, because the material is shared by the whole
        // board. The block stays active, so it can be picked again to be painted or broken.
        b.GetComponent<MeshRenderer>()!.SetColor(paintColor);
        paint.transform.position = b.position - rig.transform.forward * 1.2f;
        paint.SetTrigger(BlockEffects.Paint);
    }
}
