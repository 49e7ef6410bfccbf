using Talven.Foundation.Runtime;
using System.Collections;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Xr.Rig;

/// <summary>
/// Removes named leftovers from the reception after the user leaves a room: things a space put there come back with
/// it. Runs a few times, some seconds apart, since the reception is still loading when the room is left.
/// </summary>
public class LobbyContentCleaner : Component
{
    public const int ReceptionBuildIndex = 3;

    [SerializeField] internal List<string> _gameObjectsToDeleteOnLobbyCleanup = new();
    [SerializeField] internal float _timeInSecondsBeforeCleanup = 10f;
    [SerializeField] internal int _numberOfCleanups = 2;

    private PlatformState? _platformState;
    private TalvenUserState? _userState;
    private Routine? _cleanup;
    private Scene? _receptionScene;

    /// <summary>Whether a clean-up is under way.</summary>
    public bool IsCleaning => _cleanup is not null;

    protected override void Start() => FollowConnectionAsync().Forget("[Lobby]", "Setting up the reception cleaner");

    private async Task FollowConnectionAsync()
    {
        try { _platformState = await TalvenStateManager.GetSingletonAsync<PlatformState>(this); }
        catch (OperationCanceledException) { return; }
        if (!this || _platformState is null || _platformState.Is2dPlatform.Value) return;
        try { _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this); }
        catch (OperationCanceledException) { return; }
        if (!this || _userState is null) return;
        TalvenStateManager.Subscribe(this, OnConnectionStateChanged, _userState.ConnectionState);
        _receptionScene = SceneManager.GetSceneByBuildIndex(ReceptionBuildIndex);
    }

    private void OnConnectionStateChanged()
    {
        var state = _userState!.ConnectionState.Value;
        if (state == TalvenUserState.NetworkState.Leaving)
        {
            StopCleanup();
            _cleanup = StartRoutine(Cleanup());
        }
        else if (state == TalvenUserState.NetworkState.TryingToCreate) StopCleanup();
    }

    private void StopCleanup()
    {
        if (_cleanup is not null) StopRoutine(_cleanup);
        _cleanup = null;
    }

    private IEnumerator Cleanup()
    {
        for (int i = 1; i <= _numberOfCleanups; i++)
        {
            yield return new WaitForSeconds(_timeInSecondsBeforeCleanup);
            Log.Info($"[LobbyContentCleaner] Performing Reception scene cleanup iteration {i}...");
            if (_gameObjectsToDeleteOnLobbyCleanup.Count > 0)
            {
                DestroyListedObjects();
                yield return new WaitForEndOfFrame();
            }
            Log.Info($"[LobbyContentCleaner] Finished Reception scene cleanup iteration {i}");
        }
        Log.Info("[LobbyContentCleaner] Finished all Reception scene cleanups");
        _cleanup = null;
    }

    private void DestroyListedObjects()
    {
        // The reception is built anew each time the user comes back, so the one loaded now is the one to clean.
        if (_receptionScene is not { IsLoaded: true }) _receptionScene = SceneManager.GetSceneByBuildIndex(ReceptionBuildIndex);
        if (_receptionScene is not { IsLoaded: true } scene) return;
        var doomed = new List<SceneObject>();
        foreach (var root in scene.GetRootObjects()) Collect(root.Transform, doomed);
        foreach (var o in doomed) Destroy(o);
    }

    private void Collect(Transform t, List<SceneObject> doomed)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        // A listed object goes with its children; nothing below it needs a look.
        if (_gameObjectsToDeleteOnLobbyCleanup.Contains(o.Name))
        {
            doomed.Add(o);
            return;
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), doomed);
    }

    protected override void OnDisable() => TalvenStateManager.ClearAllSubscriptions(this);
}
