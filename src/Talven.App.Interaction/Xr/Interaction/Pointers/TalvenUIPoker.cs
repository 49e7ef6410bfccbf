using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Pointers;

/// <summary>
/// Makes the poke pointer of a hand-held tool (the pen) an input source of its own, so a wrist button
/// can tell a press made with the tool from one made with a finger.
/// </summary>
public class TalvenUIPoker : Component, IController
{
    public const string SourceName = "TalvenUIPoke";
    private static readonly IReadOnlyList<InteractionMapping> NoMappings = Array.Empty<InteractionMapping>();

    public Transform? FingerLocation { get; set; }

    public IInputSource? InputSource { get; private set; }

    protected override void OnEnable()
    {
        var pointer = GetComponent<TalvenPokePointer>();
        InputSource = new InputSource(SourceName, pointer is null ? null : new Pointer[] { pointer }, InputSourceType.Other);
        if (pointer is not null)
        {
            pointer.SetInputSourceParent(InputSource);
            pointer.Controller = this;
        }
        ToolkitInputSystem.Instance?.RaiseSourceDetected(InputSource, this);
        if (Transform.Parent?.SceneObject.GetComponentInChildren<TalvenFingerCursor>() is { } cursor && FingerLocation is { IsDestroyed: false } location)
        {
            cursor.Transform.SetParent(location, true);
            cursor.Transform.LocalPosition = Vector3.Zero;
        }
    }

    protected override void OnDisable()
    {
        if (InputSource is { } source) ToolkitInputSystem.Instance?.RaiseSourceLost(source, this);
        InputSource = null;
    }

    // The tool is enabled exactly while this component is; the toolkit may not switch it.
    bool IController.Enabled
    {
        get => IsActiveAndEnabled;
        set { }
    }

    public TrackingState TrackingState => TrackingState.NotApplicable;

    public Handedness ControllerHandedness => Handedness.Any;

    public IControllerVisualizer? Visualizer => null;

    public bool IsPositionAvailable => true;

    public bool IsPositionApproximate => false;

    public bool IsRotationAvailable => true;

    public IReadOnlyList<InteractionMapping> Interactions => NoMappings;

    public Vector3 Velocity => Vector3.Zero;

    public Vector3 AngularVelocity => Vector3.Zero;

    public bool IsInPointingPose => true;
}
