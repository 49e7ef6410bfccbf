using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Platform.InputToolkit;

/// <summary>The older bounding box: the bounds control under its former name, with its rotate started and stopped events.</summary>
public class BoundingBox : BoundsControl
{
    public UIEvent RotateStartedEvent { get; } = new();

    public UIEvent RotateStoppedEvent { get; } = new();

    protected override void Awake()
    {
        base.Awake();
        RotateStarted.AddListener(_ => RotateStartedEvent.Invoke());
        RotateStopped.AddListener(_ => RotateStoppedEvent.Invoke());
    }
}
