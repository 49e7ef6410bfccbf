namespace Talven.Engine.Gltf;

/// <summary>A KHR_lights_punctual light; intensity as the file gives it (lux or candela).</summary>
public sealed record GltfLight
{
    public int Index { get; init; }
    public string Name { get; init; } = "";
    public LightType Type { get; init; } = LightType.Point;
    public Color Color { get; init; } = Color.White;
    public float Intensity { get; init; } = 1f;

    /// <summary>0 when the file sets no range.</summary>
    public float Range { get; init; }

    /// <summary>The full cone angle in degrees (twice the file's outer cone angle).</summary>
    public float SpotAngle { get; init; } = 45f;
}
