namespace Chisel.Engine;

/// <summary>
/// Ids of material properties. The main colour answers to both "_Color" and "_BaseColor", so
/// game code may use either name for the colour of a renderer.
/// </summary>
public static class Shader
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();

    /// <summary>The id of the main colour ("_Color", also "_BaseColor").</summary>
    public static readonly int MainColorId;
    /// <summary>The id of the main texture ("_MainTex", also "_BaseMap").</summary>
    public static readonly int MainTextureId;

    static Shader()
    {
        MainColorId = PropertyToID("_Color");
        lock (Ids) Ids["_BaseColor"] = MainColorId;
        MainTextureId = PropertyToID("_MainTex");
        lock (Ids) Ids["_BaseMap"] = MainTextureId;
    }

    public static int PropertyToID(string name)
    {
        lock (Ids)
        {
            if (Ids.TryGetValue(name, out int id)) return id;
            id = Names.Count;
            Names.Add(name);
            Ids[name] = id;
            return id;
        }
    }

    public static string NameOf(int id) { lock (Ids) return id >= 0 && id < Names.Count ? Names[id] : $"#{id}"; }
}

/// <summary>
/// How a renderer looks: a main colour, an optional texture (by name, or a render texture) and
/// whether it is blended (transparent) or opaque. Materials are shared by reference: changing one
/// changes every renderer that uses it. A per-renderer look goes through a
/// <see cref="MaterialPropertyBlock"/>, which leaves the material alone.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, float> _floats = new();
    private string? _textureName;
    private RenderTexture? _renderTexture;
    private bool _transparent;

    public string name { get; set; }

    /// <summary>Bumped on every change; drawing caches compare it.</summary>
    public int Version { get => _version; private set { _version = value; DrawList.SomethingChanged(); } }
    private int _version;

    public Material(string name = "Material") { this.name = name; _colors[Shader.MainColorId] = Color.white; }

    /// <summary>A copy of another material (its own colours and settings from then on).</summary>
    public Material(Material source)
    {
        name = source.name;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        _textureName = source._textureName;
        _renderTexture = source._renderTexture;
        _transparent = source._transparent;
    }

    /// <summary>The main colour ("_Color" / "_BaseColor").</summary>
    public Color color
    {
        get => GetColor(Shader.MainColorId);
        set => SetColor(Shader.MainColorId, value);
    }

    /// <summary>
    /// Name of a texture the host knows (the desktop's procedural ones: "block", "white", the
    /// face-label glyphs). Null uses the mesh's default look.
    /// </summary>
    public string? mainTextureName
    {
        get => _textureName;
        set { if (_textureName == value) return; _textureName = value; Version++; }
    }

    /// <summary>A render texture shown on the surface (e.g. a model preview on a quad).</summary>
    public RenderTexture? mainRenderTexture
    {
        get => _renderTexture;
        set { if (ReferenceEquals(_renderTexture, value)) return; _renderTexture = value; Version++; }
    }

    /// <summary>Blended with what is behind it, using the colour's alpha; drawn after opaque surfaces.</summary>
    public bool transparent
    {
        get => _transparent;
        set { if (_transparent == value) return; _transparent = value; Version++; }
    }

    public bool HasProperty(string property) => HasProperty(Shader.PropertyToID(property));
    public bool HasProperty(int id) => _colors.ContainsKey(id) || _floats.ContainsKey(id);

    public void SetColor(string property, Color value) => SetColor(Shader.PropertyToID(property), value);
    public void SetColor(int id, Color value)
    {
        if (_colors.TryGetValue(id, out var old) && old == value) return;
        _colors[id] = value;
        Version++;
    }
    public Color GetColor(string property) => GetColor(Shader.PropertyToID(property));
    public Color GetColor(int id) => _colors.TryGetValue(id, out var c) ? c : Color.white;

    public void SetFloat(string property, float value) => SetFloat(Shader.PropertyToID(property), value);
    public void SetFloat(int id, float value)
    {
        if (_floats.TryGetValue(id, out var old) && old == value) return;
        _floats[id] = value;
        Version++;
    }
    public float GetFloat(string property) => GetFloat(Shader.PropertyToID(property));
    public float GetFloat(int id) => _floats.TryGetValue(id, out var f) ? f : 0f;

    public override string ToString() => name;
}

/// <summary>
/// Per-renderer property values applied over the shared material (the material itself is not
/// changed). Copy semantics, as the engine expects: <see cref="Renderer.SetPropertyBlock"/> copies
/// the values in, <see cref="Renderer.GetPropertyBlock"/> copies them out.
/// </summary>
public sealed class MaterialPropertyBlock
{
    // A block mostly holds one colour (every block of a board has one): short arrays searched in
    // order, made on the first value, instead of two dictionaries per renderer.
    private (int id, Color value)[] _colors = Array.Empty<(int, Color)>();
    private int _colorCount;
    private (int id, float value)[] _floats = Array.Empty<(int, float)>();
    private int _floatCount;

    public bool isEmpty => _colorCount == 0 && _floatCount == 0;

    public void SetColor(string property, Color value) => SetColor(Shader.PropertyToID(property), value);
    public void SetColor(int id, Color value)
    {
        for (int i = 0; i < _colorCount; i++) if (_colors[i].id == id) { _colors[i].value = value; return; }
        if (_colorCount == _colors.Length) Array.Resize(ref _colors, Math.Max(1, _colors.Length * 2));
        _colors[_colorCount++] = (id, value);
    }
    public Color GetColor(string property) => GetColor(Shader.PropertyToID(property));
    public Color GetColor(int id) => TryGetColor(id, out var c) ? c : default;
    public bool HasColor(int id) => TryGetColor(id, out _);

    internal bool TryGetColor(int id, out Color value)
    {
        for (int i = 0; i < _colorCount; i++) if (_colors[i].id == id) { value = _colors[i].value; return true; }
        value = default;
        return false;
    }

    internal bool RemoveColor(int id)
    {
        for (int i = 0; i < _colorCount; i++)
        {
            if (_colors[i].id != id) continue;
            _colors[i] = _colors[--_colorCount];
            _colors[_colorCount] = default;
            return true;
        }
        return false;
    }

    public void SetFloat(string property, float value) => SetFloat(Shader.PropertyToID(property), value);
    public void SetFloat(int id, float value)
    {
        for (int i = 0; i < _floatCount; i++) if (_floats[i].id == id) { _floats[i].value = value; return; }
        if (_floatCount == _floats.Length) Array.Resize(ref _floats, Math.Max(1, _floats.Length * 2));
        _floats[_floatCount++] = (id, value);
    }
    public float GetFloat(string property) => GetFloat(Shader.PropertyToID(property));
    public float GetFloat(int id)
    {
        for (int i = 0; i < _floatCount; i++) if (_floats[i].id == id) return _floats[i].value;
        return 0f;
    }

    public void Clear()
    {
        Array.Clear(_colors, 0, _colorCount); _colorCount = 0;
        Array.Clear(_floats, 0, _floatCount); _floatCount = 0;
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        Clear();
        for (int i = 0; i < other._colorCount; i++) SetColor(other._colors[i].id, other._colors[i].value);
        for (int i = 0; i < other._floatCount; i++) SetFloat(other._floats[i].id, other._floats[i].value);
    }

    internal bool SameAs(MaterialPropertyBlock other)
    {
        if (_colorCount != other._colorCount || _floatCount != other._floatCount) return false;
        for (int i = 0; i < other._colorCount; i++) if (!TryGetColor(other._colors[i].id, out var c) || !c.Equals(other._colors[i].value)) return false;
        for (int i = 0; i < other._floatCount; i++)
        {
            bool found = false;
            for (int j = 0; j < _floatCount; j++) if (_floats[j].id == other._floats[i].id) { found = _floats[j].value.Equals(other._floats[i].value); break; }
            if (!found) return false;
        }
        return true;
    }
}
