namespace Talven.Platform.InputToolkit;

/// <summary>How the box itself is drawn.</summary>
public sealed class BoxDisplayConfiguration
{
    public float LineWidth { get; set; } = 0.003f;

    public Engine.Color Color { get; set; } = new(0.55f, 0.8f, 1f, 1f);
}

/// <summary>The corner handles that scale.</summary>
public sealed class ScaleHandlesConfiguration
{
    public bool ShowScaleHandles { get; set; } = true;

    public float HandleSize { get; set; } = 0.03f;
}

/// <summary>The edge handles that turn, per axis.</summary>
public sealed class RotationHandlesConfiguration
{
    public bool ShowHandleForX { get; set; } = true;

    public bool ShowHandleForY { get; set; } = true;

    public bool ShowHandleForZ { get; set; } = true;

    public float HandleSize { get; set; } = 0.03f;
}

/// <summary>The face handles that move along an axis; off unless switched on.</summary>
public sealed class TranslationHandlesConfiguration
{
    public bool ShowHandleForX { get; set; }

    public bool ShowHandleForY { get; set; }

    public bool ShowHandleForZ { get; set; }

    public float HandleSize { get; set; } = 0.025f;
}
