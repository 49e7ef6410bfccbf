/*
 * Binds the shared TypeSyncHandler behaviour to lists of EventConfiguration, with no overrides of
 * its own.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Lists of event configurations.</summary>
public class EventConfigurationListSyncHandler : TypeSyncHandler<List<EventConfiguration>>
{
    public EventConfigurationListSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
