/*
 * Shows one workspace as a clickable row and reports a click through the callback given to
 * Initialize.
 */
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.Lists;

namespace Talven.Common.UI.Workspace;

/// <summary>One workspace row of the selection panel.</summary>
public class WorkspaceSelectionButton : AbstractListEntry
{
    [SerializeField] internal Label? _workspace;
    [SerializeField] internal Button? _button;

    public WorkspaceAccess? Workspace { get; private set; }

    public void Initialize(string displayText, WorkspaceAccess? workspace, Action<WorkspaceAccess>? onSelected)
    {
        if (_workspace is not null) _workspace.Text = displayText;
        // Initialize can run again on the same row; without this a click would also report the
        // workspace set before.
        _button?.OnClick.RemoveAllListeners();
        Setup();
        Workspace = workspace;
        if (_button is null) return;
        // A row without a workspace keeps its text but cannot be pressed, and it has no listener.
        if (workspace is null)
        {
            _button.Interactable = false;
            return;
        }
        _button.OnClick.AddListener(() => onSelected?.Invoke(workspace));
        _button.Interactable = true;
    }
}
