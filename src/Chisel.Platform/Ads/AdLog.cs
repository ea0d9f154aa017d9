using Chisel.Engine;
using Newtonsoft.Json.Linq;

namespace Chisel.Platform.Ads;

/// <summary>
/// ads.jsonl in the data folder: one compact JSON line per SDK call and event, with the engine's
/// real time in seconds and the frame. A line that cannot be written is logged and dropped.
/// </summary>
public static class AdLog
{
    public const string FileName = "ads.jsonl";
    private static readonly object Gate = new();

    /// <summary>Also write each line to the game's log (the SDK's verbose logging).</summary>
    internal static bool Verbose { get; set; }

    public static string PathOf() => System.IO.Path.Combine(DataFolder.Path, FileName);

    internal static void Call(string name, JObject fields) => Write("call", name, fields);
    internal static void Event(string name, JObject fields) => Write("event", name, fields);

    private static void Write(string kind, string name, JObject fields)
    {
        var record = new JObject
        {
            ["time"] = Math.Round(Time.unscaledTime, 3),
            ["frame"] = Time.frameCount,
            ["kind"] = kind,
            ["name"] = name,
        };
        foreach (var p in fields.Properties()) record[p.Name] = p.Value;
        var line = LogText.Escape(record.ToString(Newtonsoft.Json.Formatting.None)); // as the analytics files
        if (Verbose) Log.Info("Ad SDK " + kind + ": " + line);
        lock (Gate)
        {
            try
            {
                var path = PathOf();
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                using var writer = new StreamWriter(stream);
                writer.Write(line + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not write to {FileName}: {ex.Message}");
            }
        }
    }

    /// <summary>The records written so far, in order (tests, tools); lines that are not JSON are skipped.</summary>
    public static IReadOnlyList<JObject> Read()
    {
        var list = new List<JObject>();
        var path = PathOf();
        if (!File.Exists(path)) return list;
        string[] lines;
        lock (Gate) lines = File.ReadAllLines(path);
        foreach (var l in lines)
        {
            if (l.Length == 0) continue;
            try { list.Add(JObject.Parse(l)); }
            catch (Newtonsoft.Json.JsonException) { Log.Warning($"{FileName}: a line that is not JSON was skipped."); }
        }
        return list;
    }

    /// <summary>The names of the records of one kind, in order.</summary>
    public static List<string> Names(string kind) =>
        Read().Where(r => (string?)r["kind"] == kind).Select(r => (string)r["name"]!).ToList();
}
