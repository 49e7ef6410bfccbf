using Talven.Engine;

namespace Talven.Procedures.Inspector;

/// <summary>One entry of a pop-up command menu: what it shows, and the key code addresses it by.</summary>
public class PopupMenuDropdownOption
{
    public Sprite? Image;
    public string DisplayName = "";
    public string Key = "";
}
