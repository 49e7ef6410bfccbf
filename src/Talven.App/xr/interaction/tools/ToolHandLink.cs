using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Xr.Interaction.Tools;

/// <summary>Shows a held headset tool on its owner's avatar hand for the others, through the networked tool's solver handler.</summary>
public static class ToolHandLink
{
    public static void Link(Component? working, SolverHandler? wrapperSolver, bool leftHand)
    {
        if (working is null || !working || wrapperSolver is null || working.GetComponent<XrKit_NetworkSolverHandler>() is not { } network) return;
        network.SetToolHandedness(leftHand);
        network.ActivateSolverHandler(wrapperSolver.AdditionalOffset, wrapperSolver.AdditionalRotation, othersOnly: true);
    }

    public static void Unlink(Component? working)
    {
        if (working is null || !working) return;
        working.GetComponent<XrKit_NetworkSolverHandler>()?.DeactivateSolverHandler();
    }

    public static bool IsLeft(Pointer? pointer) => pointer?.Controller?.ControllerHandedness == Handedness.Left;
}
