/*
 * Fills a panel with the organisations and workspaces the user can access, driven by the login
 * state. Once the user state exists, Awake subscribes to it, and each change either clears the
 * rows or rebuilds them from the organisation info. Clicks on a row, logout or back are passed to
 * the user state's callback handler, and the resulting state change drives the panel again.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.UI.Lists;
using static Talven.AppState.TalvenUserState;

namespace Talven.Common.UI.Workspace;

/// <summary>
/// The panel on which a signed-in user picks a workspace: a section per organisation, a row per workspace.
/// It only fills and clears itself; the hosting menu decides when it is shown.
/// </summary>
public class WorkspaceSelectionController : Component
{
    [SerializeField] internal Transform? _workspacesParent;
    [SerializeField] internal WorkspaceSelectionButton? _workspaceButtonTemplate;
    [SerializeField] internal Button? _logoutButton;
    [SerializeField] internal Button? _backButton;
    [SerializeField] internal SectionListEntry? _sectionTemplate;

    private TalvenUserState? _userState;
    /// <summary>
    /// The sections built by the last setup; cleared together with the objects under the parent.
    /// </summary>
    private readonly List<SectionListEntry> _workSpaceEntries = new();

    public IReadOnlyList<SectionListEntry> Sections => _workSpaceEntries;

    protected override void Awake() => TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
    {
        _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
        TalvenStateManager.Subscribe(this, OnLoginStateChanged, _userState!.UserLoginState);
        // Called once by hand so that a login state reached before the subscription is handled
        // too.
        OnLoginStateChanged();
        _logoutButton?.OnClick.AddListener(LogoutButtonClicked);
        _backButton?.OnClick.AddListener(BackButtonClicked);
    });

    /// <summary>
    /// Sections built earlier are laid out again when the panel appears. Before the first setup the
    /// list is empty and this does nothing.
    /// </summary>
    protected override void OnEnable() => LayoutButtons();

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    private void OnLoginStateChanged()
    {
        // Login in progress empties the panel and the selection states rebuild it. Any other state
        // leaves the rows as they are.
        switch (_userState!.UserLoginState.Value)
        {
            case LoginState.ReLoginInProgress or LoginState.AutoLoginUserInProgress or LoginState.ManualLoginUserInProgress:
                ClearWorkspaceSelection();
                break;
            case LoginState.WorkSpaceSelection or LoginState.SelectedWorkSpace or LoginState.HasAppSettings:
                SetupWorkspaceSelectButtons();
                break;
        }
    }

    public void SetupWorkspaceSelectButtons()
    {
        // Clearing first keeps the rows from piling up, since several login states in a row each
        // lead here. It also means that a missing template or parent leaves an empty panel.
        ClearWorkspaceSelection();
        if (_sectionTemplate is null || _workspaceButtonTemplate is null || _workspacesParent is null) return;
        // Missing user state, organisation info or response all count as no organisations.
        var organizations = _userState?.UserOrganizationInfo.Value?.UserAccessResponse?.organizationAccess ?? Array.Empty<OrganizationAccess>();
        // OrderBy is stable, so names equal but for case keep the backend's order.
        foreach (var organization in organizations.Where(o => o is not null).OrderBy(o => (o.OrganizationName ?? "").ToUpper(), StringComparer.CurrentCulture))
        {
            // The copy is activated explicitly, so the template itself may be kept inactive.
            var section = Instantiate(_sectionTemplate, _workspacesParent);
            section.SceneObject.SetActive(true);
            section.SetTitle(organization.OrganizationName ?? "");
            var workspaces = (organization.Workspaces ?? Array.Empty<WorkspaceAccess>()).Where(w => w is not null);
            // Sorted like the organisations: upper-cased under the current culture, with a missing
            // name treated as empty. For example "beta", "Alpha" gives "Alpha", "beta".
            foreach (var workspace in workspaces.OrderBy(w => (w.WorkspaceDisplayName ?? "").ToUpper(), StringComparer.CurrentCulture))
                section.AddChild(_workspaceButtonTemplate).Initialize(workspace.WorkspaceDisplayName ?? "", workspace, OnWorkspaceSelected);
            _workSpaceEntries.Add(section);
        }
        LayoutButtons();
    }

    public void ClearWorkspaceSelection()
    {
        // Removes every child of the parent, not just the sections made here, so nothing permanent
        // may be placed under it. The array copy keeps the loop independent of changes to the
        // child list.
        if (_workspacesParent is not null)
            foreach (var child in _workspacesParent.Children.ToArray())
            {
                // A row's own click can end here, so the row goes at the end of the frame.
                child.SceneObject.SetActive(false);
                Destroy(child.SceneObject);
            }
        _workSpaceEntries.Clear();
    }

    public void LayoutButtons()
    {
        foreach (var section in _workSpaceEntries) section.ForceRefreshLayout();
    }

    public void OnWorkspaceSelected(WorkspaceAccess workspace) => _userState?.CallbackHandler?.UserSelectWorkSpace(workspace);

    public void LogoutButtonClicked()
    {
        // The rows go at once, without waiting for the login state to change, so no workspace can
        // be picked during logout.
        ClearWorkspaceSelection();
        _userState?.CallbackHandler?.UserLogout();
    }

    public void BackButtonClicked() => _userState?.CallbackHandler?.UserBackFromWorkSpaceSelect();

    public void Hide() => SceneObject.SetActive(false);
}
