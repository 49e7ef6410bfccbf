using Talven.AppState;
using Talven.Content.Loading;
using Talven.Content.Storage;
using Talven.Engine;
using System.Collections;
using Talven.Common.Multiplayer;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Players;
using Talven.Multiplayer.Session;

namespace Talven.Avatars;

/// <summary>
/// The scene's avatar manager: the avatar loading queue, the holder of the local user's equipment lists, the room's
/// settings records by actor number, and the equipment catalogue with the procedures' protective equipment.
/// </summary>
public partial class TalvenAvatarManager : Component, IAvatarManager
{
    public const int SettingsLookups = 11;
    private const float SettingsLookupWait = 0.5f;

    [SerializeField] private TalvenAvatar? _neutralAvatar;
    [SerializeField] private AvatarCameraBox? _avatarCameraBox;
    private IMessageObserver? _nonLocalAvatarSpawnedHandler;
    private AvatarSettingsSynchronizer? _sync;
    private IMatchMaker? _matchMaker;
    private TalvenMultiplayerManager? _multiplayerManager;
    private LoadingSystem? _loadingSystem;
    private AvatarState? _avatarState;
    private Dictionary<int, AvatarSettings?>? _sharedAvatarSettings;

    private readonly List<TalvenAvatar> _allAvatars = new();
    private IAvatarEquipmentSource? _equipmentSource;

    public bool Initialized { get; private set; }

    /// <summary>Every avatar from its initialisation until it is destroyed.</summary>
    public IReadOnlyList<TalvenAvatar> AllAvatars => _allAvatars;

    /// <summary>Where assembly gets records and models: the loading queue unless one is given.</summary>
    public IAvatarEquipmentSource? EquipmentSource
    {
        get => _equipmentSource ??= _loadingSystem is { } loader ? new LoadingSystemEquipmentSource(loader) : null;
        set => _equipmentSource = value;
    }

    public AvatarCameraBox? CameraBox { get => _avatarCameraBox; set => _avatarCameraBox = value; }

    /// <summary>The template every avatar is copied from.</summary>
    public TalvenAvatar? NeutralAvatar { get => _neutralAvatar; set => _neutralAvatar = value; }

    /// <summary>The user's own settings; none without the user-settings holder.</summary>
    public AvatarSettings? CurrentSettings => CurrentPlayerSettings.ExistingInstance?.AvatarSettings;

    public void SaveCurrentSettings() => CurrentPlayerSettings.ExistingInstance?.SaveAvatarSettings();

    public void RevertCurrentSettings() => CurrentPlayerSettings.ExistingInstance?.RevertAvatarSettingsToLastSaved();

    public void RegisterAvatar(TalvenAvatar avatar) => _allAvatars.Add(avatar);

    public void UnRegisterAvatar(TalvenAvatar avatar) => _allAvatars.Remove(avatar);

    public LoadingSystem? Loader => _loadingSystem;

    /// <summary>Actor number to that participant's settings in the current room.</summary>
    public IReadOnlyDictionary<int, AvatarSettings?> SharedAvatarSettings => _sharedAvatarSettings ?? (IReadOnlyDictionary<int, AvatarSettings?>)new Dictionary<int, AvatarSettings?>();

    /// <summary>Once, after the content system: the loading queue, the room's events and the published holder. A second call does nothing.</summary>
    public virtual void Initialize(IMatchMaker? matchMaker = null, StorageManager? storageManager = null, TalvenMultiplayerManager? multiplayerManager = null)
    {
        if (Initialized) return;
        _matchMaker = matchMaker;
        var loader = new SceneObject("avatarloadingSystem");
        _loadingSystem = loader.AddComponent<LoadingSystem>();
        if (storageManager is not null) _ = InitLoader(_loadingSystem, storageManager);
        loader.Transform.SetParent(Transform, true);
        _sharedAvatarSettings = new Dictionary<int, AvatarSettings?>();
        if (_matchMaker is not null)
        {
            _matchMaker.EventJoinRoomSucceeded += OnConnectedToRoom;
            _matchMaker.EventLeftRoom += OnDisconnectedFromRoom;
            _matchMaker.EventRoomOptionsChanged += OnRoomOptionsChanged;
        }
        _nonLocalAvatarSpawnedHandler = new MessageObserverHandler(OnNonLocalAvatarSpawned);
        MessageManager.SetSubscribeToMessageState(MessageID.NonLocalAvatarSpawned, true, _nonLocalAvatarSpawnedHandler);
        _sync = SceneObject.GetComponent<AvatarSettingsSynchronizer>();
        if (_sync is not null) _sync.OnAvatarSettingsReceived += NewAvatarSetting;
        if (_avatarCameraBox) _avatarCameraBox!.CloseAvatarCamera();
        _multiplayerManager = multiplayerManager;
        if (_multiplayerManager is not null) _multiplayerManager.OnLeaveSession += OnLeaveSession;
        _avatarState = new AvatarState();
        _avatarState.Manager.Set(this);
        _avatarState.LocalEquipmentString.Set("[]");
        _avatarState.PreviewEquipmentString.Set("[]");
        _avatarState.Publish(true);
        Initialized = true;
    }

    private static async Task InitLoader(LoadingSystem loader, StorageManager storage)
    {
        try
        {
            await loader.Init(storage);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error("[Avatars] The avatar loading queue failed to start: " + e.Message);
        }
    }

    /// <summary>Announces the user's settings to the room, buffered, the sender included.</summary>
    public virtual void OnConnectedToRoom() => SendAvatarSettingsMessage(CurrentSettings);

    public void SendAvatarSettingsMessage(AvatarSettings? settings) => _sync?.SendAvatarSettingsMessage(AvatarSettings.SerializeToByteArray(settings));

    /// <summary>The spawner's message: another participant's networked object, whose avatar is built once its settings are in.</summary>
    public void OnNonLocalAvatarSpawned(MessageID messageID, object? messageObject)
    {
        if (messageObject is not SceneObject spawned)
        {
            Log.Info("[Avatars] Failed to get non local avatar");
            return;
        }
        if (spawned.GetComponent<TalvenAvatarController>() is not { } controller)
        {
            Log.Info("[Avatars] New local avatar is missing TalvenAvatarController component");
            return;
        }
        if (controller.SceneObject.GetComponentInParent<NetworkedPlayer>(true) is not { } player)
        {
            Log.Info("[Avatars] Networked Player could not be found");
            return;
        }
        controller.NetworkPlayer = player.NetworkPlayer;
        if (player.NetworkPlayer is { } roomPlayer) StartRoutine(InitializeAvatar(roomPlayer.ActorNumber, controller, false));
    }

    /// <summary>Builds the participant's avatar once its record is in, looking 11 times half a second apart.</summary>
    public IEnumerator InitializeAvatar(int id, TalvenAvatarController controller, bool isLocal)
    {
        for (int tries = 0; ; )
        {
            if (!controller) yield break;
            if (_sharedAvatarSettings is not null && _sharedAvatarSettings.TryGetValue(id, out var record))
            {
                Log.Info("[Avatars] Building the avatar of player " + id);
                var exclude = isLocal ? null : new List<string> { AvatarEquipmentTags.Shoes };
                if (TrySpawnAvatarModel(record, out var avatar, null, exclude))
                {
                    avatar!.SetIsLocal(isLocal);
                    controller.SetAvatar(avatar);
                }
                else Log.Info("[Avatars] Avatar failed to initialize");
                yield break;
            }
            if (++tries >= SettingsLookups)
            {
                Log.Info("[Avatars] avatar settings for player with ID " + id + " could not be found");
                yield break;
            }
            yield return new WaitForSeconds(SettingsLookupWait);
        }
    }

    /// <summary>A copy of the neutral avatar at the scene's root, dressed in the settings in the background.</summary>
    public bool TrySpawnAvatarModel(AvatarSettings? setting, out TalvenAvatar? newAvatar, List<string>? includeTags, List<string>? excludeTags)
    {
        newAvatar = null;
        if (!_neutralAvatar) return false;
        newAvatar = Instantiate(_neutralAvatar!);
        newAvatar.Initialize(this);
        newAvatar.LimitToTags(includeTags);
        newAvatar.ExcludeTags(excludeTags);
        newAvatar.SetAvatarSettings(setting);
        return true;
    }

    /// <summary>One record per actor in a room: a second one for the same actor is refused and the first kept.</summary>
    public void NewAvatarSetting(int id, byte[]? settingsSerialized)
    {
        if (_sharedAvatarSettings is null) return;
        var settings = AvatarSettings.Deserialize(settingsSerialized);
        if (!_sharedAvatarSettings.TryAdd(id, settings)) Log.Error("[Avatars] A second avatar settings record for actor " + id + " was refused");
    }

    /// <summary>The records belong to the room that was left.</summary>
    public virtual void OnDisconnectedFromRoom() => _sharedAvatarSettings?.Clear();

    /// <summary>Leaving a session takes the equipment off, unless the application is quitting.</summary>
    public void OnLeaveSession()
    {
        if (PlatformState.IsQuitting || _avatarState is null) return;
        string empty = JsonHelper.ToJson(new List<string>());
        _avatarState.PreviewEquipmentString.Set(empty);
        _avatarState.LocalEquipmentString.Set(empty);
    }

    /// <summary>Starts a run on every avatar, in list order, waiting for none; unchanged ids cost one comparison each.</summary>
    public virtual void UpdateAllAvatars()
    {
        foreach (var avatar in _allAvatars) avatar.UpdateComponents().Forget("[Avatars]", "Dressing the avatars");
    }

    protected override void OnDestroy()
    {
        if (_matchMaker is not null)
        {
            _matchMaker.EventJoinRoomSucceeded -= OnConnectedToRoom;
            _matchMaker.EventLeftRoom -= OnDisconnectedFromRoom;
            _matchMaker.EventRoomOptionsChanged -= OnRoomOptionsChanged;
        }
        // The bus, the synchroniser and the multiplayer manager may outlive this manager; none may reach it destroyed.
        if (_nonLocalAvatarSpawnedHandler is not null) MessageManager.SetSubscribeToMessageState(MessageID.NonLocalAvatarSpawned, false, _nonLocalAvatarSpawnedHandler);
        if (_sync is not null) _sync.OnAvatarSettingsReceived -= NewAvatarSetting;
        if (_multiplayerManager is not null) _multiplayerManager.OnLeaveSession -= OnLeaveSession;
        if (_avatarState is not null && ReferenceEquals(_avatarState.Manager.Value, this)) _avatarState.Manager.Set(null);
    }
}
