/*
 * Evaluates a colour at a point in 0..1 from two separate key tracks: the colour keys give red,
 * green and blue, the alpha keys alone give alpha. The key setters reject null or empty arrays and
 * store a copy sorted by time, and the getters return clones. Sample relies on both: it reads the
 * first and last key unchecked and scans in ascending order.
 */
namespace Talven.Engine;

/// <summary>Colour and alpha keys over 0..1, blended linearly (or stepped with <see cref="Fixed"/>).</summary>
public sealed class ColorGradient
{
    private GradientColorKey[] _colors = { new(Color.White, 0f), new(Color.White, 1f) };
    private GradientAlphaKey[] _alphas = { new(1f, 0f), new(1f, 1f) };

    public bool Fixed { get; set; }

    public GradientColorKey[] ColorKeys
    {
        get => (GradientColorKey[])_colors.Clone();
        set => _colors = (value is { Length: > 0 } ? value : throw new ArgumentException("A gradient needs at least one colour key.")).OrderBy(k => k.Time).ToArray();
    }

    public GradientAlphaKey[] AlphaKeys
    {
        get => (GradientAlphaKey[])_alphas.Clone();
        set => _alphas = (value is { Length: > 0 } ? value : throw new ArgumentException("A gradient needs at least one alpha key.")).OrderBy(k => k.Time).ToArray();
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        ColorKeys = colors;
        AlphaKeys = alphas;
    }

    public static ColorGradient Between(Color start, Color end)
    {
        var g = new ColorGradient();
        g.SetKeys(new[] { new GradientColorKey(start, 0f), new GradientColorKey(end, 1f) }, new[] { new GradientAlphaKey(start.A, 0f), new GradientAlphaKey(end.A, 1f) });
        return g;
    }

    public Color Evaluate(float t)
    {
        t = Mathx.Clamp01(t);
        var c = Sample(_colors, t, k => k.Time, k => k.Color, Color.LerpUnclamped);
        float a = Sample(_alphas, t, k => k.Time, k => k.Alpha, Mathx.LerpUnclamped);
        // The alpha stored inside a colour key is dropped here; only the alpha track counts.
        return new Color(c.R, c.G, c.B, a);
    }

    private T Sample<TK, T>(TK[] keys, float t, Func<TK, float> time, Func<TK, T> value, Func<T, T, float, T> lerp)
    {
        if (t <= time(keys[0])) return value(keys[0]);
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > time(keys[i])) continue;
            // Stepped mode takes the key at or after t, not the one before: with keys at 0, 0.5
            // and 1, t = 0.25 gives the key at 0.5.
            if (Fixed) return value(keys[i]);
            float span = time(keys[i]) - time(keys[i - 1]);
            return lerp(value(keys[i - 1]), value(keys[i]), span <= 0 ? 1f : (t - time(keys[i - 1])) / span);
        }
        return value(keys[^1]);
    }
}
