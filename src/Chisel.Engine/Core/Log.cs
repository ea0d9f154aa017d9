namespace Chisel.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One log line; <see cref="Exception"/> is set when the line reports an exception nobody handled (a component, callback or routine that threw).</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context, Exception? Exception = null)
{
    public override string ToString() => Context is null ? $"[{Level}] {Message}" : $"[{Level}] {Message} ({Context})";
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The game's log: three levels, any number of sinks (console, file, test capture).</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = Array.Empty<ILogSink>();

    public static void AddSink(ILogSink sink) { lock (Gate) _sinks = _sinks.Append(sink).ToArray(); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray(); }

    public static void Info(object? message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(object? message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(object? message, object? context = null) => Write(LogLevel.Error, message, context);
    /// <summary>Reports an exception that escaped a component, a callback or a routine: the game goes on, tests fail on it.</summary>
    public static void Exception(Exception ex, object? context = null) => Write(LogLevel.Error, ex.ToString(), context, ex);
    /// <summary>The same, after a line saying what failed.</summary>
    public static void Exception(string what, Exception ex, object? context = null) => Write(LogLevel.Error, $"{what}: {ex}", context, ex);

    private static void Write(LogLevel level, object? message, object? context, Exception? ex = null)
    {
        var entry = new LogEntry(level, message?.ToString() ?? "Null", context?.ToString(), ex);
        var sinks = _sinks;
        foreach (var s in sinks)
        {
            try { s.Write(entry); }
            catch { /* a failing sink must never take the game down */ }
        }
    }
}

/// <summary>Collects log entries in memory; tests read them.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = new();
    public LogCapture() => Log.AddSink(this);
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public void Write(in LogEntry entry) { lock (_entries) _entries.Add(entry); }
    public void Clear() { lock (_entries) _entries.Clear(); }
    public bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
    public int Count(string text) => Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));
    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>Writes entries to a text writer (the console) and optionally a file.</summary>
public sealed class TextLogSink : ILogSink, IDisposable
{
    private readonly TextWriter _writer;
    private readonly bool _own;
    public TextLogSink(TextWriter writer, bool own = false) { _writer = writer; _own = own; }
    public static TextLogSink ToFile(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        var w = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        return new TextLogSink(w, true);
    }
    public void Write(in LogEntry e)
    {
        // An exception's report keeps its lines (its stack trace); in every other entry a line break
        // is outside text too, and is escaped like any other control character.
        string text = LogText.Escape(e.ToString(), keepLineBreaks: e.Exception != null);
        lock (_writer) _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {text}");
    }
    public void Dispose() { if (_own) _writer.Dispose(); }
}

/// <summary>
/// Log lines carry outside text (file names, event names, messages of other programs): control
/// characters in it are written as \uXXXX, so such text can neither hide in a log nor start a line
/// of its own there.
/// </summary>
public static class LogText
{
    /// <summary>Whether a character is written escaped: the C0 and C1 controls, DEL, and the line and paragraph separators.</summary>
    public static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    public static string Escape(string text, bool keepLineBreaks = false)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) sb.Append(c);
            else if (keepLineBreaks && c == '\n') sb.Append(c);
            else if (keepLineBreaks && c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') { }
            else sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
