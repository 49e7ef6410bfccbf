/*
 * Shows the chooser between a new and an existing procedure and forwards each click to the
 * ProcedureBuilderMenu passed to Open. The object's active state drives the wiring: listeners are
 * added on enable and removed on disable, so opening it repeatedly does not stack handlers.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.EditorViews.Menus;

/// <summary>The choice between a new procedure and an existing one.</summary>
public class ProcedureMenuSelectionMenu : Component
{
    [SerializeField] internal Button? _newProcedureButton;
    [SerializeField] internal Button? _openProcedureButton;
    [SerializeField] internal Button? _closeButton;
    [SerializeField] internal ProcedureBuilderMenu? _menuParent;

    public void Open(ProcedureBuilderMenu parent)
    {
        _menuParent = parent;
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);

    protected override void OnEnable()
    {
        _newProcedureButton?.OnClick.AddListener(OnNewProcedureClicked);
        _openProcedureButton?.OnClick.AddListener(OnOpenProcedureClicked);
        _closeButton?.OnClick.AddListener(OnCloseClicked);
    }

    protected override void OnDisable()
    {
        _newProcedureButton?.OnClick.RemoveListener(OnNewProcedureClicked);
        _openProcedureButton?.OnClick.RemoveListener(OnOpenProcedureClicked);
        _closeButton?.OnClick.RemoveListener(OnCloseClicked);
    }

    private void OnNewProcedureClicked() => _menuParent?.ShowNewProcedureMenu();

    private void OnOpenProcedureClicked() => _menuParent?.ShowOpenProcedureMenu();

    /// <summary>
    /// Goes to the parent's Close; this class's own Close only hides the chooser's object.
    /// </summary>
    private void OnCloseClicked() => _menuParent?.Close();
}
