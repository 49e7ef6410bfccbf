/*
 * Holds the data of one event: actions for enabling, a list of steps, and actions for disabling,
 * with Repeat deciding what follows the last step. It has no logic of its own. The lists start out
 * empty rather than null, but action and operation lists may hold null entries, so code walking
 * them must check each one. The trigger enums and the activate and deactivate lists serve the
 * older format, and removing them would leave the upgrade without its input.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

/// <summary>A side timeline that an action can enable and disable while the procedure runs.</summary>
[DisplayTitle("Event")]
public class EventConfiguration
{
    /// <summary>
    /// Stored by member name through StringEnumConverter, so renaming a member would stop existing
    /// texts from matching it.
    /// </summary>
    public enum EventActivateTrigger
    {
        WhenOnePlayerActivates = 0,
        WhenAllPlayersHaveActivated = 1,
    }

    public enum EventDeactivateTrigger
    {
        WhenOnePlayerDeactivates = 0,
        WhenAllPlayersHaveDeactivated = 1,
    }

    [NotSearchable]
    [HideNullOption]
    public string? ID;

    /// <summary>Event id ("E#...").</summary>
    [PreventEdit]
    [HideInEditor]
    [HideNullOption]
    [CustomReadOnly(CustomReadOnlyFormat.None)]
    public string? UID;

    [ChildAddLabel("Action on enable", "Add an action when this event is enabled")]
    [DisplayTitle("Enable actions")]
    public List<ConfigurationAction?> OnEnterActions = new();

    /// <summary>
    /// Unlike the action lists, this one is declared without null entries.
    /// </summary>
    [DisplayTitle("Steps")]
    [ChildAddLabel("Step", "Add an event step")]
    [HideNullOption]
    public List<EventStep> Steps = new();

    [ChildAddLabel("Action on disable", "Add an action when this event is disabled")]
    [DisplayTitle("Disable actions")]
    public List<ConfigurationAction?> OnExitActions = new();

    /// <summary>Start again after finishing; otherwise the event disables itself.</summary>
    [BoolDefaults(false, false, "True", "False")]
    public bool Repeat;

    /// <summary>Performing the first event step's operation makes the event tracked.</summary>
    [BoolDefaults(true, false, "True", "False")]
    [DisplayTitle("Track event")]
    public bool? IsError;

    // The fields below are obsolete (format levels below 4); only the upgrade reads them.

    [HideInEditor]
    [JsonConverter(typeof(StringEnumConverter))]
    public EventActivateTrigger ActivateTrigger = EventActivateTrigger.WhenOnePlayerActivates;

    /// <summary>
    /// Keeps its initial value when the text lacks this key, so the upgrade sees
    /// WhenOnePlayerDeactivates then.
    /// </summary>
    [HideInEditor]
    [JsonConverter(typeof(StringEnumConverter))]
    public EventDeactivateTrigger DeactivateTrigger = EventDeactivateTrigger.WhenOnePlayerDeactivates;

    [ChildAddLabel("Activate operation", "Add an operation that can activate the event")]
    [HideInEditor]
    public List<Operation?> ActivateOperations = new();

    [ChildAddLabel("Activate action", "Add an action that runs when the event is activated")]
    [HideInEditor]
    public List<ConfigurationAction?> OnActivateActions = new();

    /// <summary>
    /// Separate from ActivateOperations, so an old event can be switched off by different
    /// operations than those that switch it on.
    /// </summary>
    [ChildAddLabel("Deactivate operation", "Add an operation that can deactivate the event")]
    [HideInEditor]
    public List<Operation?> DeactivateOperations = new();

    [ChildAddLabel("Deactivate action", "Add an action that runs when the event is deactivated")]
    [HideInEditor]
    public List<ConfigurationAction?> OnDeactivateActions = new();
}
