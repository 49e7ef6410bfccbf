/*
 * Carries an optional position and rotation for the procedure panel to the handler class that the
 * base class creates and invokes.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

[DisplayTitle("Move Procedure Panel", "MoveProcedurePanel")]
public class ProcedurePanelTransformConfigurationAction : ConfigurationAction
{
    /// <summary>New location of the procedure panel.</summary>
    public Vector3? Position;

    public Vector3? Rotation;

    public override ConfigurationActionType Type => ConfigurationActionType.ProcedurePanelTransform;

    /// <summary>
    /// With no loop, Perform awaits the handler's task, if it has one, unless
    /// CompleteBeforeFinishingOperation is false.
    /// </summary>
    public override bool HasLoop() => false;

    public override Type GetHandler() => typeof(ProcedurePanelTransformConfigurationHandler);
}
