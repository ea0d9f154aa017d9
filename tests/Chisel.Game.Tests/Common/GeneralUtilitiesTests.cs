/*
 * Checks the weighted, uniform and curve picks of GeneralUtilities against a list of three items.
 * The engine's random source is replaced through two static overrides, so a test fixes the draw,
 * calls a pick and knows the item that must come out.
 */
using Chisel.Engine;
using Vantorix;

namespace Chisel.Game.Tests.Common;

public class GeneralUtilitiesTests : IDisposable
{
    private static readonly string[] Items = { "a", "b", "c" };

    /// <summary>
    /// The test framework makes a new instance for each case and disposes it afterwards, so a fixed
    /// draw cannot leak into another test through the static overrides.
    /// </summary>
    public void Dispose()
    {
        Chisel.Engine.Random.ValueOverride = null;
        Chisel.Engine.Random.RangeOverride = null;
    }

    /// <summary>
    /// The draw is u times the sum of the weights. With u = 0 the first weight already exceeds it.
    /// In the last case r = 9, the walk ends at weight index 4, and that is held to item index 2.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 1, 2 }, 0.6f, "c")]   // r = 2.4: minus 1, minus 1, stops at 0.4 < 2
    [InlineData(new float[] { 1, 1 }, 1f, "b")]         // r = 2: nothing exceeds what is left, so the last
    [InlineData(new float[] { 1, 1, 2 }, 0f, "a")]
    [InlineData(new float[] { 1, 1, 1, 1, 5 }, 1f, "c")] // more weights than items: kept inside the list
    public void Weighted_pick_walks_the_weights(float[] weights, float u, string expected)
    {
        Chisel.Engine.Random.ValueOverride = () => u;
        Assert.Equal(expected, GeneralUtilities.GetRandomInList(weights, Items));
    }

    [Fact]
    public void Weighted_pick_without_weights_or_with_one_item_gives_the_first()
    {
        Chisel.Engine.Random.ValueOverride = () => 0.9f;
        Assert.Equal("a", GeneralUtilities.GetRandomInList((IList<float>?)null, Items));
        Assert.Equal("a", GeneralUtilities.GetRandomInList(new List<float>(), Items));
        Assert.Equal("x", GeneralUtilities.GetRandomInList(new List<float> { 0, 5 }, new[] { "x" }));
    }

    [Fact]
    public void Uniform_pick_uses_the_exclusive_range_and_refuses_an_empty_list()
    {
        Chisel.Engine.Random.RangeOverride = (min, max) => max - 1;
        Assert.Equal("c", GeneralUtilities.GetRandomInList(Items));
        Chisel.Engine.Random.RangeOverride = (min, max) => max + 4; // a source out of range is clamped
        Assert.Equal("c", GeneralUtilities.GetRandomInList(Items));
        Assert.Equal("x", GeneralUtilities.GetRandomInList(new[] { "x" }));
        // An empty list has no item to give, so both forms throw, even when a weight is supplied.
        Assert.Throws<ArgumentException>(() => GeneralUtilities.GetRandomInList(Array.Empty<string>()));
        Assert.Throws<ArgumentException>(() => GeneralUtilities.GetRandomInList(new List<float> { 1 }, new List<string>()));
    }

    [Fact]
    public void Curve_pick_clamps_between_the_first_key_and_the_last_key_minus_one()
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 3);
        Chisel.Engine.Random.ValueOverride = () => 0.5f; // 1.5 -> 1
        Assert.Equal("b", GeneralUtilities.GetRandomInCurve(curve, Items));
        Chisel.Engine.Random.ValueOverride = () => 1f;   // 3 -> clamped to 2
        Assert.Equal("c", GeneralUtilities.GetRandomInCurve(curve, Items));
        // The draw is still 1, so the curve gives 10 and its own bound is 9; the list's last
        // index, 2, decides.
        var tall = AnimationCurve.Linear(0, 0, 1, 10);   // last key past the list: still inside it
        Assert.Equal("c", GeneralUtilities.GetRandomInCurve(tall, Items));
        // A curve with a single key picks the first item, although its value of 2 would be a valid
        // index.
        var single = new AnimationCurve(new Keyframe(0, 2));
        Assert.Equal("a", GeneralUtilities.GetRandomInCurve(single, Items));
    }
}
