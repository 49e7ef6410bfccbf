/*
 * Evaluates a colour at a given time by sampling two independent key lists, one for RGB and one
 * for alpha, which may differ in length and times. Sample relies on both arrays being non-empty
 * and in ascending time: the property setters check and sort, and SetEnds writes times 0 and 1
 * itself. Mode applies to both lists.
 */
namespace Talven.Engine;

/// <summary>A colour over 0..1: RGB from the colour keys, alpha from the alpha keys. White and opaque by default.</summary>
[Serializable]
public sealed class Gradient
{
    [SerializeField] private GradientColorKey[] _colorKeys = { new(Color.White, 0f), new(Color.White, 1f) };
    [SerializeField] private GradientAlphaKey[] _alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    public GradientColorKey[] ColorKeys
    {
        // Returns a copy, so editing the array changes nothing until it is assigned back.
        get => (GradientColorKey[])_colorKeys.Clone();
        // Checked throws before the field is assigned, so a rejected array leaves the old keys.
        // OrderBy is stable, so keys with equal times keep their given order.
        set => _colorKeys = Checked(value, nameof(ColorKeys)).OrderBy(k => k.Time).ToArray();
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = Checked(value, nameof(AlphaKeys)).OrderBy(k => k.Time).ToArray();
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
    }

    /// <summary>A two-key gradient from one colour (and alpha) to another.</summary>
    public static Gradient Between(Color start, Color end)
    {
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(start, 0f), new GradientColorKey(end, 1f) }, new[] { new GradientAlphaKey(start.A, 0f), new GradientAlphaKey(end.A, 1f) });
        return g;
    }

    /// <summary>Makes this a two-key gradient from start to end, reusing its key arrays when they already hold two keys.</summary>
    internal void SetEnds(Color start, Color end)
    {
        // Overwriting in place cannot alter a caller's array, because the property getters and
        // setters copy. Mode stays as it was.
        if (_colorKeys.Length != 2) _colorKeys = new GradientColorKey[2];
        if (_alphaKeys.Length != 2) _alphaKeys = new GradientAlphaKey[2];
        _colorKeys[0] = new GradientColorKey(start, 0f);
        _colorKeys[1] = new GradientColorKey(end, 1f);
        _alphaKeys[0] = new GradientAlphaKey(start.A, 0f);
        _alphaKeys[1] = new GradientAlphaKey(end.A, 1f);
    }

    public Color Evaluate(float time)
    {
        time = Mathx.Clamp01(time);
        var rgb = Sample(_colorKeys, time, k => k.Time, k => k.Color, Color.LerpUnclamped);
        float a = Sample(_alphaKeys, time, k => k.Time, k => k.Alpha, Mathx.LerpUnclamped);
        // Alpha comes from the alpha keys alone; the A of the colour keys is dropped here.
        return new Color(rgb.R, rgb.G, rgb.B, a);
    }

    private T Sample<TKey, T>(TKey[] keys, float time, Func<TKey, float> timeOf, Func<TKey, T> valueOf, Func<T, T, float, T> lerp)
    {
        if (time <= timeOf(keys[0])) return valueOf(keys[0]);
        for (int i = 1; i < keys.Length; i++)
        {
            float t1 = timeOf(keys[i]);
            // The first key not before time closes the interval. With two keys at 0.5, time 0.5
            // ends on the first and later times start from the second.
            if (time > t1) continue;
            if (Mode == GradientMode.Fixed) return valueOf(keys[i]);
            float t0 = timeOf(keys[i - 1]);
            // For keys at 0.2 and 0.6, time 0.3 gives s = 0.25.
            float s = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
            return lerp(valueOf(keys[i - 1]), valueOf(keys[i]), s);
        }
        return valueOf(keys[^1]);
    }

    private static T[] Checked<T>(T[]? keys, string name)
    {
        if (keys is null || keys.Length == 0) throw new ArgumentException("A gradient needs at least one key.", name);
        return keys;
    }
}
