namespace Chisel.Platform;

/// <summary>Checks for text that cannot be written as UTF-8: a lone half of a surrogate pair (a character cut in two).</summary>
internal static class UnicodeText
{
    /// <summary>True when the text holds a high surrogate not followed by a low one, or a low one not preceded by a high one.</summary>
    public static bool HasLoneSurrogate(string? text)
    {
        if (text == null) return false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
                return true;
            }
            if (char.IsLowSurrogate(c)) return true;
        }
        return false;
    }
}
