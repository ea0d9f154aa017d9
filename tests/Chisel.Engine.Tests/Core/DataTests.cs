/*
 * Covers what the engine stores and passes on: preferences, the device id, links to open and JSON.
 * The preference and link tests run inside a headless engine, which supplies the data folder,
 * while the JSON tests call Json directly on the Sample type. Sample's dictionary has vectors as
 * keys, which JSON objects cannot express, so several tests deal with its form as a list of key
 * and value pairs.
 */
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Engine.Tests.Core;

public class DataTests
{
    [Fact]
    public void Preferences_survive_closing_and_reopening_the_file()
    {
        using var e = new HeadlessEngine();
        Preferences.SetString("NAME", "Ada");
        Preferences.SetInt("COUNT", 3);
        Preferences.SetFloat("VOLUME", 0.25f);
        // Nothing reopens the file explicitly; the next read does, so the values below come from
        // disk.
        Preferences.Close();
        Assert.Equal("Ada", Preferences.GetString("NAME"));
        Assert.Equal(3, Preferences.GetInt("COUNT"));
        Assert.Equal(0.25f, Preferences.GetFloat("VOLUME"));
        Assert.Equal(7, Preferences.GetInt("NAME", 7)); // typed read of another type gives the default
        Preferences.DeleteKey("COUNT");
        Assert.False(Preferences.HasKey("COUNT"));
        Preferences.DeleteAll();
        // Closing again makes the last check read the file, so the deletion must have been stored
        // and not just remembered.
        Preferences.Close();
        Assert.False(Preferences.HasKey("NAME"));
    }

    [Fact]
    public void The_device_id_lives_apart_from_preferences()
    {
        using var e = new HeadlessEngine();
        var id = Application.deviceUniqueIdentifier;
        Preferences.DeleteAll();
        Assert.Equal(id, Application.deviceUniqueIdentifier);
        Assert.True(File.Exists(Path.Combine(e.DataDir, "device-id")));
    }

    [Theory]
    [InlineData("https://example.org/help", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("relative/page", false)]
    public void Only_absolute_http_urls_are_opened(string url, bool opened)
    {
        using var e = new HeadlessEngine();
        Assert.Equal(opened, Application.OpenURL(url));
        // A refused address is not recorded either, so the list tells exactly what was let
        // through.
        Assert.Equal(opened ? 1 : 0, Application.OpenedUrls.Count);
    }

    public sealed class Sample
    {
        public int id;
        public float ratio;
        public string? name;
        public List<Vector3Int>? cells;
        public Dictionary<Vector2Int, int> hints = new();
        /// <summary>
        /// Has no setter and must not appear in the JSON; nor must the Changed event, although the
        /// compiler backs it with a field.
        /// </summary>
        public int Computed => id * 2;
        public bool Flag { get; set; }
        public event System.Action? Changed;
        public void Raise() => Changed?.Invoke();
    }

    [Fact]
    public void Json_writes_fields_then_properties_in_order_with_floats_fractional_and_vector_keys_as_pairs()
    {
        var s = new Sample { id = 2, ratio = 1f, name = null, cells = new() { new(1, 2, 3) }, Flag = true };
        s.hints[new Vector2Int(0, 1)] = 205;
        var text = Json.ToJson(s);
        // The null name is written out rather than skipped, 1f keeps its fraction as 1.0, and Flag
        // comes after the fields although it is a property.
        Assert.Equal("{\"id\":2,\"ratio\":1.0,\"name\":null,\"cells\":[{\"x\":1,\"y\":2,\"z\":3}],\"hints\":[{\"key\":{\"x\":0,\"y\":1},\"value\":205}],\"Flag\":true}", text);
        var back = Json.FromJson<Sample>(text);
        Assert.Equal(205, back.hints[new Vector2Int(0, 1)]);
        Assert.Equal(new Vector3Int(1, 2, 3), back.cells![0]);
        Assert.Throws<Newtonsoft.Json.JsonReaderException>(() => Json.FromJson<Sample>("{broken"));
    }

    /// <summary>
    /// Member order does not matter and an unknown member is skipped, even with nested content. On
    /// a repeated key the later pair wins, so 3 then 4 gives 4. A null replaces the empty
    /// dictionary Sample starts with.
    /// </summary>
    [Theory]
    [InlineData("[{\"key\":{\"x\":1,\"y\":2},\"value\":3}]", "1,2=3")]
    [InlineData("[{\"value\":3,\"note\":[1,{}],\"key\":{\"x\":1,\"y\":2}},{\"key\":{\"x\":0,\"y\":0},\"value\":7}]", "1,2=3 0,0=7")]
    [InlineData("[{\"key\":{\"x\":1,\"y\":2},\"value\":3},{\"key\":{\"x\":1,\"y\":2},\"value\":4}]", "1,2=4")]
    [InlineData("[]", "")]
    [InlineData("null", null)]
    public void Vector_keyed_maps_read_from_pairs_in_any_member_order(string hints, string? expected)
    {
        var back = Json.FromJson<Sample>("{\"id\":1,\"hints\":" + hints + "}");
        Assert.Equal(expected, back.hints == null ? null : string.Join(" ", back.hints.Select(kv => $"{kv.Key.x},{kv.Key.y}={kv.Value}")));
    }

    /// <summary>
    /// In turn: an object where the list belongs, a pair without a key, a number where a pair
    /// belongs, and a list that is not closed before the outer brace.
    /// </summary>
    [Theory]
    [InlineData("{\"x\":1}")]
    [InlineData("[{\"value\":3}]")]
    [InlineData("[3]")]
    [InlineData("[{\"key\":{\"x\":1,\"y\":2},\"value\":3}")]
    public void A_broken_vector_keyed_map_is_refused(string hints)
    {
        // ThrowsAny accepts subclasses too, so reader and serializer errors both count as a
        // refusal.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => Json.FromJson<Sample>("{\"id\":1,\"hints\":" + hints + "}"));
    }
}
