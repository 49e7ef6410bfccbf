using Talven.Common.Procedures;

namespace Talven.Procedures.Player;

public partial class ProcedurePlayer
{
    /// <summary>Each event group followed by its event configurations: the order in which the event timeline counts them.</summary>
    public static List<object> GetFlattenedEventGroupsAndEvents(List<EventGroup>? groups)
    {
        var flattened = new List<object>();
        if (groups is null) return flattened;
        foreach (var group in groups)
        {
            flattened.Add(group);
            flattened.AddRange(group.Events);
        }
        return flattened;
    }
}
