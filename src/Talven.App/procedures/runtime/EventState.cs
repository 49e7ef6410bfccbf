using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

/// <summary>The runtime state of one enabled event.</summary>
public class EventState
{
    public EventConfiguration? EventConfiguration;
    public string? EventConfigurationId;
    public int StepIndex;

    /// <summary>A new state for that configuration at the same event id and step.</summary>
    public EventState Copy(EventConfiguration? configuration) =>
        new() { EventConfiguration = configuration, EventConfigurationId = EventConfigurationId, StepIndex = StepIndex };
}
