/*
 * Holds one step of an event: the operations to perform and the actions that follow. Both lists
 * start empty and may contain null entries, so check each before use.
 */
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

[DisplayTitle("Event step")]
public class EventStep
{
    [NotSearchable]
    [HideNullOption]
    public string? ID;

    /// <summary>What the user must perform to complete the event step.</summary>
    [DisplayTitle("Operation")]
    [HideNullOption]
    [ChildAddLabel("Operation", "Select operation")]
    public List<Operation?> Operations = new();

    [DisplayTitle("Actions after")]
    [ChildAddLabel("Action after", "Add an action after this operation")]
    [HideNullOption]
    public List<ConfigurationAction?> AfterActions = new();
}
