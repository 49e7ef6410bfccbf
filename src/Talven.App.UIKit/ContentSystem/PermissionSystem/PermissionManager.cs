using Talven.Engine;

namespace Talven.ContentSystem.PermissionSystem;

/// <summary>
/// The current user's permission and a global block, the requirement test and the change events.
/// Main thread only; gating is client-side (the backend enforces its own rules).
/// </summary>
public static class PermissionManager
{
    private static bool _globalBlock;
    private static UserPermission _userPermission;
    private static event Action? _permissionsChangedNoParams;
    private static event Action<UserPermission>? _permissionsChanged;

    static PermissionManager() => StaticResets.Register("Lobby.PermissionManager", () =>
    {
        _globalBlock = false;
        _userPermission = 0;
        _permissionsChangedNoParams = null;
        _permissionsChanged = null;
    });

    public static UserPermission UserPermission
    {
        get => _userPermission;
        set => SetPermission(value);
    }

    /// <summary>When set, every requirement fails.</summary>
    public static bool GlobalBlock
    {
        get => _globalBlock;
        set
        {
            if (_globalBlock == value) return;
            _globalBlock = value;
            InvokeSettingsChanged();
        }
    }

    public static void SetPermission(UserPermission toUserPermission)
    {
        if (_userPermission == toUserPermission) return;
        _userPermission = toUserPermission;
        InvokeSettingsChanged();
    }

    public static void SetPermission(TalvenPermission permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        SetPermission(permission.UserPermission);
        GlobalBlock = permission.OverrideBlockPermission;
    }

    /// <summary>A requirement holding the current permission, with the global block as its own.</summary>
    public static TalvenPermission ToPermission()
    {
        var permission = new TalvenPermission { UserPermission = _userPermission };
        permission.OverrideBlockPermission = _globalBlock;
        return permission;
    }

    public static bool HasPermission(TalvenPermission permission)
    {
        ArgumentNullException.ThrowIfNull(permission);
        if (_globalBlock || permission.OverrideBlockPermission) return false;
        var required = permission.UserPermission;
        if (_userPermission == UserPermission.None || required == UserPermission.None) return false;
        if (required == UserPermission.Any) return true;
        if (required == UserPermission.Author) return (_userPermission & (UserPermission.Author | UserPermission.Admin)) != 0;
        if (_userPermission == UserPermission.Any) return true;
        // Every flag the user has must be among the allowed ones (0, before any role, has none outside).
        return (_userPermission & ~required) == 0;
    }

    public static bool AuthorOrHigher() => _userPermission is UserPermission.Author or UserPermission.Admin;

    public static bool ViewerOrHigher() => _userPermission is UserPermission.Viewer or UserPermission.Author or UserPermission.Admin;

    /// <summary>Raised on every change; a new handler is called once at once.</summary>
    public static event Action PermissionsChangedNoParams
    {
        add
        {
            value();
            _permissionsChangedNoParams += value;
        }
        remove => _permissionsChangedNoParams -= value;
    }

    /// <summary>Raised on every change with the current permission; a new handler is called once at once.</summary>
    public static event Action<UserPermission> PermissionsChanged
    {
        add
        {
            try { value(_userPermission); }
            catch (Exception e) { Log.Exception(e); }
            _permissionsChanged += value;
        }
        remove => _permissionsChanged -= value;
    }

    private static void InvokeSettingsChanged()
    {
        try { _permissionsChangedNoParams?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
        try { _permissionsChanged?.Invoke(_userPermission); }
        catch (Exception e) { Log.Exception(e); }
    }
}
