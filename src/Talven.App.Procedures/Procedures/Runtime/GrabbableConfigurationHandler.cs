/*
 * Applies a grabbable configuration to its target object through GrabbableController.Setup.
 * InvokeAction stores the player and completes at once, unless progress drives the action; then
 * UpdateProgress calls Complete when the fire value is reached.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>Makes a procedure object grabbable (with or without physics) or not grabbable, at once or at a progress value.</summary>
public class GrabbableConfigurationHandler : BaseConfigurationActionHandler
{
    public new GrabbableConfigurationAction Configuration;
    /// <summary>
    /// Keeps Complete from running again on later progress updates.
    /// </summary>
    private bool _progressActionFired;
    private ProcedurePlayer? _procedurePlayer;

    public GrabbableConfigurationHandler(GrabbableConfigurationAction configuration) : base(configuration) => Configuration = configuration;

    protected override Task InvokeAction(ProcedurePlayer player)
    {
        _procedurePlayer = player;
        if (!UseProgress) Complete();
        return Task.CompletedTask;
    }

    public override void UpdateProgress(float progress, bool completeInstantly)
    {
        // A missing fire value counts as 0, so the first update at 0 or above fires. The negated
        // comparison also turns away NaN.
        if (_progressActionFired || !(progress >= (Configuration.OnProgressFireValue ?? 0f))) return;
        _progressActionFired = true;
        Complete();
    }

    public void Complete()
    {
        var player = _procedurePlayer;
        var target = player ? player!.ReferenceManager.GetGameObject(Configuration.Target) : null;
        if (player is null || target is null)
        {
            Log.Error("[GrabbableConfigurationHandler] No object to grab named " + (Configuration.Target ?? "NULL") + " found");
            // Completes the task even on failure, so nobody waiting for it hangs.
            TaskCompletionSource.TrySetResult(false);
            return;
        }
        GrabbableController.Setup(target, Configuration, player);
        TaskCompletionSource.TrySetResult(true);
    }

    public override string? SilentExecute(ProcedurePlayer player, RevertRecord record, float progress) => null;
}
