/*
 * Switches between the selection, new and open menus by closing all three and then opening the one
 * asked for, so these methods leave at most one showing. Each menu is handed this object when
 * opened and can return to the selection through Open. Close also hides the builder's own object,
 * which Open shows again.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.EditorViews.Menus;

/// <summary>The procedure builder's entry menu: shows the selection menu or one of the new and open procedure menus.</summary>
public class ProcedureBuilderMenu : Component
{
    [SerializeField] internal ProcedureMenuSelectionMenu? _selectionMenu;
    [SerializeField] internal NewProcedureMenuController? _newProcedureMenuController;
    [SerializeField] internal OpenProcedureMenuController? _openProcedureMenuController;
    [SerializeField] internal EventTrigger? _closePanel;

    protected override void Start()
    {
        if (_closePanel is null) return;
        var entry = new EventTrigger.Entry { EventID = EventTriggerType.PointerClick };
        entry.Callback.AddListener(CloseCurrentMenu);
        _closePanel.Triggers.Add(entry);
    }

    /// <summary>
    /// Removes all of the panel's triggers, not just the one added in Start.
    /// </summary>
    protected override void OnDestroy() => _closePanel?.Triggers.Clear();

    public void Open()
    {
        Log.Info("[Procedures] Builder menu opened");
        CloseAll();
        SceneObject.SetActive(true);
        _selectionMenu?.Open(this);
    }

    public void Close()
    {
        CloseAll();
        SceneObject.SetActive(false);
    }

    public void CloseAll()
    {
        _selectionMenu?.Close();
        _openProcedureMenuController?.Close();
        _newProcedureMenuController?.Close();
    }

    public void ShowOpenProcedureMenu()
    {
        CloseAll();
        _openProcedureMenuController?.Open(this);
    }

    public void ShowNewProcedureMenu()
    {
        CloseAll();
        _newProcedureMenuController?.Open(this);
    }

    /// <summary>A click beside the menus: closes the builder from the selection menu, else goes back to it.</summary>
    public void CloseCurrentMenu(BaseEventData? data)
    {
        // From the new or open menu a click leads back to the selection, and a second click closes
        // the builder.
        if (_selectionMenu is not null && _selectionMenu.SceneObject.ActiveInHierarchy && _selectionMenu.Enabled) Close();
        else Open();
    }
}
