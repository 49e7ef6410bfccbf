/*
 * Moves the panel to the action's position and rotation in one step, without animation.
 * InvokeAction does so at once, or, when the action follows an operation's progress, leaves it to
 * UpdateProgress. SilentExecute moves it directly and records the old transform for rollback.
 */
using Talven.Common.Procedures;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>Places the procedure's floating panel.</summary>
public class ProcedurePanelTransformConfigurationHandler : BaseConfigurationActionHandler
{
    public new ProcedurePanelTransformConfigurationAction Configuration;
    private ProcedurePlayer? _procedurePlayer;
    private bool _progressActionFired;

    public ProcedurePanelTransformConfigurationHandler(ProcedurePanelTransformConfigurationAction configuration) : base(configuration) =>
        Configuration = configuration;

    protected override Task InvokeAction(ProcedurePlayer player)
    {
        // Kept because UpdateProgress is not given the player.
        _procedurePlayer = player;
        if (!UseProgress) Complete();
        return Task.CompletedTask;
    }

    private static IPanelPlacement? Panel(ProcedurePlayer? player) => player ? player!.Panel : null;

    // Without a panel there is nothing to place; the action still completes.
    private void Complete()
    {
        Panel(_procedurePlayer)?.UpdatePosition(Configuration.Position, Configuration.Rotation);
        TaskCompletionSource.TrySetResult(true);
    }

    public override void UpdateProgress(float progress, bool completeInstantly)
    {
        // Placing happens once: with a fire value of 0.5, progress 0.6 moves the panel and
        // completes the action, and later calls return here.
        if (Configuration.OnProgressFireValue is not { } fire || _progressActionFired || progress < fire) return;
        _progressActionFired = true;
        Complete();
    }

    public override string? SilentExecute(ProcedurePlayer player, RevertRecord record, float progress)
    {
        if (Panel(player) is not { } panel || panel.GetPanelTransform() is not { } panelTransform) return "Target not valid";
        // Recorded before the move, so that it can hold the old placement.
        record.RollbackActions.Add(new RevertTransform(panelTransform));
        player.TransformsChanged = true;
        // Progress is not interpolated: 0 leaves the panel where it is, and 0.1 already puts it at
        // its final place.
        if (progress > 0f) panel.UpdatePosition(Configuration.Position, Configuration.Rotation);
        return null;
    }
}
