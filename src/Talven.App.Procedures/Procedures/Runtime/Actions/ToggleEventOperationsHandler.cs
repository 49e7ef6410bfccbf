/*
 * Switches the configured events on or off through the player and reports whether all of the
 * toggles succeeded. InvokeAction stores the player and the entries, and Complete does the work,
 * either straight away or, when an operation drives the action, once UpdateProgress reaches the
 * fire value. Complete resolves each entry to events and runs them through Toggle, which turns
 * exceptions into a false result. InvokeAction has to run before UpdateProgress, because Complete
 * reads what it stored.
 */
using Talven.Foundation.Runtime;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>Enables or disables events and event groups: one after another, or from 3.7.0 all at once.</summary>
public class ToggleEventOperationsHandler : BaseConfigurationActionHandler
{
    /// <summary>
    /// Hides the base property to give the specific type. Both start as the same object, but
    /// assigning this field leaves the base, which reads the delay, with the old one.
    /// </summary>
    public new ToggleEventConfigurationsAction Configuration;
    private ProcedurePlayer? _procedurePlayer;
    private List<ToggleEventEntry?>? _toggleEventEntries;
    private bool _progressActionFired;

    public ToggleEventOperationsHandler(ToggleEventConfigurationsAction configuration) : base(configuration) => Configuration = configuration;

    protected override Task InvokeAction(ProcedurePlayer player)
    {
        _procedurePlayer = player;
        // ToList copies the list, so entries added to or removed from the configuration later do
        // not disturb the loop in Complete.
        _toggleEventEntries = Configuration.Events?.Cast<ToggleEventEntry?>().ToList();
        if (!UseProgress) Complete().Forget("[Events]", "Toggling events");
        return Task.CompletedTask;
    }

    public override void UpdateProgress(float progress, bool completeInstantly)
    {
        // The flag is set before Complete starts, so further progress values at or above the fire
        // value do not toggle the events again.
        if (Configuration.OnProgressFireValue is not { } fire || _progressActionFired || progress < fire) return;
        _progressActionFired = true;
        Complete().Forget("[Events]", "Toggling events");
    }

    /// <summary>The event of that id, else the events of the group of that id, else none.</summary>
    public List<EventConfiguration?> GetEventConfigurations(string? id)
    {
        if (string.IsNullOrEmpty(id) || _procedurePlayer is null) return new();
        if (_procedurePlayer.GetEventConfigurationById(id) is { } configuration) return new() { configuration };
        if (_procedurePlayer.GetEventGroupById(id) is { } group) return group.Events.Cast<EventConfiguration?>().ToList();
        return new();
    }

    private async Task Complete()
    {
        var player = _procedurePlayer!;
        bool parallel = ProcedureVersioningUtils.SupportsBehaviour(ProcedureVersioningUtils.ProcedureBehaviourType.ExecuteToggleEventsInParallel, player);
        var tasks = new List<Task<bool>>();
        bool failed = false;
        foreach (var entry in _toggleEventEntries ?? new List<ToggleEventEntry?>())
        {
            if (entry is null) continue;
            foreach (var configuration in GetEventConfigurations(entry.EventOrEventGroupId))
            {
                if (configuration is null) continue;
                // Calling Toggle already starts the work. In parallel mode the tasks gather here
                // and are awaited after the loops; otherwise each is awaited and the list cleared,
                // so tasks[0] is the one just started.
                tasks.Add(Toggle(player, configuration.UID, entry.Enabled));
                if (parallel) continue;
                failed |= !await tasks[0];
                tasks.Clear();
            }
        }
        // The |= operator evaluates its right side even when failed is already true, so every task
        // is awaited. With results true, false, true the action completes with false after all
        // three; with no entries it completes with true.
        foreach (var task in tasks) failed |= !await task;
        TaskCompletionSource.TrySetResult(!failed);
    }

    // A toggle that throws must not keep the action from completing, nor the other toggles from running.
    private static async Task<bool> Toggle(ProcedurePlayer player, string? uid, bool enable)
    {
        try
        {
            if (enable) await player.EnableEventConfiguration(uid);
            else await player.DisableEventConfiguration(uid);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[ToggleEventOperationsHandler] Could not " + (enable ? "enable" : "disable") + " event " + uid + ": " + e.Message);
            Log.Exception(e);
            return false;
        }
    }

    public override string? SilentExecute(ProcedurePlayer player, RevertRecord record, float progress)
    {
        Log.Warning("[ToggleEventOperationsHandler] SilentExecute for ToggleEventConfiguration not really implemented");
        return null;
    }
}
