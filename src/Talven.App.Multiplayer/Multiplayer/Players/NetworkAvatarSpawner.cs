using System.Collections;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Players;

/// <summary>A component under a networked player that wants to know once its avatar is there.</summary>
public interface INetworkedAvatarComponent
{
    void Initialize();
}

/// <summary>Gives every participant's networked player its avatar: the local one from its template, the others from theirs.</summary>
public sealed class NetworkAvatarSpawner : Component, IMatchMakerComponent
{
    [SerializeField] internal SceneObject? _spawnedLocalPlayer;
    [SerializeField] internal SceneObject? _localPlayerTemplate;
    [SerializeField] internal SceneObject? _otherPlayerTemplate;
    [SerializeField] internal bool _spawnAvatarInstant;
    [SerializeField] internal bool _reparentAvatarOnDisconnect;
    [SerializeField] internal bool _dontDestroyOnLoad;

    protected override void Awake()
    {
        if (_spawnAvatarInstant) MakeLocalAvatar();
    }

    public void Initialize(int viewIdIndex) { }

    public void OnNewPlayerJoined(int[] viewIds, RoomPlayer player, NetworkedPlayer networkedPlayer)
    {
        if (player == null) return;
        var avatar = SpawnRelevantAvatar(player);
        if (avatar == null)
        {
            Log.Error("[NetworkAvatarSpawner] Failed to spawn Player Avatar.");
            return;
        }
        var root = avatar.GetTransform();
        if (root is null || !root)
        {
            Log.Error("[NetworkAvatarSpawner] Failed to get Transform from Player Avatar " + avatar);
            return;
        }
        root.SetParent(networkedPlayer.Transform, false);
        if (_dontDestroyOnLoad) DontDestroyOnLoad(networkedPlayer.SceneObject);
        networkedPlayer.SetTrackedPlayer(avatar);
        networkedPlayer.DetachAvatarOnDestroy = false;
        networkedPlayer.SetPlayerTagObject(root.SceneObject);
        networkedPlayer.NetworkInitialize();
        networkedPlayer.StartRoutine(InitializeAvatarComponents(networkedPlayer));
        if (!player.IsLocal) MessageManager.SendMessage(MessageID.NonLocalAvatarSpawned, root.SceneObject);
    }

    private static IEnumerator InitializeAvatarComponents(NetworkedPlayer networkedPlayer)
    {
        yield return new WaitForEndOfFrame();
        if (!networkedPlayer) yield break;
        foreach (var c in networkedPlayer.SceneObject.GetComponentsInChildren<INetworkedAvatarComponent>(includeInactive: true)) c.Initialize();
    }

    /// <summary>Replaces the local avatar with a new one from its template (not attached to a networked player).</summary>
    public void CreateNewAvatar()
    {
        if (_spawnedLocalPlayer is { } old && old) Destroy(old);
        _spawnedLocalPlayer = null;
        MakeLocalAvatar();
    }

    private void MakeLocalAvatar()
    {
        if (_localPlayerTemplate is null) return;
        _spawnedLocalPlayer = Instantiate(_localPlayerTemplate);
        if (_dontDestroyOnLoad) DontDestroyOnLoad(_spawnedLocalPlayer);
    }

    public IPlayerAvatar? SpawnRelevantAvatar(RoomPlayer? player)
    {
        if (player == null) return null;
        SceneObject? obj;
        if (player.IsLocal)
        {
            if (_spawnedLocalPlayer is null || !_spawnedLocalPlayer) MakeLocalAvatar();
            obj = _spawnedLocalPlayer;
            if (obj != null) MessageManager.SendMessage(MessageID.LocalAvatarSpawned, obj);
        }
        else
        {
            obj = _otherPlayerTemplate is null ? null : Instantiate(_otherPlayerTemplate);
        }
        if (obj == null) return null;
        if (obj.GetComponent<IPlayerAvatar>() is not { } avatar)
        {
            Log.Error("[NetworkAvatarSpawner] Can't find Component component on " + obj.Name);
            return null;
        }
        avatar.SetPlayerName(player.NickName);
        return avatar;
    }
}
