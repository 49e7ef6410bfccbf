using Talven.Procedures.Runtime;

namespace Talven.Common.Procedures;

/// <summary>The state of the procedure's events: the enabled ones, their current steps and their performed flags.</summary>
public class CurrentEventState
{
    public Dictionary<string, EventState> EnabledEventStates = new();
    public Dictionary<string, int> EventStepIndices = new();
    public Dictionary<string, bool> EventPerformedError = new();

    /// <summary>A copy whose enabled event states point at the configurations the lookup gives for their ids.</summary>
    public CurrentEventState Copy(Func<string?, EventConfiguration?> configurationById)
    {
        var copy = new CurrentEventState
        {
            EventStepIndices = new Dictionary<string, int>(EventStepIndices),
            EventPerformedError = new Dictionary<string, bool>(EventPerformedError),
        };
        foreach (var state in EnabledEventStates.Values)
        {
            var copied = state.Copy(configurationById(state.EventConfigurationId));
            if (copied.EventConfigurationId is not null) copy.EnabledEventStates[copied.EventConfigurationId] = copied;
        }
        return copy;
    }
}
