using Talven.Common;

namespace Talven.Common;

/// <summary>One equipment file of the browser's grid, searchable like a library file.</summary>
public class EquipmentDataEntry : ContentDataEntry
{
}
