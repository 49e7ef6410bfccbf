/*
 * Hands a transform action to PendingActionHandler and keeps it, exactly typed, in its own
 * Configuration field.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class TransformConfigurationHandler : PendingActionHandler
{
    public new TransformConfigurationAction Configuration;

    public TransformConfigurationHandler(TransformConfigurationAction configuration) : base(configuration) => Configuration = configuration;
}
