using System.Globalization;
using Chisel.Engine;
using Newtonsoft.Json.Linq;

namespace Chisel.Platform.Analytics;

/// <summary>
/// The JSON-lines files of the analytics stand-ins, under the data folder's analytics/ folder.
/// Each record is one line, appended and flushed at once; a record that cannot be written is
/// logged and dropped (analytics never stops the game).
/// </summary>
public static class AnalyticsFiles
{
    public const string Folder = "analytics";
    public const string Mobile = "mobile.jsonl";
    public const string Product = "product.jsonl";
    public const string Engine = "engine.jsonl";

    private static readonly object Gate = new();

    /// <summary>The full path of one of the files in the current data folder.</summary>
    public static string PathOf(string fileName) => System.IO.Path.Combine(DataFolder.Path, Folder, fileName);

    /// <summary>Appends one record as a compact JSON line; false when it was dropped (logged).</summary>
    public static bool Append(string fileName, JObject record)
    {
        // The JSON writer escapes most control characters but not all (DEL, most C1 controls);
        // every one of them sits inside a string of the compact line, where \uXXXX means the same.
        var line = LogText.Escape(record.ToString(Newtonsoft.Json.Formatting.None)) + "\n";
        if (UnicodeText.HasLoneSurrogate(line))
        {
            Log.Error($"An analytics record for {Folder}/{fileName} holds text that is not valid Unicode (a character cut in two); it is dropped.");
            return false;
        }
        lock (Gate)
        {
            try
            {
                var path = PathOf(fileName);
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                using var writer = new StreamWriter(stream);
                writer.Write(line);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not write an analytics record to {Folder}/{fileName}: {ex.Message}");
                return false;
            }
        }
    }

    /// <summary>The records of a file in order (tests, tools); a line that is not JSON is skipped with a warning.</summary>
    public static IReadOnlyList<JObject> Read(string fileName)
    {
        var path = PathOf(fileName);
        var list = new List<JObject>();
        if (!File.Exists(path)) return list;
        string[] lines;
        lock (Gate) lines = File.ReadAllLines(path);
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            try { list.Add(ParseRecord(lines[i])); }
            catch (Newtonsoft.Json.JsonException) { Log.Warning($"{Folder}/{fileName} line {i + 1} is not a JSON record; skipped."); }
        }
        return list;
    }

    private static JObject ParseRecord(string line)
    {
        using var reader = new Newtonsoft.Json.JsonTextReader(new StringReader(line)) { DateParseHandling = Newtonsoft.Json.DateParseHandling.None };
        return JObject.Load(reader);
    }

    /// <summary>A new record with the time stamp and the kind of entry.</summary>
    internal static JObject NewRecord(string kind) => new()
    {
        ["time"] = Clock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
        ["kind"] = kind,
    };

    /// <summary>
    /// A map's value as JSON: texts, booleans and numbers keep their type (whole numbers stay whole,
    /// other numbers keep a fraction); a number that is not finite, and any other value, is written
    /// as its text; null stays null.
    /// </summary>
    internal static JToken ValueToken(object? value) => value switch
    {
        null => JValue.CreateNull(),
        string s => new JValue(s),
        bool b => new JValue(b),
        sbyte or byte or short or ushort or int or uint or long => new JValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)),
        ulong u => new JValue(u),
        float f => Number(f),
        double d => Number(d),
        decimal m => new JValue((double)m),
        char c => new JValue(c.ToString()),
        _ => new JValue(Convert.ToString(value, CultureInfo.InvariantCulture)),
    };

    internal static JToken Number(double d) => double.IsFinite(d) ? new JValue(d) : new JValue(d.ToString(CultureInfo.InvariantCulture));

    /// <summary>A parameter map as a JSON object, keys in the map's order.</summary>
    internal static JObject MapToken(IEnumerable<KeyValuePair<string, object?>>? map)
    {
        var o = new JObject();
        if (map == null) return o;
        foreach (var kv in map) o[kv.Key ?? ""] = ValueToken(kv.Value);
        return o;
    }
}
