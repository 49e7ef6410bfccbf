/*
 * Hands a panel transform action to PendingActionHandler and keeps it in a Configuration field of
 * its exact type, hiding the base's.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class ProcedurePanelTransformConfigurationHandler : PendingActionHandler
{
    public new ProcedurePanelTransformConfigurationAction Configuration;

    public ProcedurePanelTransformConfigurationHandler(ProcedurePanelTransformConfigurationAction configuration) : base(configuration) => Configuration = configuration;
}
