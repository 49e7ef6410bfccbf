using System.Numerics;
using Talven.Engine;

namespace Talven.Xr.Interaction;

/// <summary>The look of one highlight kind: its materials, its colours and how colour and size pulse.</summary>
public class HighlightSetting
{
    public Material? DepthTestMaterial;
    public Material? NoDepthTestMaterial;

    // The channels hold these values as they are, not scaled to 0..1.
    public Color MainColor = new(0, 210, 20, 170);
    public Color SecondaryColor = new(0, 210, 20, 70);
    public bool AnimateColor = true;
    public AnimationCurve ColorTransitionCurve = Pulse();
    public float AnimationDuration = 1f;
    public AnimationCurve SizeTransitionCurve = Pulse();
    public Vector3 SizeFactor = Vector3.One;
    public bool AnimateScale;

    /// <summary>The main colour, and the secondary one at half its alpha.</summary>
    public void SetColor(Color color)
    {
        MainColor = color;
        SecondaryColor = new Color(color.R, color.G, color.B, color.A * 0.5f);
    }

    /// <summary>The colour at a time: secondary to main and back once per duration when animated.</summary>
    public Color GetColor(float time)
    {
        if (!AnimateColor) return MainColor;
        float c = Clamp01(ColorTransitionCurve.Evaluate(Clamp01(Phase(time))));
        return new Color(
            SecondaryColor.R + (MainColor.R - SecondaryColor.R) * c,
            SecondaryColor.G + (MainColor.G - SecondaryColor.G) * c,
            SecondaryColor.B + (MainColor.B - SecondaryColor.B) * c,
            SecondaryColor.A + (MainColor.A - SecondaryColor.A) * c);
    }

    /// <summary>The scale at a time: one to the size factor and back once per duration when animated.</summary>
    public Vector3 GetScale(float time)
    {
        if (!AnimateScale) return SizeFactor;
        float c = Clamp01(SizeTransitionCurve.Evaluate(Clamp01(Phase(time))));
        return Vector3.One + (SizeFactor - Vector3.One) * c;
    }

    private float Phase(float time)
    {
        float cycles = time / AnimationDuration;
        return cycles - MathF.Floor(cycles);
    }

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    private static AnimationCurve Pulse() => new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
}
