using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>One entry of a context menu: a click of any button closes the menu, then runs the entry's action.</summary>
public class ContextMenuItem : SelfResizer
{
    public Label? ItemText;
    public Button? ItemButton;

    private ContextMenu? _menu;
    private Action? _action;

    public void Init(ContextMenu menu, string text, Action action)
    {
        _menu = menu;
        _action = action;
        if (ItemText is not null) ItemText.Text = text;
        if (ItemButton is not null) ItemButton.SceneObject.GetOrAddComponent<RightClicker>().Init(OnClick);
    }

    public void OnClick()
    {
        _menu?.Hide();
        _action?.Invoke();
    }
}
