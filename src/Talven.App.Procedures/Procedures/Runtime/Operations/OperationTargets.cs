using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;

namespace Talven.Procedures.Runtime;

/// <summary>What the hand-driven operations share: the platform check, the target lookup and the operation's highlighter.</summary>
public static class OperationTargets
{
    public static bool IsVr() =>
        TalvenStateManager.GetSingleton<PlatformState>(true) is { } platform && platform.PlatformType.Value == PlatformState.Type.VR;

    /// <summary>The operation's target; without one the error is logged and the operation asks to finish, so its step goes on.</summary>
    public static SceneObject? FindOrFinish(BaseOperationHandler handler, ProcedurePlayer player, string? target, string topic)
    {
        var found = player.ReferenceManager.GetGameObject(target);
        if (found is not null) return found;
        Log.Error("[" + topic + "] Failed to find target " + (target ?? "NULL"));
        handler.RequestFinish(false);
        return null;
    }

    /// <summary>The target's own highlighter from before the operation, kept from drawing while the operation's own shows.</summary>
    public static Highlighter? BlockOwnHighlighter(SceneObject target)
    {
        var existing = target.GetComponent<Highlighter>();
        existing?.UpdateBlockDrawing(true, true);
        return existing;
    }

    /// <summary>A new highlighter on the target with the item's guidance options in effect for the procedure.</summary>
    public static Highlighter AddHighlighter(SceneObject target, OperationActionBase item, ProcedurePlayer? player, Vector3? offset)
    {
        var highlighter = target.AddComponent<Highlighter>();
        var procedure = player ? player!.CurrentProcedure : null;
        highlighter.SetupSettings(procedure is null ? null : item.GetOverridenSettings(procedure), offset,
            ProcedureVersioningUtils.SupportsBehaviour(ProcedureVersioningUtils.ProcedureBehaviourType.UseBoundsCenterAsHighlightPosition, procedure));
        return highlighter;
    }
}
