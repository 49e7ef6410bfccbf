/*
 * Gathers events under one id and display name, together with the editor's choice of which events
 * its scene shows. It only holds data, and Events starts as an empty list.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

public class EventGroup
{
    /// <summary>How the editor's scene shows a selected event.</summary>
    public enum EditorSimulateSettings
    {
        SelectedEvent = 0,
        SelectedEventGroup = 1,
        AllPreviousEvents = 2,
    }

    /// <summary>Event-group id ("G#...").</summary>
    [PreventEdit]
    [HideInEditor]
    [HideNullOption]
    [CustomReadOnly(CustomReadOnlyFormat.None)]
    public string? UID;

    /// <summary>Display name.</summary>
    [HideNullOption]
    public string? ID;

    public List<EventConfiguration> Events = new();

    /// <summary>
    /// Stored as the member's name, not its number; SelectedEvent applies when nothing is stored.
    /// </summary>
    [JsonConverter(typeof(StringEnumConverter))]
    public EditorSimulateSettings EditorSimulateSetting = EditorSimulateSettings.SelectedEvent;
}
