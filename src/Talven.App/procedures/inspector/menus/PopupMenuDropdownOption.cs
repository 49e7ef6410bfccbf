using Talven.Engine;

namespace Talven.Procedures.Inspector;

/// <summary>One command of a pop-up menu: what it shows and the key code addresses it by.</summary>
public sealed class PopupMenuDropdownOption
{
    public Sprite? Image;
    public string DisplayName = "";
    public string Key = "";
}
