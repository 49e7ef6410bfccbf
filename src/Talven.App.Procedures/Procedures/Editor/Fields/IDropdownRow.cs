using Talven.Engine.UI;

namespace Talven.Procedures.Editor;

/// <summary>A row built around one dropdown, whatever its value types; its template sets the dropdown.</summary>
public interface IDropdownRow
{
    Dropdown? Dropdown { get; set; }
}
