/*
 * Holds the settings of a procedure step that equips or unequips a piece of equipment, and names
 * its handler type.
 */
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Talven.Foundation.Display;
using Talven.Procedures.Runtime;
using Talven.Xr.Interaction;

namespace Talven.Common.Procedures;

[DisplayTitle("Equip", "Equip")]
public class EquipConfigurationAction : ConfigurationAction
{
    [DisplayTitle("Equipment")]
    [HideNullOption]
    public string Target = "";

    /// <summary>
    /// False by default, so a new action equips unless this is set.
    /// </summary>
    [DisplayTitle("Unequip")]
    public bool UnEquip;

    public override ConfigurationActionType Type => ConfigurationActionType.Equip;

    [JsonIgnore]
    public override bool CanProgress => true;

    public override bool HasLoop() => false;

    public override Type GetHandler() => typeof(EquipConfigurationHandler);
}
