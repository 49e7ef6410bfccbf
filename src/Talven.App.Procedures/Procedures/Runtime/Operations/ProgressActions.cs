/*
 * Builds handlers for configuration actions and then feeds them an operation's progress. Setup
 * creates each handler by reflection, switches it to progress mode, invokes it and appends it to
 * the caller's list, and Update passes one progress value to the handlers in such a list. The
 * class keeps no state, so the caller holds the list between the two calls.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>The configuration actions that follow an operation's progress (the move, rotate and transform operations).</summary>
public static class ProgressActions
{
    /// <summary>Starts a progress-driven handler for each action that can follow progress; logs and skips the others.</summary>
    public static void Setup(List<ConfigurationAction?>? actions, ProcedurePlayer player, CancellationToken finishQuickly, List<BaseConfigurationActionHandler> into)
    {
        if (actions is null) return;
        foreach (var action in actions)
        {
            if (action is null) continue;
            BaseConfigurationActionHandler? handler = null;
            // A handler type without a fitting constructor, or one whose constructor throws,
            // leaves null here, so that action is logged and the rest are still set up.
            try { handler = Activator.CreateInstance(action.GetHandler(), action) as BaseConfigurationActionHandler; }
            catch (Exception e) when (e is MissingMethodException or ArgumentException or System.Reflection.TargetInvocationException) { }
            if (handler is null)
            {
                Log.Error(string.Format("[{0}] Failed to create BaseConfigurationActionHandler instance for {1}", "TransformOperation", action.GetType().Name));
                continue;
            }
            if (!action.CanProgress && action.OnProgressFireValue is null)
            {
                Log.Error("[TransformOperation] Operation contains OnProgressActions that do not support progress and does not have a OnProgressFireValue property");
                continue;
            }
            // Set before Invoke, so the handler already knows its mode when it starts.
            handler.UseProgress = true;
            handler.Invoke(player, finishQuickly);
            into.Add(handler);
        }
    }

    public static void Update(List<BaseConfigurationActionHandler> handlers, float progress, bool completeInstantly)
    {
        for (int i = 0; i < handlers.Count; i++) handlers[i].UpdateProgress(progress, completeInstantly);
    }
}
