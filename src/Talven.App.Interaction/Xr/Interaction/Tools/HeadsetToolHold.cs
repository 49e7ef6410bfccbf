using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.XRCore;

namespace Talven.Xr.Interaction.Tools;

/// <summary>
/// What the three headset tools share about being held: which hand holds them, showing them on that hand for the
/// others through the networked tool's solver handler, and the return flight once they are let go.
/// </summary>
public sealed class HeadsetToolHold
{
    public readonly ToolReturnFlight ReturnFlight = new();

    private bool _remotePlayerToolIsLeftHand;
    private SolverHandler? _solverHandler;

    public bool HeldInLeftHand => _remotePlayerToolIsLeftHand;

    /// <summary>Takes the wrapper's solver handler and ends the flight when the networked tool despawns.</summary>
    public void Attach(ToolWrapperBase wrapper)
    {
        _solverHandler = wrapper.GetComponent<SolverHandler>();
        wrapper.OnToolHasDespawned += ReturnFlight.End;
    }

    public void Grabbing(Pointer? pointer)
    {
        _remotePlayerToolIsLeftHand = pointer?.Controller?.ControllerHandedness == Handedness.Left;
        ReturnFlight.End();
    }

    /// <summary>Shows the tool on the owner's hand for the others; only the networked tool's owner sends.</summary>
    public void Link(Component? working)
    {
        if (working is null || !working || _solverHandler is null || working.GetComponent<XrKit_NetworkSolverHandler>() is not { } network) return;
        network.SetToolHandedness(_remotePlayerToolIsLeftHand);
        network.ActivateSolverHandler(_solverHandler.AdditionalOffset, _solverHandler.AdditionalRotation, othersOnly: true);
    }

    /// <summary>Takes the tool off the owner's hand for the others and starts the flight back.</summary>
    public void Releasing(Component? working, Collider? collider)
    {
        if (working is not null && working) working.GetComponent<XrKit_NetworkSolverHandler>()?.DeactivateSolverHandler();
        ReturnFlight.Begin(collider);
    }

    public void Step(Transform tool, BaseXRDeviceManager? deviceManager) => ReturnFlight.Step(tool, deviceManager, Time.DeltaTime);
}
