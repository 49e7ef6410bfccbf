using System.Numerics;
using Talven.Engine;

namespace Talven.Xr.Interaction;

/// <summary>The look of one highlight kind: its colours and how they pulse.</summary>
public class HighlightSetting
{
    public Material? DepthTestMaterial;
    public Material? NoDepthTestMaterial;

    // The channels hold these values as they are, not scaled to 0..1.
    public Color MainColor = new(0, 210, 20, 170);
    public Color SecondaryColor = new(0, 210, 20, 70);
    public bool AnimateColor = true;
    public float AnimationDuration = 1f;
    public Vector3 SizeFactor = Vector3.One;
    public bool AnimateScale;

    /// <summary>The main colour, and the secondary one at half its alpha.</summary>
    public void SetColor(Color color)
    {
        MainColor = color;
        SecondaryColor = new Color(color.R, color.G, color.B, color.A * 0.5f);
    }
}
