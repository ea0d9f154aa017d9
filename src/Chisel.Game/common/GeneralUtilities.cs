using Chisel.Engine;

namespace Vantorix;

/// <summary>Small shared helpers: callback delegate types and random picks over a list.</summary>
public static class GeneralUtilities
{
    public delegate void Action();
    public delegate void ActionInt(int value);

    /// <summary>A uniform pick. An empty or absent list is refused.</summary>
    public static T GetRandomInList<T>(IList<T> _objects)
    {
        Require(_objects);
        if (_objects.Count == 1) return _objects[0];
        return _objects[Mathf.Clamp(Chisel.Engine.Random.Range(0, _objects.Count), 0, _objects.Count - 1)];
    }

    /// <summary>
    /// A weighted pick: r = sum × u, then the first index whose weight exceeds what is left of r.
    /// Weights beyond the list's end are ignored and the index is kept inside the list.
    /// </summary>
    public static T GetRandomInList<T>(IList<float>? _probabilities, IList<T> _objects)
    {
        Require(_objects);
        if (_probabilities == null || _probabilities.Count == 0 || _objects.Count == 1) return _objects[0];
        float sum = 0f;
        foreach (var p in _probabilities) sum += p;
        float r = sum * Chisel.Engine.Random.value;
        int a = -1;
        for (int i = 0; i < _probabilities.Count; i++)
        {
            if (_probabilities[i] > r) { a = i; break; }
            r -= _probabilities[i];
        }
        if (a < 0) a = _probabilities.Count - 1;
        return _objects[Mathf.Clamp(a, 0, _objects.Count - 1)];
    }

    /// <summary>A pick whose index comes from a curve evaluated at a uniform u, clamped between the first key's value and the last key's value minus one.</summary>
    public static T GetRandomInCurve<T>(AnimationCurve? _probabilityCurve, IList<T> _objects)
    {
        Require(_objects);
        if (_probabilityCurve == null || _probabilityCurve.length < 2 || _objects.Count == 1) return _objects[0];
        float v = _probabilityCurve.Evaluate(Chisel.Engine.Random.value);
        int a = Mathf.FloorToInt(v);
        var keys = _probabilityCurve.keys;
        float clamped = Mathf.Clamp(a, keys[0].value, keys[^1].value - 1f);
        int index = Mathf.RoundToInt(clamped);
        return _objects[Mathf.Clamp(index, 0, _objects.Count - 1)];
    }

    private static void Require<T>(IList<T> objects)
    {
        if (objects == null || objects.Count == 0)
            throw new ArgumentException("A random pick needs a list with at least one item.", nameof(objects));
    }
}
