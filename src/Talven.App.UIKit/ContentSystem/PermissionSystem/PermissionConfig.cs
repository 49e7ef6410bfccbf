/*
 * Feeds the role of the selected workspace into PermissionManager, whose change events then reach
 * the requirements. Awake applies the default permission and subscribes to the selected workspace
 * once the user state exists; each selection runs through Apply, which maps the role and stores it
 * before passing it on. A new instance replaces the one before it.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.ContentSystem.PermissionSystem;

/// <summary>Sets the user's permission from the selected workspace's role (one live instance).</summary>
public class PermissionConfig : Component
{
    [SerializeField] private UserPermission _defaultUserPermission = UserPermission.Any;
    private static PermissionConfig? _instance;
    private UserPermission _workspaceUserPermission = UserPermission.Any;
    private TalvenUserState? _userState;

    static PermissionConfig() => StaticResets.Register("Lobby.PermissionConfig", () => _instance = null);

    public UserPermission DefaultUserPermission { get => _defaultUserPermission; set => _defaultUserPermission = value; }

    public UserPermission WorkspaceUserPermission => _workspaceUserPermission;

    public static PermissionConfig? Instance => _instance;

    protected override void Awake()
    {
        _workspaceUserPermission = _defaultUserPermission;
        if (_instance != null && !ReferenceEquals(_instance, this)) Destroy(_instance);
        _instance = this;
        PermissionManager.SetPermission(_defaultUserPermission);
        // The user state may not exist yet, so the subscription waits for it; the default set
        // above holds until a role is applied.
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
        {
            _userState = TalvenStateManager.GetSingleton<TalvenUserState>();
            if (_userState is null) return;
            TalvenStateManager.Subscribe(this, OnUserLoggedIntoWorkspace, _userState.SelectedWorkSpace);
        });
    }

    /// <summary>Maps the selected workspace's role: Admin and Author as they are, anything else Viewer.</summary>
    public void OnUserLoggedIntoWorkspace() => Apply(_userState?.SelectedWorkSpace.Value);

    public void OnUserLoggedIntoWorkspace(string? workspaceName, WorkspaceAccess? workspaceAccess) => Apply(workspaceAccess);

    /// <summary>
    /// Puts the last mapped role back if other code has set another permission; the manager raises
    /// nothing when the value is already the same.
    /// </summary>
    public void RefreshUserPermission() => PermissionManager.SetPermission(_workspaceUserPermission);

    private void Apply(WorkspaceAccess? access)
    {
        _workspaceUserPermission = ToPermission(access);
        PermissionManager.SetPermission(_workspaceUserPermission);
    }

    /// <summary>
    /// A null access gives a null role and falls through to Viewer, so an empty selection yields
    /// Viewer and not the default permission.
    /// </summary>
    public static UserPermission ToPermission(WorkspaceAccess? access) => access?.Role switch
    {
        TalvenRole.Admin => UserPermission.Admin,
        TalvenRole.Author => UserPermission.Author,
        _ => UserPermission.Viewer,
    };

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        // A replaced instance may be destroyed after its successor has registered, and must not
        // clear the successor.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
