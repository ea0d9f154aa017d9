using System.Globalization;

namespace Game.Scripts;

/// <summary>Decimal texts of small numbers, made once: a board shows thousands of them.</summary>
public static class NumberText
{
    private static readonly string[] Small = Enumerable.Range(0, 128).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The invariant decimal text of a number.</summary>
    public static string Of(int value) =>
        value >= 0 && value < Small.Length ? Small[value] : value.ToString(CultureInfo.InvariantCulture);
}
