/*
 * Checks that LogText.Escape turns control characters into a backslash, u and four hex digits, and
 * that TextLogSink writes message, context and exception text escaped in that way.
 */
namespace Chisel.Engine.Tests.Core;

/// <summary>Outside text in a log line: control characters are written escaped.</summary>
public class LogTextTests
{
    /// <summary>
    /// Printable non-ASCII text must pass unchanged, while U+2028 and U+2029 are escaped too,
    /// although char.IsControl is false for them.
    /// </summary>
    [Theory]
    [InlineData("plain text, ünïcödé and ✓", "plain text, ünïcödé and ✓")]
    [InlineData("a\u0000b", "a\\u0000b")]
    [InlineData("tab\there", "tab\\u0009here")]
    [InlineData("line\r\nbreak", "line\\u000d\\u000abreak")]
    [InlineData("\u001b[31mred", "\\u001b[31mred")]
    [InlineData("del\u007f c1\u0085 ls\u2028 ps\u2029", "del\\u007f c1\\u0085 ls\\u2028 ps\\u2029")]
    public void Control_characters_are_written_as_their_code(string text, string written)
    {
        Assert.Equal(written, LogText.Escape(text));
    }

    [Fact]
    public void The_text_sink_writes_one_line_an_entry_and_keeps_the_lines_of_an_exception_report()
    {
        var writer = new StringWriter();
        using var sink = new TextLogSink(writer);
        sink.Write(new LogEntry(LogLevel.Warning, "event \"x\u0000\ny\"", "ctx\u0007"));
        Exception thrown;
        // Thrown and caught rather than just constructed, because an exception has no stack trace
        // until it is thrown.
        try { throw new InvalidOperationException("boom\u0000"); }
        catch (InvalidOperationException ex) { thrown = ex; }
        sink.Write(new LogEntry(LogLevel.Error, thrown.ToString(), null, thrown));

        var lines = writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The newline inside the message is escaped, so the whole first entry stays in lines[0].
        Assert.EndsWith("[Warning] event \"x\\u0000\\u000ay\" (ctx\\u0007)", lines[0]);
        Assert.Contains("boom\\u0000", lines[1]);
        Assert.True(lines.Length > 2, "the stack trace keeps its own lines");
        Assert.StartsWith("   at ", lines[2]);
        Assert.DoesNotContain(writer.ToString(), c => char.IsControl(c) && c != '\n');
    }
}
