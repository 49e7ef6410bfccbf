using System.Collections;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Xr.Interaction.Tools;

/// <summary>
/// The room object behind a tool wrapper: spawned through the master, glued to the wrapper's pose every frame
/// and destroyed again for everybody on despawn.
/// </summary>
public class NetworkedToolWrapper : Component, IUsesServices
{
    /// <summary>How long a despawn of a tool someone else owns waits for the ownership before it gives up.</summary>
    public const float OwnershipWaitSeconds = 5f;

    [SerializeField] internal string _networkTemplateName = "";
    public bool SpawnDelayed;
    public SceneObject? graphicsObject;
    [SerializeField] internal bool _useCurrentPositionAndRotaionWhenSpawning;

    private bool _spawnHasBeenTriggered;
    private event Action<SceneObject>? _onToolSpawned;
    private event Action<SceneObject>? _onToolDespawned;
    private Transform? _cacheTransform;
    private SceneObject? _spawnedTool;
    private Transform? _toolTransform;

    /// <summary>The participant's services, which name its room's object spawner.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    // Glued after the tool's own updates and after the solver placed the wrapper.
    public override int ExecutionOrder => 100;

    public bool _isToolSpawned => _spawnedTool;

    public SceneObject? SpawnedTool => _isToolSpawned ? _spawnedTool : null;

    public bool SpawnHasBeenTriggered => _spawnHasBeenTriggered;

    protected override void Awake() => _cacheTransform = Transform;

    protected override void Start()
    {
        if (!SpawnDelayed) Spawn();
    }

    public void Spawn()
    {
        if (_spawnHasBeenTriggered) return;
        if (Services?.Get<ObjectSpawner>() is not { } spawner || !spawner)
        {
            Log.Warning("[Tools] No object spawner in the scene: the tool '" + _networkTemplateName + "' is not spawned.");
            return;
        }
        _spawnHasBeenTriggered = true;
        var t = _cacheTransform ?? Transform;
        if (_useCurrentPositionAndRotaionWhenSpawning) spawner.SpawnObjectWithLocalReference(_networkTemplateName, t.Position, t.Rotation, OnSpawned);
        else spawner.SpawnObjectWithLocalReference(_networkTemplateName, OnSpawned);
    }

    private void OnSpawned(SceneObject tool)
    {
        // The answer can come after this wrapper despawned or died: the tool then has no one to follow.
        if (IsDestroyed || !_spawnHasBeenTriggered)
        {
            DestroyTool(tool);
            return;
        }
        _spawnedTool = tool;
        _toolTransform = tool.Transform;
        graphicsObject?.SetActive(false);
        _onToolSpawned?.Invoke(tool);
    }

    protected override void LateUpdate()
    {
        if (!_isToolSpawned || _toolTransform is null) return;
        var t = _cacheTransform ?? Transform;
        _toolTransform.SetPositionAndRotation(t.Position, t.Rotation);
        _toolTransform.LocalScale = t.LossyScale;
    }

    public void Despawn()
    {
        if (!_isToolSpawned) return;
        var tool = _spawnedTool!;
        graphicsObject?.SetActive(true);
        _onToolDespawned?.Invoke(tool);
        DestroyTool(tool);
        _spawnHasBeenTriggered = false;
        _spawnedTool = null;
        _toolTransform = null;
    }

    protected override void OnDestroy() => Despawn();

    public void AddSpawnEventListener(Action<SceneObject> callback)
    {
        if (_isToolSpawned) callback(_spawnedTool!);
        else _onToolSpawned += callback;
    }

    public void RemoveSpawnEventListener(Action<SceneObject> callback) => _onToolSpawned -= callback;

    public void AddDespawnEventListener(Action<SceneObject> callback) => _onToolDespawned += callback;

    public void RemoveDespawnEventListener(Action<SceneObject> callback) => _onToolDespawned -= callback;

    // The relay refuses a destroy from a non-owner, so a tool held by someone else is destroyed once its
    // ownership arrived; the wait runs on the shared runner because this wrapper is usually going away.
    private static void DestroyTool(SceneObject tool)
    {
        var view = tool.GetComponentInChildren<NetworkView>(includeInactive: true);
        if (view is null)
        {
            Destroy(tool);
            return;
        }
        var client = view.Client;
        if (!client.InRoom || view.IsMine || client.OfflineMode)
        {
            client.Destroy(view);
            return;
        }
        NetworkMessageManager.RequestOwnershipSafe(view);
        CoroutineRunner.StartCoroutine(DestroyWhenOwned(view));
    }

    private static IEnumerator DestroyWhenOwned(NetworkView view)
    {
        float deadline = Time.UnscaledTime + OwnershipWaitSeconds;
        while (view && !view.IsMine && view.Client.InRoom && Time.UnscaledTime < deadline) yield return null;
        if (!view) yield break;
        if (view.IsMine || !view.Client.InRoom) view.Client.Destroy(view);
        else Log.Warning("[Tools] The ownership of the tool '" + view.Name + "' did not arrive within " + OwnershipWaitSeconds + " s; it stays in the room.");
    }
}
