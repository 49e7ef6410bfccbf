using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Common;

/// <summary>
/// Hides the world behind a plain colour and blocks locomotion while the first scene loads (Lock mode); an instance
/// in a later scene (Unlock mode) signals at its first frame that loading is over, and every locked one lifts both.
/// </summary>
public class LoadingBackgroundHandler : Component
{
    public enum Mode
    {
        Lock = 0,
        Unlock = 1,
    }

    private static Action? _onUnlockedEvent;

    static LoadingBackgroundHandler() => StaticResets.Register("Common.LoadingBackgroundHandler", () => _onUnlockedEvent = null);

    /// <summary>Raised by an Unlock-mode instance.</summary>
    public static event Action? OnUnlockedEvent
    {
        add => Swap(value, true);
        remove => Swap(value, false);
    }

    private static void Swap(Action? handler, bool add)
    {
        Action? seen, next;
        do
        {
            seen = _onUnlockedEvent;
            next = add ? (Action?)Delegate.Combine(seen, handler) : (Action?)Delegate.Remove(seen, handler);
        }
        while (Interlocked.CompareExchange(ref _onUnlockedEvent, next, seen) != seen);
    }

    [SerializeField] internal Mode _mode;
    [SerializeField] internal List<Camera> _activeCameras = new();
    [SerializeField] internal Color _initialBackgroundColor = new(0f, 0f, 0f, 1f);

    protected override void Awake()
    {
        if (_mode != Mode.Lock) return;
        OnUnlockedEvent += Unlock;
        Lock();
    }

    protected override void Start()
    {
        if (_mode != Mode.Unlock) return;
        _onUnlockedEvent?.Invoke();
        Destroy(SceneObject);
    }

    public void Lock()
    {
        SetCameraBackgroundType(CameraClearFlags.SolidColor);
        TalvenStateManager.WaitForSingleton<NavigationInputState>(this, () =>
            TalvenStateManager.GetSingleton<NavigationInputState>(true)?.MovementLock.LockForKey(NavigationInputState.InitialLoadingKey));
    }

    public void Unlock()
    {
        SetCameraBackgroundType(CameraClearFlags.Skybox);
        TalvenStateManager.WaitForSingleton<NavigationInputState>(this, () =>
        {
            TalvenStateManager.GetSingleton<NavigationInputState>(true)?.MovementLock.UnlockForKey(NavigationInputState.InitialLoadingKey);
            if (this) Destroy(SceneObject);
        });
    }

    public void SetCameraBackgroundType(CameraClearFlags clearMode)
    {
        foreach (var camera in _activeCameras)
        {
            if (camera is null || !camera) continue;
            camera.ClearFlags = clearMode;
            if (clearMode == CameraClearFlags.SolidColor) camera.BackgroundColor = _initialBackgroundColor;
        }
    }

    protected override void OnDestroy()
    {
        OnUnlockedEvent -= Unlock;
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
