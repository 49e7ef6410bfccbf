/*
 * Handles a material action; code holding the base type does not see this typed field.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class MaterialConfigurationHandler : PendingActionHandler
{
    public new MaterialConfigurationAction Configuration;

    public MaterialConfigurationHandler(MaterialConfigurationAction configuration) : base(configuration) => Configuration = configuration;
}
