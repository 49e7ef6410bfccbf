/*
 * Handles an equip action by giving one reference to both the base and a typed field.
 */
using Talven.Common.Procedures;

namespace Talven.Procedures.Runtime;

public class EquipConfigurationHandler : PendingActionHandler
{
    public new EquipConfigurationAction Configuration;

    public EquipConfigurationHandler(EquipConfigurationAction configuration) : base(configuration) => Configuration = configuration;
}
