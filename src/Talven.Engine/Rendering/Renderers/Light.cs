namespace Talven.Engine;

/// <summary>A directional, point or spot light; colour times intensity lights lit materials. The main directional light casts shadows.</summary>
public sealed class Light : Component
{
    private static readonly List<Light> Active = new();

    static Light() => StaticResets.Register("Rendering.Light", Active.Clear);

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>How far a point or spot light reaches.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    // Lit materials shade in linear space: the (sRGB) colour is decoded before the intensity scales it.
    internal LightData ToData()
    {
        var c = Color.Linear;
        return new(Type, Transform.Position, Transform.Forward, new Color(c.R * Intensity, c.G * Intensity, c.B * Intensity, 1f), Range, SpotAngle);
    }

    protected override void OnEnable()
    {
        RenderSystem.EnsureHooks();
        if (!Active.Contains(this)) Active.Add(this);
    }

    protected override void OnDisable() => Active.Remove(this);

    internal static List<Light> ActiveLights => Active;
}
