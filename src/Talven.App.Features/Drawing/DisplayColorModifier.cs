using Talven.Engine;

namespace Talven.Drawing;

/// <summary>Maps a requested pen colour to the colour shown; this one shows colours as they are.</summary>
public class DisplayColorModifier
{
    public virtual Color GetColor(Color colour) => colour;

    /// <summary>Per-channel curves for a modifier that bends colours; the plain modifier does not use them.</summary>
    public sealed record AnimationCurves(AnimationCurve r, AnimationCurve g, AnimationCurve b)
    {
        public Color GetColor(Color colour) => new(r.Evaluate(colour.R), g.Evaluate(colour.G), b.Evaluate(colour.B), colour.A);
    }
}
