/*
 * Turns a permission requirement into a granted or revoked call on a subclass. Awake collects the
 * extra conditions, evaluates the requirement and subscribes to it; each later change, or a
 * condition's refresh request, runs through OnPermissionStateChanged to one of the two abstract
 * methods. OnDestroy undoes the subscriptions.
 */
using Talven.Engine;

namespace Talven.ContentSystem.PermissionSystem;

/// <summary>
/// Applies a requirement to its object: granted or revoked, after the extra conditions on the same
/// object had their say in component order.
/// </summary>
public abstract class BaseTalvenPermissionBehaviour : Component
{
    [SerializeField] protected TalvenPermission _permission = new();
    protected ExtraPermissionCondition[] _extraConditions = Array.Empty<ExtraPermissionCondition>();

    /// <summary>The requirement's evaluation, without the extra conditions.</summary>
    public bool HasPermission => _permission.PermissionEnabled;

    public TalvenPermission permission => _permission;

    protected override void Awake()
    {
        _extraConditions = GetComponents<ExtraPermissionCondition>().ToArray();
        foreach (var condition in _extraConditions) condition.OnRequestConditionRefresh += RefreshCondition;
        _permission.Initialize();
        // Subscribing calls the handler at once, so granted or revoked already runs inside Awake;
        // a subclass must have whatever those methods use ready before it calls base.Awake().
        _permission.PermissionStateChanged += OnPermissionStateChanged;
    }

    protected override void OnDestroy()
    {
        foreach (var condition in _extraConditions)
            if (condition is not null) condition.OnRequestConditionRefresh -= RefreshCondition;
        _permission.PermissionStateChanged -= OnPermissionStateChanged;
        _permission.Teardown();
    }

    public void OnPermissionStateChanged(bool state)
    {
        // Each condition receives the previous one's verdict, so the last one decides: a
        // requirement that gives false still ends as granted if the last condition returns true.
        foreach (var condition in _extraConditions)
            if (condition != null) state = condition.CustomCondition(state);
        if (state) OnPermissionGranted();
        else OnPermissionRevoked();
    }

    public void RefreshCondition() => OnPermissionStateChanged(_permission.PermissionEnabled);

    protected abstract void OnPermissionGranted();

    protected abstract void OnPermissionRevoked();
}
