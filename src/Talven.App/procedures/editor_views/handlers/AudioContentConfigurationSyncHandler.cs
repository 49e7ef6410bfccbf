/*
 * Binds AudioContentConfiguration directly to the general type handling, without overrides of its
 * own.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.EditorViews;

/// <summary>Audio content.</summary>
public class AudioContentConfigurationSyncHandler : TypeSyncHandler<AudioContentConfiguration>
{
    public AudioContentConfigurationSyncHandler(ProcedureEditViewSync sync) : base(sync)
    {
    }
}
