/*
 * Hands an event toggling action to PendingActionHandler and keeps it, exactly typed, in a
 * Configuration that hides the base's.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class ToggleEventOperationsHandler : PendingActionHandler
{
    public new ToggleEventConfigurationsAction Configuration;

    public ToggleEventOperationsHandler(ToggleEventConfigurationsAction configuration) : base(configuration) => Configuration = configuration;
}
