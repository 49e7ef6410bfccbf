/*
 * Creates, finds and removes the floor zone of a move-to operation. Start sets up a zone whose
 * callbacks request readiness or withdraw it, while silent execution and the revert of an edit
 * clean-up set one up without callbacks. Handlers and reverts share the static _zones table, keyed
 * by the operation object, so a zone made by one handler can be removed through another.
 * SetupMoveZone and DestroyMoveZone are the two places that change the table.
 */
using System.Runtime.CompilerServices;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>The participant walks into a zone on the floor: ready while inside, not ready after leaving.</summary>
public class MoveToOperationHandler : BaseOperationHandler
{
    // At most one zone per operation object, whichever handler or revert made it.
    private static readonly ConditionalWeakTable<MoveToOperation, MoveToZone> _zones = new();

    public MoveToOperationHandler(MoveToOperation operation) : base(operation) => Operation = operation;

    public new MoveToOperation Operation { get; }

    /// <summary>The live zone of an operation, if any.</summary>
    public static MoveToZone? GetZone(MoveToOperation operation) => _zones.TryGetValue(operation, out var zone) && zone ? zone : null;

    protected override async Task Start(ProcedurePlayer player, CancellationToken finishQuickly)
    {
        await base.Start(player, finishQuickly);
        SetupMoveZone(player, () => RequestReadyToFinish(true), () => RequestReadyToFinish(false));
    }

    public override void OnReadyToFinishChanged(bool ready, bool allReady)
    {
        base.OnReadyToFinishChanged(ready, allReady);
        // Without a live zone, as after a failed set-up, there is nothing to show and the call is
        // skipped.
        GetZone(Operation)?.SetReadyVisualization(ready, allReady);
    }

    protected override Task Finish(PlatformState.Type platform, bool onlyCleanup, CancellationToken token)
    {
        DestroyMoveZone(Operation);
        return base.Finish(platform, onlyCleanup, token);
    }

    public override void SilentExecuteMainBody(ProcedurePlayer player)
    {
        var record = player.History.GetOperationRecord(Operation, true)!;
        SetupMoveZone(player, null, null);
        // The revert holds only the operation and looks the zone up when it runs, so it also
        // removes a zone that has replaced this one since.
        record.RollbackActions.Add(new RevertSetupZone(Operation));
    }

    public override void CleanupAfterEdit(ProcedurePlayer player)
    {
        // Removing the zone is paired with a stop-edit action that builds a new one through this
        // handler.
        player.History.GetOperationRecord(Operation, true)!.StopEditActions.Add(new RevertDestroyZone(this));
        DestroyMoveZone(Operation);
    }

    /// <summary>A new zone for the operation, replacing an older one; without callbacks it only shows the place.</summary>
    public MoveToZone? SetupMoveZone(ProcedurePlayer player, Action? enterCallback, Action? exitCallback)
    {
        Log.Info("[MoveTo] SetupMoveZone");
        // The old zone goes before the template is checked, so a set-up that fails leaves the
        // operation with no zone in the table.
        DestroyMoveZone(Operation, false);
        var template = player.ProcedureTemplates?.MoveToZoneTemplate;
        if (!template || player.ProcedureHelpersParent is null)
        {
            Log.Error("[MoveTo] the player has no move-to zone template or helpers parent");
            return null;
        }
        var zone = EngineObject.Instantiate(template!, player.ProcedureHelpersParent).GetComponent<MoveToZone>();
        if (zone is null)
        {
            Log.Error("[MoveTo] the move-to zone template has no zone");
            return null;
        }
        _zones.AddOrUpdate(Operation, zone);
        // The position is local to the helpers parent, so the zone follows wherever that parent is
        // placed.
        zone.Transform.LocalPosition = Operation.Position;
        var settings = player.CurrentProcedure is { } procedure ? Operation.GetOverridenSettings(procedure) : Operation.GetRelevantOverrides();
        // A missing enter callback marks a zone that only shows the place, and its socket
        // highlight is switched on whatever the overrides say.
        if (enterCallback is null) settings.ShowHighlightSocket = true;
        zone.Setup(Operation.Diameter ?? 1f, player.HighlightSettings, settings, enterCallback, exitCallback);
        return zone;
    }

    public static void DestroyMoveZone(MoveToOperation operation) => DestroyMoveZone(operation, true);

    private static void DestroyMoveZone(MoveToOperation operation, bool log)
    {
        if (log) Log.Info("[MoveTo] DestroyMoveZone");
        // An operation without an entry is left alone, so destroying twice does no harm.
        if (!_zones.TryGetValue(operation, out var zone)) return;
        _zones.Remove(operation);
        // The table may still hold a zone that the engine has already destroyed; its entry is
        // removed all the same, but only a live zone is destroyed.
        if (zone) EngineObject.Destroy(zone.SceneObject);
    }

    /// <summary>Undoes a silent set-up: the zone goes.</summary>
    public sealed class RevertSetupZone(MoveToOperation operation) : HelperRevert(_ => DestroyMoveZone(operation));

    /// <summary>Undoes the end of editing: the zone comes back, showing the place only.</summary>
    public sealed class RevertDestroyZone(MoveToOperationHandler handler) : HelperRevert(player => handler.SetupMoveZone(player, null, null));
}
