namespace Talven.ContentSystem.PermissionSystem;

/// <summary>
/// A requirement: the roles that may use a function. Once initialised it follows the manager and reports
/// when its evaluation changes, until <see cref="Teardown"/> (or <see cref="Dispose"/>).
/// </summary>
[Serializable]
public class TalvenPermission : IDisposable
{
    public UserPermission UserPermission = UserPermission.Any;
    [Talven.Engine.SerializeField] private bool _overrideBlockPermission;
    private bool _permissionEnabled;
    private bool _subscribed;
    private event Action<bool>? _permissionStateChanged;

    /// <summary>The last evaluation.</summary>
    public bool PermissionEnabled => _permissionEnabled;

    /// <summary>Blocks this requirement alone.</summary>
    public bool OverrideBlockPermission
    {
        get => _overrideBlockPermission;
        set
        {
            if (_overrideBlockPermission == value) return;
            _overrideBlockPermission = value;
            bool evaluation = !value;
            if (evaluation == _permissionEnabled) return;
            _permissionEnabled = evaluation;
            _permissionStateChanged?.Invoke(evaluation);
        }
    }

    /// <summary>Evaluates itself and follows the manager's changes.</summary>
    public void Initialize()
    {
        _permissionEnabled = PermissionManager.HasPermission(this);
        if (_subscribed) return;
        _subscribed = true;
        PermissionManager.PermissionsChangedNoParams += OnPermissionsChanged;
    }

    public void SetUserPermission(UserPermission userPermission)
    {
        if (UserPermission == userPermission) return;
        UserPermission = userPermission;
        OnPermissionsChanged();
    }

    /// <summary>Raised when the evaluation changes; a new handler is called once at once.</summary>
    public event Action<bool> PermissionStateChanged
    {
        add
        {
            value(PermissionManager.HasPermission(this));
            _permissionStateChanged += value;
        }
        remove => _permissionStateChanged -= value;
    }

    private void OnPermissionsChanged()
    {
        bool evaluation = PermissionManager.HasPermission(this);
        if (evaluation == _permissionEnabled) return;
        _permissionEnabled = evaluation;
        _permissionStateChanged?.Invoke(evaluation);
    }

    /// <summary>Stops following the manager.</summary>
    public void Teardown()
    {
        if (!_subscribed) return;
        _subscribed = false;
        PermissionManager.PermissionsChangedNoParams -= OnPermissionsChanged;
    }

    public void Dispose()
    {
        Teardown();
        GC.SuppressFinalize(this);
    }
}
