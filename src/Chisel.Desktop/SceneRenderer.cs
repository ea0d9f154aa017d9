/*
 * Draws the engine's scene through Raylib and paints the atlas texture its surfaces use. Each
 * frame RenderOffscreen must run before Draw: it creates the GPU objects once the window exists,
 * updates the shared draw list and fills the camera list that Draw reuses. Both pass their cameras
 * to RenderCamera. Its steps share one material and one shader, whose uniforms stay as last set,
 * so a step either restores what it changed or the next step sets its own. GlyphAtlasImage can
 * paint the atlas on a worker thread, but Build uploads it on the window's thread.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using E = Chisel.Engine;
using RColor = Raylib_cs.Color;

namespace Chisel.Desktop;

/// <summary>
/// Draws the engine's 3D scene model with Raylib: every enabled camera, lowest depth first;
/// preview cameras into their render textures before the frame, the others onto the screen.
/// The engine's world is left-handed: z is flipped once, in the view, so positions, meshes and
/// matrices pass through unchanged. Opaque unit cubes and their face labels are merged into one
/// vertex batch per chunk of the draw list (one texture, the glyph atlas), rebuilt only when
/// one of its cubes or a neighbour of one changes (<see cref="E.CubeBatcher"/>); other meshes are drawn one by one; transparent ones last, far to near.
/// Light comes from above and behind the camera, so cube faces read as 3D.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private bool _ready;
    /// <summary>
    /// Held only until EnsureReady has built the atlas, then dropped so that the painted bytes can
    /// be collected.
    /// </summary>
    private Task<byte[]?>? _preparedAtlas;

    /// <param name="preparedAtlas">The face-label atlas painted ahead (<see cref="GlyphAtlasImage.Prepare"/>), if any.</param>
    public SceneRenderer(Task<byte[]?>? preparedAtlas = null) => _preparedAtlas = preparedAtlas;
    private Shader _shader;
    /// <summary>
    /// One material serves the batches and the single meshes. Its maps are native memory behind a
    /// pointer, so what DrawItem changes there is seen by later draws, even through a copy of the
    /// struct.
    /// </summary>
    private Material _material;
    private Texture2D _atlas;
    private int _locLight, _locFill, _locAmbient, _locUvRect, _locAlphaCut;
    private readonly List<E.Camera> _cameras = new();
    /// <summary>
    /// Each camera has its own batches because culling masks differ, so two cameras looking at the
    /// same scene hold two sets of vertex buffers.
    /// </summary>
    private readonly Dictionary<E.Camera, CameraBatches> _batches = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<E.RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The version is the engine mesh's Version at the time of upload; when the two differ, MeshFor
    /// uploads the mesh again.
    /// </summary>
    private readonly Dictionary<E.Mesh, (Mesh mesh, int version)> _meshes = new(ReferenceEqualityComparer.Instance);
    // Frame each GPU copy was last used; copies unused for a while are freed (meshes of unloaded scenes).
    private readonly Dictionary<object, int> _lastUse = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private int _frame;
    /// <summary>
    /// The check runs every 120 frames and needs a gap above 300, so a copy goes 301 to 420 frames
    /// after its last use. One last used in frame 60 survives frame 360 (gap exactly 300) and is
    /// freed in frame 480.
    /// </summary>
    private const int KeepFrames = 300;
    private readonly List<int> _transparent = new();
    private readonly List<E.LineSegment> _lines = new();
    private readonly List<E.Camera> _dead = new();
    private Comparison<int>? _farFirst;
    /// <summary>
    /// The eye position for the transparent sort. It is a field so that the one cached comparison
    /// can read it, instead of a new delegate capturing it for each camera.
    /// </summary>
    private E.Vector3 _sortFrom;

    /// <summary>Renders preview cameras into their textures; runs before the frame's drawing starts.</summary>
    public void RenderOffscreen()
    {
        // Until the window is ready this returns early, and _ready stays false, so Draw does
        // nothing either.
        if (!EnsureReady()) return;
        _frame++;
        if (_frame % 120 == 0) FreeUnused();
        // The list is brought up to date once per frame, before any camera draws, so preview and
        // screen cameras show the same state.
        E.DrawList.Shared.Update();
        E.Camera.GetAllCameras(_cameras);
        DropDeadCameras();
        foreach (var cam in _cameras)
        {
            var rt = cam.targetTexture;
            if (rt == null) continue;
            // Fetched before texture mode begins, because this call may free the old target and
            // create a new one.
            var target = TargetFor(rt);
            Raylib.BeginTextureMode(target);
            if (cam.clearColor) Raylib.ClearBackground(ToRl(cam.backgroundColor));
            RenderCamera(cam, rt.width, rt.height);
            Raylib.EndTextureMode();
            rt.HostHandle = target; // a render target: the UI draws its texture flipped, as GL stores it
            rt.Version++;
        }
    }

    /// <summary>Draws every enabled screen camera, lowest depth first.</summary>
    public void Draw()
    {
        if (!_ready) return;
        foreach (var cam in _cameras)
        {
            // Preview cameras were already drawn in RenderOffscreen. The list dates from that
            // call, so a camera may have been destroyed since then.
            if (cam.targetTexture != null || cam.IsDestroyed) continue;
            if (cam.clearColor) Raylib.ClearBackground(ToRl(cam.backgroundColor));
            RenderCamera(cam, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    // ------------------------------------------------------------------ set-up

    private bool EnsureReady()
    {
        if (_ready) return true;
        // Shaders and textures need the graphics context that comes with the window. Returning
        // false leaves the set-up to be tried again on the next call.
        if (!Raylib.IsWindowReady()) return false;
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // Raylib hands back its default shader when compiling fails, so that id is tested as well
        // as zero. The custom uniforms are then not found, and setting them has no effect.
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault())
            E.Log.Warning("The scene shader did not compile; drawing with the default one (no shading).");
        _locLight = Raylib.GetShaderLocation(_shader, "lightDir");
        _locFill = Raylib.GetShaderLocation(_shader, "fillDir");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locUvRect = Raylib.GetShaderLocation(_shader, "uvRect");
        _locAlphaCut = Raylib.GetShaderLocation(_shader, "alphaCut");
        _atlas = GlyphAtlasImage.Build(_preparedAtlas);
        _preparedAtlas = null;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _atlas;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        _ready = true;
        return true;
    }

    /// <summary>
    /// Returns the GPU target for a render texture, reusing the cached one only while its size
    /// still matches. After a resize from 256 by 256 to 512 by 512 the old target is freed and a
    /// new one takes its place under the same key.
    /// </summary>
    private RenderTexture2D TargetFor(E.RenderTexture rt)
    {
        _lastUse[rt] = _frame;
        if (_targets.TryGetValue(rt, out var t) && t.Texture.Width == rt.width && t.Texture.Height == rt.height) return t;
        // When no target was cached, t is the default value with id 0, so there is nothing to
        // free.
        if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        t = Raylib.LoadRenderTexture(rt.width, rt.height);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        _targets[rt] = t;
        return t;
    }

    /// <summary>
    /// Frees the GPU copies of meshes and render textures that have not been used lately. The
    /// engine object may still be alive: its HostHandle is cleared, and the next MeshFor or
    /// TargetFor makes a new copy.
    /// </summary>
    private void FreeUnused()
    {
        _stale.Clear();
        foreach (var kv in _lastUse) if (_frame - kv.Value > KeepFrames) _stale.Add(kv.Key);
        foreach (var key in _stale)
        {
            _lastUse.Remove(key);
            if (key is E.Mesh m && _meshes.Remove(m, out var gm))
            {
                // A mesh without vertices was cached but not uploaded; its VaoId is 0 and it owns
                // no buffers.
                if (gm.mesh.VaoId != 0) Raylib.UnloadMesh(gm.mesh);
                m.HostHandle = null;
            }
            else if (key is E.RenderTexture rt && _targets.Remove(rt, out var t))
            {
                Raylib.UnloadRenderTexture(t);
                rt.HostHandle = null;
            }
        }
    }

    /// <summary>
    /// Batches belong to a camera and are not tracked in _lastUse, so they are released here as
    /// soon as their camera is destroyed. A camera that is merely disabled keeps its batches.
    /// </summary>
    private void DropDeadCameras()
    {
        _dead.Clear();
        foreach (var kv in _batches) if (kv.Key.IsDestroyed) _dead.Add(kv.Key);
        foreach (var c in _dead) { _batches[c].Dispose(); _batches.Remove(c); }
    }

    // ------------------------------------------------------------------ one camera

    private void RenderCamera(E.Camera cam, int width, int height)
    {
        var t = cam.transform;
        var pos = t.position; var fwd = t.forward; var up = t.up;
        // Raylib's camera lives in the flipped space, so its position, target and up vector have z
        // negated by hand: an eye at (1, 2, 3) becomes (1, 2, -3). Scene points get the same flip
        // from the scale below.
        var c3 = new Camera3D
        {
            Position = Flip(pos),
            Target = Flip(pos + fwd),
            Up = Flip(up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        // BeginMode3D builds its projection from these planes, so they must be set first. The
        // limits keep near above zero and far beyond near: near 0 with far 0 becomes 0.01 and 0.1.
        Rlgl.SetClipPlanes(Math.Max(0.01, cam.nearClipPlane), Math.Max(cam.nearClipPlane + 0.1, cam.farClipPlane));
        Raylib.BeginMode3D(c3);
        Rlgl.Scalef(1f, 1f, -1f); // the engine is left-handed: flip z once, here

        SetLight(cam);
        var list = E.DrawList.Shared;
        int mask = cam.cullingMask;

        // 1. Opaque cubes and labels, in cached chunk batches.
        if (!_batches.TryGetValue(cam, out var batches)) _batches[cam] = batches = new CameraBatches();
        // Sync must come before the loop, since Refresh asks the batcher which chunks need
        // building for this list and mask.
        batches.Sync(list, mask);
        // The rectangle (0, 0, 1, 1) leaves the batches' texture coordinates as they are. It has
        // to be set for each camera, because DrawItem leaves its own rectangle in the shader.
        SetUv(0, 0, 1, 1);
        // Texels with alpha under 0.4 are discarded and write neither colour nor depth, so the
        // clear area round a glyph does not cover the cube behind it. The transparent pass of an
        // earlier camera may have left 0.01 here.
        SetAlphaCut(0.4f);
        for (int c = 0; c < list.ChunkCount; c++)
        {
            var chunk = batches.Get(c);
            chunk.Refresh(list, c, batches.Batcher);
            chunk.Draw(_material);
        }
        // When the draw list has shrunk, the batches past its last chunk are freed.
        batches.Trim(list.ChunkCount);

        // 2. Other opaque meshes; collect transparent ones.
        _transparent.Clear();
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (it.IsEmpty || it.mesh == null || (mask & (1 << it.layer)) == 0) continue;
            // Tested before the cube check, so a transparent item always waits for step 4,
            // whatever its mesh. Indices are stored rather than items, and they stay valid because
            // the list is not updated while a camera draws.
            if (it.transparent) { _transparent.Add(i); continue; }
            // These cubes were already drawn in step 1; drawing them here would draw them twice.
            if (it.IsBatchableCube) continue;
            DrawItem(it);
        }

        // 3. Particles and lines (unlit, immediate mode).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawParticles(list, mask, cam);
        _lines.Clear();
        E.Lines.Collect(cam, _lines);
        if (_lines.Count > 0) DrawLines(cam, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        // 4. Transparent meshes, far to near, without writing depth.
        if (_transparent.Count > 0)
        {
            _sortFrom = pos;
            _farFirst ??= (a, b) =>
            {
                var its = E.DrawList.Shared.Items;
                // Squared distances give the same order as true ones without a square root. With 9
                // for a and 4 for b the result is negative, so a, the farther one, is drawn first.
                float da = (its[a].bounds.center - _sortFrom).sqrMagnitude, db = (its[b].bounds.center - _sortFrom).sqrMagnitude;
                return db.CompareTo(da);
            };
            _transparent.Sort(_farFirst);
            SetAlphaCut(0.01f);
            // Transparent surfaces are still tested against the opaque depth but do not add their
            // own, so one cannot hide another that is drawn later.
            Rlgl.DisableDepthMask();
            foreach (int i in _transparent) DrawItem(list.Items[i]);
            Rlgl.DrawRenderBatchActive();
            // Writing must be on again before the next clear, because OpenGL does not clear the
            // depth buffer while the depth mask is off.
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Derives both light directions from the camera's heading on the ground plane, so pitch does
    /// not change the lighting. Directions say which way the light travels. Facing along +z, key is
    /// (0.4, -0.8, 0.55) before it is normalised: to the right, down and forward, hence from the
    /// upper left behind the viewer.
    /// </summary>
    private void SetLight(E.Camera cam)
    {
        var f = cam.transform.forward;
        f.y = 0f;
        // Straight down, forward has no horizontal part, so the camera's up vector, which then
        // points to the top of the screen, gives the heading. World forward is the last resort if
        // that is vertical too.
        if (f.sqrMagnitude < 1e-6f) { f = cam.transform.up; f.y = 0f; } // looking straight down or up
        f = f.sqrMagnitude < 1e-6f ? E.Vector3.forward : f.normalized;
        var r = E.Vector3.Cross(E.Vector3.up, f);
        // Key light from above, behind and to the left of the viewer; a weak fill from the right.
        var key = (f * 0.55f + E.Vector3.down * 0.8f + r * 0.4f).normalized;
        var fill = (f * 0.3f + E.Vector3.down * 0.2f - r * 0.9f).normalized;
        SetVec3(_locLight, key);
        SetVec3(_locFill, fill);
        SetAmbient(Ambient);
    }

    /// <summary>
    /// No z flip here: the flip sits in the view matrix, while the shader turns normals by the
    /// model matrix alone, so lights and normals are both in engine coordinates.
    /// </summary>
    private void SetVec3(int loc, E.Vector3 v)
    {
        var n = new Vector3(v.x, v.y, v.z);
        Raylib.SetShaderValue(_shader, loc, &n, ShaderUniformDataType.Vec3);
    }

    private void SetUv(float x, float y, float w, float h)
    {
        var v = new Vector4(x, y, w, h);
        Raylib.SetShaderValue(_shader, _locUvRect, &v, ShaderUniformDataType.Vec4);
    }

    private void SetAlphaCut(float a) => Raylib.SetShaderValue(_shader, _locAlphaCut, &a, ShaderUniformDataType.Float);

    /// <summary>
    /// Draws one mesh by pointing the shared material at its texture and colour and then putting
    /// the atlas and white back, as the batches rely on both. The uv rectangle is not restored;
    /// each user sets its own.
    /// </summary>
    private void DrawItem(in E.DrawItem it)
    {
        var mesh = MeshFor(it.mesh!);
        if (mesh.VertexCount == 0) return;
        var mat = it.material;
        var albedo = &_material.Maps[(int)MaterialMapIndex.Albedo];
        var rt = mat?.mainRenderTexture;
        bool unlit = false;
        // A render texture counts only once a camera has drawn into it and a target exists. Until
        // then the item takes the atlas branch.
        if (rt != null && _targets.TryGetValue(rt, out var target))
        {
            albedo->Texture = target.Texture;
            // The shader computes offset plus v times scale, here 1 - v, so v = 0 reads the row at
            // 1 and v = 1 the row at 0.
            SetUv(0, 1, 1, -1); // render textures are stored upside down
            SetAmbient(1f);     // a picture shows as rendered, unshaded
            unlit = true;
        }
        else
        {
            int cell = E.GlyphAtlas.CellOfTexture(mat?.mainTextureName);
            // A negative cell means that the texture name has no cell in the atlas. Unit cubes
            // then get the bevelled face; other meshes get the white cell and show their plain
            // colour.
            if (cell < 0) cell = it.mesh!.IsUnitCube ? E.GlyphAtlas.BlockFace : E.GlyphAtlas.White;
            E.GlyphAtlas.Uv(cell, out float u0, out float v0, out float u1, out float v1);
            // Squeezes the mesh's 0 to 1 coordinates into the chosen cell, so one texture can
            // serve every item without touching the mesh.
            SetUv(u0, v0, u1 - u0, v1 - v0);
        }
        albedo->Color = ToRl(it.color);
        // System.Numerics keeps translation in M41..M43; Raylib wants it in the last column.
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(it.world));
        albedo->Texture = _atlas;
        albedo->Color = RColor.White;
        if (unlit) SetAmbient(Ambient);
    }

    /// <summary>
    /// The share of light a face gets without the key light. At 1 the key term drops out of the
    /// shader's sum, and only the small fill and sky terms still alter the picture.
    /// </summary>
    private const float Ambient = 0.4f;
    private void SetAmbient(float a) => Raylib.SetShaderValue(_shader, _locAmbient, &a, ShaderUniformDataType.Float);

    /// <summary>
    /// Returns the uploaded copy of an engine mesh, uploading it the first time and whenever its
    /// Version has changed. Code that edits a mesh must therefore change Version, or the old shape
    /// stays on screen.
    /// </summary>
    private Mesh MeshFor(E.Mesh m)
    {
        _lastUse[m] = _frame;
        if (_meshes.TryGetValue(m, out var cached) && cached.version == m.Version) return cached.mesh;
        // On a first upload cached is the default value with VaoId 0, so only a replaced copy is
        // freed.
        if (cached.mesh.VaoId != 0) Raylib.UnloadMesh(cached.mesh);
        var mesh = Upload(m);
        _meshes[m] = (mesh, m.Version);
        m.HostHandle = mesh;
        return mesh;
    }

    /// <summary>Uploads an engine mesh as an unindexed Raylib mesh (no 65,535-vertex limit).</summary>
    private static Mesh Upload(E.Mesh m)
    {
        // Each array is read once into a local, so the loop below does not go through the mesh's
        // properties for each vertex.
        var tris = m.triangles; var v = m.vertices; var n = m.normals; var uv = m.uv; var col = m.colors;
        int count = tris.Length;
        var mesh = new Mesh { VertexCount = count, TriangleCount = count / 3 };
        // An empty mesh gets no buffers and VaoId 0; DrawItem skips it by its vertex count, and
        // the unload paths skip it by its VaoId.
        if (count == 0) return mesh;
        // The arrays come from Raylib's allocator because UnloadMesh frees them with it; managed
        // memory must not be put here.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (int i = 0; i < count; i++)
        {
            // Each index becomes a vertex of its own, so a quad with 4 vertices and 6 indices is
            // uploaded as 6 vertices.
            int k = tris[i];
            var p = v[k];
            mesh.Vertices[i * 3] = p.x; mesh.Vertices[i * 3 + 1] = p.y; mesh.Vertices[i * 3 + 2] = p.z;
            // Short or missing arrays are filled in per vertex: normal up, the middle of the
            // texture, white.
            var nn = k < n.Length ? n[k] : E.Vector3.up;
            mesh.Normals[i * 3] = nn.x; mesh.Normals[i * 3 + 1] = nn.y; mesh.Normals[i * 3 + 2] = nn.z;
            var t = uv != null && k < uv.Length ? uv[k] : new E.Vector2(0.5f, 0.5f);
            mesh.TexCoords[i * 2] = t.x; mesh.TexCoords[i * 2 + 1] = t.y;
            var c = col != null && k < col.Length ? col[k] : E.Color.white;
            mesh.Colors[i * 4] = B(c.r); mesh.Colors[i * 4 + 1] = B(c.g); mesh.Colors[i * 4 + 2] = B(c.b); mesh.Colors[i * 4 + 3] = B(c.a);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    // ------------------------------------------------------------------ particles and lines

    private static void DrawParticles(E.DrawList list, int mask, E.Camera cam)
    {
        var ps = list.Particles;
        if (ps.Length == 0) return;
        var camPos = cam.transform.position;
        // The default texture is plain white, so the vertex colour comes out unchanged.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        foreach (ref readonly var p in ps)
        {
            if ((mask & (1 << p.layer)) == 0) continue;
            if (p.shape == E.ParticleShape.Cubes) ParticleCube(p);
            else Spark(p, camPos);
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Immediate mode bypasses the scene shader, so each face carries a fixed brightness. The index
    /// is the face number that is passed to Faces.Basis.
    /// </summary>
    private static readonly float[] FaceShade = { 0.78f, 0.62f, 1f, 0.5f, 0.7f, 0.86f };

    private static void ParticleCube(in E.ParticleInstance p)
    {
        var q = E.Quaternion.AngleAxis(p.spin, p.spinAxis);
        float h = p.size * 0.5f;
        // Six faces of four corners. The check flushes a nearly full batch before Begin, so that a
        // cube is not split in the middle.
        Rlgl.CheckRenderBatchLimit(24);
        Rlgl.Begin(7); // quads
        for (int f = 0; f < 6; f++)
        {
            E.Faces.Basis((E.Face)f, out var n, out var u, out var r);
            var c = p.color;
            float s = FaceShade[f];
            Rlgl.Color4ub(B(c.r * s), B(c.g * s), B(c.b * s), B(c.a));
            var centre = n * h;
            // Corners are offsets from the cube's middle, turned by the spin and then moved to the
            // particle's position. A size of 0.2 gives h = 0.1, so each face lies 0.1 from the
            // middle.
            Vtx(p.position + q * (centre - r * h - u * h));
            Vtx(p.position + q * (centre + r * h - u * h));
            Vtx(p.position + q * (centre + r * h + u * h));
            Vtx(p.position + q * (centre - r * h + u * h));
        }
        Rlgl.End();
    }

    private static void Spark(in E.ParticleInstance p, E.Vector3 camPos)
    {
        // The streak covers 0.04 time units of travel: a speed of 5 gives a length of 0.2.
        var tail = p.position - p.velocity * 0.04f;
        var dir = p.position - tail;
        // The cross product below needs a direction, so a particle that hardly moves uses up
        // instead.
        if (dir.sqrMagnitude < 1e-8f) dir = E.Vector3.up * 0.01f;
        // At right angles to both the travel and the line of sight, so the strip turns its flat
        // side to the camera. Half the size on each side makes the full width equal to size.
        var side = E.Vector3.Cross(dir, p.position - camPos).normalized * (p.size * 0.5f);
        var c = p.color;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(7);
        Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
        Vtx(tail - side); Vtx(p.position - side); Vtx(p.position + side); Vtx(tail + side);
        Rlgl.End();
    }

    /// <summary>Lines as camera-facing strips whose width in pixels is the same at any distance.</summary>
    private void DrawLines(E.Camera cam, int viewHeight)
    {
        var t = cam.transform;
        var camPos = t.position; var fwd = t.forward;
        // World units per pixel, for perspective at a depth of 1. With a 60 degree view 600 pixels
        // high this is about 0.0019, so a 2 pixel line at depth 10 is about 0.038 wide. An
        // orthographic size of 5 over 500 pixels gives 0.02 at any depth.
        float perPixel = cam.orthographic ? cam.orthographicSize * 2f / viewHeight : 2f * MathF.Tan(cam.fieldOfView * 0.5f * E.Mathf.Deg2Rad) / viewHeight;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        foreach (var l in _lines)
        {
            var d = l.b - l.a;
            // A line without length has no direction to widen across.
            if (d.sqrMagnitude < 1e-12f) continue;
            float wa = Width(l.a), wb = Width(l.b);
            var dn = d.normalized;
            // Both ends are pushed out by half the width, so two lines that meet at a corner
            // overlap there and leave no notch.
            var a = l.a - dn * (wa * 0.5f);
            var b = l.b + dn * (wb * 0.5f);
            var viewA = cam.orthographic ? fwd : (a - camPos);
            var viewB = cam.orthographic ? fwd : (b - camPos);
            // Side vectors are worked out for each end, because in perspective the line of sight
            // and the width differ between them.
            var sa = E.Vector3.Cross(dn, viewA).normalized * (wa * 0.5f);
            var sb = E.Vector3.Cross(dn, viewB).normalized * (wb * 0.5f);
            var c = l.color;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(7);
            Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
            Vtx(a - sa); Vtx(b - sb); Vtx(b + sb); Vtx(a + sa);
            Rlgl.End();

            float Width(E.Vector3 p)
            {
                // The floor of 0.01 keeps the width positive for an end that lies beside or behind
                // the camera.
                float depth = cam.orthographic ? 1f : MathF.Max(0.01f, E.Vector3.Dot(p - camPos, fwd));
                return l.thicknessPixels * perPixel * depth;
            }
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Passes engine coordinates straight on; the z scale in the view flips them, so using Flip
    /// here would undo it.
    /// </summary>
    private static void Vtx(E.Vector3 v) => Rlgl.Vertex3f(v.x, v.y, v.z);

    // ------------------------------------------------------------------ helpers

    internal static byte B(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
    private static RColor ToRl(E.Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    private static Vector3 Flip(E.Vector3 v) => new(v.x, v.y, -v.z);

    /// <summary>
    /// Must run while the window's graphics context still exists, since the unload calls go to it.
    /// Handles on engine objects are cleared so that none keeps pointing at a freed texture or
    /// mesh.
    /// </summary>
    public void Dispose()
    {
        foreach (var b in _batches.Values) b.Dispose();
        _batches.Clear();
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        foreach (var rt in _targets.Keys) rt.HostHandle = null;
        _targets.Clear();
        foreach (var (m, _) in _meshes.Values) if (m.VaoId != 0) Raylib.UnloadMesh(m);
        foreach (var m in _meshes.Keys) m.HostHandle = null;
        _meshes.Clear();
        if (_ready)
        {
            Raylib.UnloadTexture(_atlas);
            Raylib.UnloadShader(_shader);
            _ready = false;
        }
    }

    /// <summary>
    /// The attribute names, mvp, matNormal, texture0 and colDiffuse are the names Raylib binds by
    /// itself, so renaming one cuts its data off. The other uniforms are looked up by name in
    /// EnsureReady.
    /// </summary>
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvRect;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = uvRect.xy + vertexTexCoord * uvRect.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Lights are negated because they hold the direction of travel. With ambient 0.4 a level top
    /// face gets 0.4 + 0.6 * 0.76 from the key light, 0.03 from the fill and 0.12 from the sky,
    /// about 1.01. A face turned from both lights is lifted to 0.62, and 1.08 is the ceiling.
    /// </summary>
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 fillDir;
        uniform float ambient;
        uniform float alphaCut;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (c.a < alphaCut) discard;
            vec3 n = normalize(fragNormal);
            float key = max(dot(n, -lightDir), 0.0);
            float fill = max(dot(n, -fillDir), 0.0) * 0.15;
            float sky = max(n.y, 0.0) * 0.12 - max(-n.y, 0.0) * 0.1;
            // A floor under the lighting: a face turned from the light (the underside seen from below)
            // stays light enough for its dark digits to read.
            float shade = max(ambient + (1.0 - ambient) * key + fill + sky, 0.62);
            finalColor = vec4(c.rgb * min(shade, 1.08), c.a);
        }
        """;

    // ------------------------------------------------------------------ cached batches

    /// <summary>The chunk batches of one camera (its culling mask decides what they hold).</summary>
    private sealed class CameraBatches : IDisposable
    {
        private readonly List<ChunkBatch> _chunks = new();

        /// <summary>Which chunks must be built again, and their vertices.</summary>
        public readonly E.CubeBatcher Batcher = new();

        public void Sync(E.DrawList list, int mask) => Batcher.Sync(list, mask);
        /// <summary>
        /// Creates batches up to the asked index, so the caller needs no set-up when the draw list
        /// grows.
        /// </summary>
        public ChunkBatch Get(int i)
        {
            while (_chunks.Count <= i) _chunks.Add(new ChunkBatch());
            return _chunks[i];
        }
        public void Trim(int count)
        {
            // Runs from the end so that removing an entry does not shift those still to be
            // visited.
            for (int i = _chunks.Count - 1; i >= count; i--) { _chunks[i].Dispose(); _chunks.RemoveAt(i); }
        }
        public void Dispose() { foreach (var c in _chunks) c.Dispose(); _chunks.Clear(); }
    }

    /// <summary>
    /// One chunk of opaque cubes and their labels as one vertex buffer on the GPU, rebuilt and
    /// uploaded only when the camera's batcher says the chunk changed.
    /// </summary>
    private sealed class ChunkBatch : IDisposable
    {
        private Mesh _mesh;
        /// <summary>
        /// Counted in vertices, as is _used: capacity is what the buffers can hold, used is what
        /// the last build wrote and Draw shows.
        /// </summary>
        private int _capacity;
        private int _used;
        private bool _built;

        public void Refresh(E.DrawList list, int chunk, E.CubeBatcher batcher)
        {
            // The first call always builds, even if the batcher reports no change, because a new
            // batch holds nothing yet.
            if (_built && !batcher.NeedsBuild(chunk)) return;
            _built = true;
            int needed = batcher.CountVertices(list, chunk);
            _used = 0;
            // Build is still called for an empty chunk, with empty spans. The old buffers are kept
            // for later, and _used at 0 makes Draw skip them.
            if (needed == 0) { batcher.Build(list, chunk, default, default, default, default); return; }
            // A quarter more than needed is reserved, so a chunk that grows a little does not
            // reallocate each time: 1000 vertices reserve 1250. Buffers do not shrink.
            if (needed > _capacity) Allocate(needed + needed / 4);
            // Build writes straight into the mesh's native arrays, and its result, not the earlier
            // count, sets how much is uploaded and drawn.
            _used = batcher.Build(list, chunk,
                new Span<float>(_mesh.Vertices, needed * 3), new Span<float>(_mesh.Normals, needed * 3),
                new Span<float>(_mesh.TexCoords, needed * 2), new Span<byte>(_mesh.Colors, needed * 4));
            // The second argument is Raylib's buffer slot: 0 positions, 1 texture coordinates, 2
            // normals, 3 colours. Only the used part is sent.
            Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _used * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, _used * 2 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, _used * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _used * 4, 0);
        }

        /// <summary>
        /// Replaces the buffers without copying their contents, so the caller has to write all the
        /// vertices again, as Refresh does.
        /// </summary>
        private void Allocate(int capacity)
        {
            if (_mesh.VaoId != 0) Raylib.UnloadMesh(_mesh);
            _mesh = new Mesh { VertexCount = capacity, TriangleCount = capacity / 3 };
            _mesh.Vertices = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float)));
            _mesh.Normals = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float)));
            _mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(capacity * 2 * sizeof(float)));
            _mesh.Colors = (byte*)Raylib.MemAlloc((uint)(capacity * 4));
            // True marks the buffers as dynamic, as they are rewritten in place. This upload sets
            // their size on the GPU; the real data follows in Refresh.
            Raylib.UploadMesh(ref _mesh, true);
            _capacity = capacity;
        }

        public void Draw(Material material)
        {
            if (_used == 0) return;
            // The counts are lowered on a copy, so _mesh keeps describing the whole buffer. The
            // identity matrix means that the vertices are already in world space.
            var m = _mesh;
            m.VertexCount = _used;
            m.TriangleCount = _used / 3;
            Raylib.DrawMesh(m, material, Matrix4x4.Identity);
        }

        public void Dispose()
        {
            if (_mesh.VaoId != 0) Raylib.UnloadMesh(_mesh);
            _mesh = default;
            _capacity = 0;
            _used = 0;
            _built = false;
        }
    }
}

/// <summary>
/// Paints the glyph atlas (see <see cref="E.GlyphAtlas"/>): a white cell, the bevelled block
/// face, the digits from a system TTF font (Raylib's own font when none is found) and the marks,
/// all in white so vertex colours tint them. Mipmapped, so distant labels stay smooth. With a TTF
/// font it is painted on a worker thread while the window opens.
/// </summary>
internal static unsafe class GlyphAtlasImage
{
    private const int Cell = 128;
    /// <summary>
    /// The atlas is square, with Columns cells along each side.
    /// </summary>
    private const int Size = Cell * E.GlyphAtlas.Columns;

    /// <summary>
    /// Tried in order; the first file that exists is used, both by the worker and by the window's
    /// thread.
    /// </summary>
    private static readonly string[] FontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
    };

    /// <summary>
    /// The order matters: Prepare finds a glyph by its position here, and DrawDigits takes its
    /// scale from the first character that has ink, normally "0".
    /// </summary>
    private const string Chars = "0123456789?-";
    private const int DigitSize = 112;

    /// <summary>
    /// Paints the atlas and its smaller levels on a worker thread, from the glyphs of a system
    /// font, before the window exists; none when no TTF font is found (the window's thread then
    /// paints it with Raylib's built-in font).
    /// </summary>
    public static Task<byte[]?> Prepare() => Task.Run(() =>
    {
        var path = FontCandidates.FirstOrDefault(File.Exists);
        if (path == null) return null;
        byte[] file;
        // An unreadable font yields null, just like a missing one, and Build then paints the atlas
        // itself. Other exceptions stay in the task until Build waits for it.
        try { file = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        int[] codepoints = Chars.Select(c => (int)c).ToArray();
        var font = UiRenderer.FontSet.RasteriseSize(file, DigitSize, codepoints);
        if (font == null) return null;
        try
        {
            var px = Paint(ch =>
            {
                // The glyph's own picture: grey and alpha, its coverage in the alpha.
                var image = font.Glyphs[Chars.IndexOf(ch)].Image;
                var alpha = new byte[image.Width * image.Height];
                var data = (byte*)image.Data;
                // Two bytes per pixel, so the alpha of pixel i is at i * 2 + 1: bytes 1, 3, 5 and
                // so on.
                for (int i = 0; i < alpha.Length; i++) alpha[i] = data[i * 2 + 1];
                return (alpha, image.Width, image.Height);
            });
            return UiRenderer.MipChain(px, Size, Size, 4, out _);
        }
        finally
        {
            // The glyph pictures are native memory and are freed even when painting fails. The
            // returned pixels are a managed array and do not depend on them.
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }
    });

    public static Texture2D Build(Task<byte[]?>? prepared = null)
    {
        byte[]? chain = null;
        // Waits for the worker if it is still painting. Its exception surfaces here and is only
        // logged, which leaves chain null for the fallback below.
        try { chain = prepared?.GetAwaiter().GetResult(); }
        catch (Exception ex) { E.Log.Warning("The face-label atlas could not be painted ahead; it is painted now: " + ex.Message); }
        // The smaller levels are made here: a software driver takes a tenth of a second to make them.
        chain ??= UiRenderer.MipChain(PaintWithLoadedFont(), Size, Size, 4, out _);
        int levels = 1;
        // Counts the halvings down to one texel: a size of 1024 would give 11 levels. The number
        // must match the levels stored in chain, as Raylib reads that many from the buffer.
        for (int w = Size; w > 1; w /= 2) levels++;
        fixed (byte* p = chain)
        {
            // The image only borrows the pinned array for the upload, so it must not go to
            // UnloadImage, which would free managed memory.
            var img = new Image { Data = p, Width = Size, Height = Size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }

    /// <summary>The atlas's pixels, the digits drawn from the coverage of each glyph.</summary>
    private static byte[] Paint(Func<char, (byte[] alpha, int width, int height)> glyph)
    {
        // Four bytes per texel, row by row from the top; the white base must come before the
        // cells, since DrawDigits writes alpha alone.
        var px = new byte[Size * Size * 4];
        // Every texel white; cells set only their alpha (no dark fringes in the mipmaps).
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = 0; }
        FillCell(px, E.GlyphAtlas.White, (_, _) => 1f, (_, _) => 1f);
        FillCell(px, E.GlyphAtlas.BlockFace, BlockShade, (_, _) => 1f);
        DrawDigits(px, glyph);
        DrawMarks(px);
        return px;
    }

    // On the window's thread: the font is loaded as a texture, or Raylib's built-in font is used.
    private static byte[] PaintWithLoadedFont()
    {
        var path = FontCandidates.FirstOrDefault(File.Exists);
        int[] codepoints = Chars.Select(c => (int)c).ToArray();
        Font font = path != null ? Raylib.LoadFontEx(path, DigitSize, codepoints, codepoints.Length) : default;
        // Tells a font loaded here from Raylib's built-in one, which is not ours to unload.
        bool own = font.Texture.Id != 0;
        if (!own)
        {
            font = Raylib.GetFontDefault();
            E.Log.Info("No TTF font found for face labels; using Raylib's built-in font.");
        }
        int fontSize = own ? DigitSize : 90;
        try
        {
            return Paint(ch =>
            {
                // A canvas of two cells by two leaves room round the glyph. Where it lands does
                // not matter, because DrawDigits looks for its ink.
                var img = Raylib.GenImageColor(Cell * 2, Cell * 2, new RColor(0, 0, 0, 0));
                Raylib.ImageDrawTextEx(ref img, font, ch.ToString(), new Vector2(Cell / 2f, Cell / 4f), fontSize, 0f, RColor.White);
                var colors = Raylib.LoadImageColors(img);
                var alpha = new byte[img.Width * img.Height];
                for (int i = 0; i < alpha.Length; i++) alpha[i] = colors[i].A;
                var result = (alpha, img.Width, img.Height);
                Raylib.UnloadImageColors(colors);
                Raylib.UnloadImage(img);
                return result;
            });
        }
        finally
        {
            if (own) Raylib.UnloadFont(font);
        }
    }

    /// <summary>The block face: white in the middle, a soft bevel and a thin dark seam at the edges.</summary>
    private static float BlockShade(float x, float y)
    {
        // At the outermost texel d is 0.5 and the seam's 0.55 wins. At d = 10 the bevel gives
        // about 0.91, and in the middle it is practically 1.
        float d = MathF.Min(MathF.Min(x, 1f - x), MathF.Min(y, 1f - y)) * Cell; // pixels to the nearest edge
        float seam = d < 2.5f ? 0.55f : 1f;
        float bevel = 1f - 0.26f * MathF.Exp(-(d - 2.5f) / 7f);
        // A faint highlight towards the top-left, a faint shadow towards the bottom-right.
        float tilt = 1f + 0.04f * ((1f - y) - x);
        return MathF.Min(seam, bevel) * tilt;
    }

    private static void FillCell(byte[] px, int cell, Func<float, float, float> shade, Func<float, float, float> alpha)
    {
        // Cells are numbered row by row, so cell Columns + 1 starts at texel (128, 128).
        int cx = cell % E.GlyphAtlas.Columns * Cell, cy = cell / E.GlyphAtlas.Columns * Cell;
        for (int y = 0; y < Cell; y++)
            for (int x = 0; x < Cell; x++)
            {
                // The functions are sampled at texel centres, so the first texel is at 0.5 / 128
                // and the pattern stays symmetrical.
                float fx = (x + 0.5f) / Cell, fy = (y + 0.5f) / Cell;
                int i = ((cy + y) * Size + cx + x) * 4;
                byte s = SceneRenderer.B(Math.Clamp(shade(fx, fy), 0f, 1f));
                px[i] = s; px[i + 1] = s; px[i + 2] = s;
                px[i + 3] = SceneRenderer.B(Math.Clamp(alpha(fx, fy), 0f, 1f));
            }
    }

    private static void DrawDigits(byte[] px, Func<char, (byte[] alpha, int width, int height)> glyph)
    {
        float scale = -1f;
        foreach (char ch in Chars)
        {
            var (alpha, w, h) = glyph(ch);
            int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    if (alpha[y * w + x] > 8) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
            // A glyph without ink leaves its cell clear.
            if (maxX < 0) continue;
            float inkW = maxX - minX + 1, inkH = maxY - minY + 1;
            // One scale for every glyph, set by the height of "0": digits share a size.
            if (scale < 0f) scale = Math.Min(Cell * 0.74f / inkH, Cell * 0.8f / inkW);
            int cell = E.GlyphAtlas.CellOfChar(ch);
            int cx = cell % E.GlyphAtlas.Columns * Cell, cy = cell / E.GlyphAtlas.Columns * Cell;
            // Each glyph is centred by its own ink, so "-" sits in the middle of its cell and not
            // on a text baseline.
            float ox = (Cell - inkW * scale) / 2f, oy = (Cell - inkH * scale) / 2f;
            for (int y = 0; y < Cell; y++)
                for (int x = 0; x < Cell; x++)
                {
                    // Goes backwards from the centre of a cell texel to a place in the glyph
                    // picture. Sample puts texel centres at whole numbers, hence the final half.
                    float sx = (x + 0.5f - ox) / scale + minX - 0.5f, sy = (y + 0.5f - oy) / scale + minY - 0.5f;
                    int k = ((cy + y) * Size + cx + x) * 4;
                    px[k + 3] = (byte)Math.Clamp((int)Sample(alpha, w, h, sx, sy), 0, 255);
                }
        }
    }

    /// <summary>
    /// Blends the four nearest texels, with zero outside the picture, so edges fade out. A quarter
    /// of the way from 0 to 200 gives 50.
    /// </summary>
    private static float Sample(byte[] c, int w, int h, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float A(int xx, int yy) => xx < 0 || yy < 0 || xx >= w || yy >= h ? 0f : c[yy * w + xx];
        float top = A(x0, y0) + (A(x0 + 1, y0) - A(x0, y0)) * fx;
        float bot = A(x0, y0 + 1) + (A(x0 + 1, y0 + 1) - A(x0, y0 + 1)) * fx;
        return top + (bot - top) * fy;
    }

    private static void DrawMarks(byte[] px)
    {
        const float stroke = 0.07f; // line width as a fraction of the cell
        foreach (var mark in E.FaceMarks.All)
        {
            int cell = E.GlyphAtlas.CellOfMark(mark);
            // Each function gives a distance from the middle of the cell, in cell widths, negative
            // inside the ink. Taking the absolute value and subtracting half the stroke turns an
            // edge into a line about 9 texels wide.
            Func<float, float, float> sdf = mark switch
            {
                E.FaceMarks.Circle => (x, y) => MathF.Abs(Len(x, y) - 0.42f) - stroke / 2,
                E.FaceMarks.Square => (x, y) => MathF.Abs(RoundBox(x, y, 0.38f, 0.06f)) - stroke / 2,
                E.FaceMarks.Disc => (x, y) => Len(x, y) - 0.4f,
                E.FaceMarks.Box => (x, y) => RoundBox(x, y, 0.36f, 0.06f),
                E.FaceMarks.Triangle => (x, y) => MathF.Abs(Triangle(x, y, 0.44f)) - stroke / 2,
                E.FaceMarks.Diamond => (x, y) => MathF.Abs((MathF.Abs(x) + MathF.Abs(y) - 0.44f) * 0.7071f) - stroke / 2,
                E.FaceMarks.Cross => (x, y) => MathF.Min(Segment(x, y, -0.34f, -0.34f, 0.34f, 0.34f), Segment(x, y, -0.34f, 0.34f, 0.34f, -0.34f)) - stroke * 0.7f,
                _ => (x, y) => Star(x, y),
            };
            // Turns distance into coverage over one texel: 0.5 on the edge, 1 from half a texel
            // inside, 0 from half a texel outside.
            FillCell(px, cell, (_, _) => 1f, (x, y) => Math.Clamp(0.5f - sdf(x - 0.5f, y - 0.5f) * Cell, 0f, 1f));
        }
    }

    private static float Len(float x, float y) => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Signed distance to a square with rounded corners: with half 0.38 it is -0.38 in the middle
    /// and 0 at (0.38, 0).
    /// </summary>
    private static float RoundBox(float x, float y, float half, float r)
    {
        float qx = MathF.Abs(x) - half + r, qy = MathF.Abs(y) - half + r;
        return Len(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }
    private static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        // The nearest point's place along the segment, held between its ends, which gives round
        // caps. The two ends must differ, or this divides by zero.
        float h = Math.Clamp((pax * bax + pay * bay) / (bax * bax + bay * bay), 0f, 1f);
        return Len(pax - bax * h, pay - bay * h);
    }
    private static float Triangle(float x, float y, float r)
    {
        // Distance to an upright equilateral triangle's outline (texture v grows downwards).
        float ax = 0, ay = -r, bx = r * 0.866f, by = r * 0.5f, cx = -r * 0.866f, cy = r * 0.5f;
        // The distance is positive on both sides of the outline, so it suits a stroked triangle
        // but cannot fill one.
        float d = MathF.Min(Segment(x, y, ax, ay, bx, by), MathF.Min(Segment(x, y, bx, by, cx, cy), Segment(x, y, cx, cy, ax, ay)));
        return d;
    }
    private static float Star(float x, float y)
    {
        // Five points: inside when the polar radius is under a zigzag between two radii.
        float a = MathF.Atan2(x, -y);
        float seg = MathF.PI * 2 / 5;
        // The double remainder brings negative angles into 0 to seg. t is 1 at a point and 0
        // midway between two, so the edge runs from 0.44 at the top to 0.2 at 36 degrees.
        float t = MathF.Abs(((a % seg) + seg) % seg - seg / 2) / (seg / 2);
        float edge = 0.2f + (0.44f - 0.2f) * t;
        return Len(x, y) - edge;
    }
}
