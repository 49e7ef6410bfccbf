/*
 * Hands a visibility action to PendingActionHandler and keeps it, exactly typed, in a
 * Configuration that hides the base's.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class VisibilityConfigurationHandler : PendingActionHandler
{
    public new VisibilityConfigurationAction Configuration;

    public VisibilityConfigurationHandler(VisibilityConfigurationAction configuration) : base(configuration) => Configuration = configuration;
}
