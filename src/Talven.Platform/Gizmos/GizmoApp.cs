using Talven.Engine;

namespace Talven.Platform.Gizmos;

/// <summary>
/// The gizmo package's root component. While its object is inactive no gizmo draws or picks; the
/// focus camera usually sits on the same object or below it. <see cref="Initialized"/> is raised once
/// the root has started, so its focus camera exists by then.
/// </summary>
public sealed class GizmoApp : Component
{
    private static GizmoApp? _current;

    static GizmoApp() => StaticResets.Register("Gizmos.App", () => _current = null);

    /// <summary>The root, or none when the scene has no gizmo package.</summary>
    public static GizmoApp? Current => _current is { IsDestroyed: false } app ? app : null;

    public bool IsInitialized { get; private set; }

    public event Action? Initialized;

    /// <summary>The focus camera on the root or below it, inactive ones included.</summary>
    public FocusCamera? FocusCamera => SceneObject.GetComponentsInChildren<FocusCamera>(true) is { Count: > 0 } cams ? cams[0] : null;

    // Known from the moment it is added, so a root that starts inactive already keeps the gizmos hidden.
    public GizmoApp()
    {
        if (Current is null) _current = this;
        else Log.Warning("[Gizmos] a second gizmo root is ignored");
    }

    protected override void Start()
    {
        if (!ReferenceEquals(Current, this)) return;
        IsInitialized = true;
        try { Initialized?.Invoke(); }
        catch (Exception e) { Log.Error($"[Gizmos] an initialised handler failed: {e}"); }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
