using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>The application's bounds control: the box and handles a selected viewer shows.</summary>
public class BoundsControlOverride : BoundsControl
{
    /// <summary>A scale, rotation or translation handle was grabbed.</summary>
    public event Action? OnHandleGrabbed;

    /// <summary>The handle drag ended, released or cut short.</summary>
    public event Action? OnHandleReleased;

    protected override void Awake()
    {
        base.Awake();
        foreach (var started in new[] { ScaleStarted, RotateStarted, TranslateStarted }) started.AddListener(_ => OnHandleGrabbed?.Invoke());
        foreach (var stopped in new[] { ScaleStopped, RotateStopped, TranslateStopped }) stopped.AddListener(_ => OnHandleReleased?.Invoke());
    }
}
