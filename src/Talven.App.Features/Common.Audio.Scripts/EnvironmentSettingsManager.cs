/*
 * Holds the active space's audio settings in one private object and pushes changes outwards. The
 * property setters share a path: store the value, apply it to the sources or the session state,
 * hand the settings to the room object if there is one, then raise OnSettingsChanged, whose
 * listener here copies them into the space. A remote change takes the same path without the
 * sending. While a space loads, the handlers collect and mute the sources and take over the
 * space's stored settings; the end of loading unmutes, then creates the room object or asks the
 * master for its values.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Common.Audio.Scripts;

/// <summary>
/// The environment audio of the active space: applies volume and mute to the environment's sources, mirrors the
/// voice falloff into the session state, writes each change back into the space and keeps the session on the
/// master's settings through a room object.
/// </summary>
public sealed class EnvironmentSettingsManager : MonoSingleton<EnvironmentSettingsManager>, IUsesServices
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public const string NetworkSyncTemplateName = "EnvironmentSettingsNetworkSync";

    /// <summary>The room object's template; registered with the room service under its name.</summary>
    public SceneObject? NetworkSyncTemplate;

    /// <summary>
    /// Handed by reference to the room object and the listeners, so a delayed send picks up later
    /// changes to this same object. Reset, a loaded space and a remote change replace the object,
    /// and a send still waiting keeps the one it was given.
    /// </summary>
    private EnvironmentSettings _settings = new();
    private readonly List<AudioSourceState> _audioSources = new();
    private EnvironmentSettingsNetworkSync? _networkSync;
    private TalvenSessionState? _session;
    private ContentSpaceManager? _spaces;
    private ContentSystemLoaderBase? _loader;
    private RoomClient? _room;

    public event Action<EnvironmentSettings>? OnSettingsChanged;

    /// <summary>The session's room client; the matchmaker's unless a test sets one.</summary>
    public RoomClient? Room
    {
        get => _room ?? (MatchMakerReference.Implementation as NetworkMatchMaker)?.Client;
        set => _room = value;
    }

    public ContentSpaceManager? Spaces
    {
        get => _spaces ?? ContentSpaceManager.ExistingInstance;
        set => _spaces = value;
    }

    public EnvironmentSettingsNetworkSync? NetworkSync => _networkSync;

    public IReadOnlyList<AudioSourceState> AudioSources => _audioSources;

    /// <summary>
    /// Without a room, or outside one, the user counts as master, so settings work offline and no
    /// answer is waited for.
    /// </summary>
    private bool IsMaster => Room is not { InRoom: true } room || room.IsMasterClient;

    /// <summary>The manager of a room client (several share one process in tests); the scene's one otherwise.</summary>
    public static EnvironmentSettingsManager? For(RoomClient? client)
    {
        // The fallback is a manager whose client was not set explicitly; the test reads the field,
        // because the Room property would fill in the matchmaker's client.
        EnvironmentSettingsManager? only = null;
        #pragma warning disable RS0030 // one manager per room client: the one of the client asked for
        foreach (var manager in FindObjectsByType<EnvironmentSettingsManager>(false))
        #pragma warning restore RS0030
        {
            if (client is not null && ReferenceEquals(manager._room, client)) return manager;
            if (manager._room is null) only = manager;
        }
        return only;
    }

    /// <summary>
    /// A copy: changing it has no effect here, so changes have to go through the setters that apply
    /// and send them.
    /// </summary>
    public EnvironmentSettings EnvironmentSettings => new(_settings);

    public float EnvironmentAudioVolume
    {
        get => _settings.EnvironmentAudioVolume;
        set
        {
            _settings.EnvironmentAudioVolume = value;
            ApplyVolumes();
            // Volume and distance go out delayed and thinned, so a run of quick changes does not
            // send a message for each step; the two switches are sent at once.
            _networkSync?.SendSettings(_settings, true);
            OnSettingsChanged?.Invoke(_settings);
        }
    }

    public bool EnvironmentAudioMuted
    {
        get => _settings.EnvironmentAudioMuted;
        set
        {
            _settings.EnvironmentAudioMuted = value;
            ApplyVolumes();
            _networkSync?.SendSettings(_settings, false);
            OnSettingsChanged?.Invoke(_settings);
        }
    }

    public float SpatialFalloffDistance
    {
        get => _settings.SpatialFalloffDistance;
        set
        {
            _settings.SpatialFalloffDistance = value;
            _session?.SpatialFalloff.Set(value);
            _networkSync?.SendSettings(_settings, true);
            OnSettingsChanged?.Invoke(_settings);
        }
    }

    public bool SpatialFalloffEnabled
    {
        get => _settings.SpatialFalloffEnabled;
        set
        {
            _settings.SpatialFalloffEnabled = value;
            _session?.SpatialFalloffEnabled.Set(value);
            _networkSync?.SendSettings(_settings, false);
            OnSettingsChanged?.Invoke(_settings);
        }
    }

    public bool HasAudioSources() => _audioSources.Count > 0;

    protected override void Awake()
    {
        base.Awake();
        TalvenStateManager.WaitForSingleton<TalvenSessionState>(this, () =>
        {
            // The session state may turn up later than Awake, when this component could already be
            // gone.
            if (!this) return;
            _session = TalvenStateManager.GetSingleton<TalvenSessionState>(true);
            Reset();
            // Attached only after Reset, whose event would otherwise write the defaults into the
            // active space on the first run; removing it first prevents a double subscription.
            OnSettingsChanged -= UpdateContentSpaceSettings;
            OnSettingsChanged += UpdateContentSpaceSettings;
        });
    }

    protected override void OnEnable()
    {
        if (Spaces is { } spaces)
        {
            spaces.EnvironmentLoaded += OnEnvironmentLoaded;
            spaces.ContentSpaceLoaded += OnContentSpaceLoaded;
            spaces.OnContentSpaceDeactivatedEvent += Reset;
        }
        // Kept in a field so that OnDisable unsubscribes from the very loader subscribed to here.
        _loader = Services?.Get<ContentSystemLoaderBase>();
        if (_loader is not null) _loader.OnLoadingProcessComplete += OnLoadingProcessComplete;
    }

    protected override void OnDisable()
    {
        if (Spaces is { } spaces && spaces)
        {
            spaces.EnvironmentLoaded -= OnEnvironmentLoaded;
            spaces.ContentSpaceLoaded -= OnContentSpaceLoaded;
            spaces.OnContentSpaceDeactivatedEvent -= Reset;
        }
        if (_loader is not null) _loader.OnLoadingProcessComplete -= OnLoadingProcessComplete;
        // Only the reference is dropped; destroying the room object is left to Reset.
        _networkSync = null;
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        base.OnDestroy();
    }

    /// <summary>Keeps the loading environment silent, locally only.</summary>
    public void MuteLocalWhileLoading(bool loading)
    {
        // Written to the settings directly, because the property setter would also send the mute
        // to the others.
        _settings.EnvironmentAudioMuted = loading;
        OnSettingsChanged?.Invoke(_settings);
        ApplyVolumes();
    }

    public void OnOtherPlayerChangedEnvironmentSettings(EnvironmentSettings settings)
    {
        // Copied, then applied without SendSettings: a received change is not sent round again.
        _settings = new EnvironmentSettings(settings);
        _session?.SpatialFalloff.Set(_settings.SpatialFalloffDistance);
        _session?.SpatialFalloffEnabled.Set(_settings.SpatialFalloffEnabled);
        ApplyVolumes();
        OnSettingsChanged?.Invoke(_settings);
    }

    public void OnNetworkSyncInstantiated(EnvironmentSettingsNetworkSync sync)
    {
        // The master keeps the object it created in OnLoadingProcessComplete; a joiner gets its
        // reference here, from the object's Start.
        if (!IsMaster) _networkSync = sync;
    }

    public void UpdateContentSpaceSettings(EnvironmentSettings settings)
    {
        if (Spaces?.ActiveContentSpace is { } space && space) space.EnvironmentSettings = new EnvironmentSettings(settings);
    }

    public void OnEnvironmentLoaded()
    {
        // The sources are collected first, since muting reaches only those already in the list.
        FindEnvironmentAudioSources();
        MuteLocalWhileLoading(true);
    }

    /// <summary>
    /// Only stores a copy; the sources follow at the next ApplyVolumes, which the end of loading
    /// reaches through MuteLocalWhileLoading.
    /// </summary>
    public void OnContentSpaceLoaded(ContentSpace space) => _settings = new EnvironmentSettings(space.EnvironmentSettings);

    /// <summary>The session's space is in: a joiner stays silent until the master's settings arrive.</summary>
    public void OnLoadingProcessComplete()
    {
        // Has to precede the unmute, or a joiner would hear the space's stored volume until the
        // master answers.
        if (!IsMaster) _settings.EnvironmentAudioVolume = 0f;
        MuteLocalWhileLoading(false);
        if (IsMaster)
        {
            if (Room is { InRoom: true } room && NetworkSyncTemplate is not null)
                _networkSync = room.InstantiateRoomObject(NetworkSyncTemplate.Name, Vector3.Zero, Quaternion.Identity)?.GetComponent<EnvironmentSettingsNetworkSync>();
        }
        else _networkSync?.RequestSettings();
    }

    /// <summary>Back to the defaults; the sources keep their volumes, the sync object goes.</summary>
    public void Reset()
    {
        _settings = EnvironmentSettings.DefaultEnvironmentSettings;
        OnSettingsChanged?.Invoke(_settings);
        if (_networkSync is { } sync && sync) Destroy(sync.SceneObject);
        _networkSync = null;
        _audioSources.Clear();
    }

    public void FindEnvironmentAudioSources() => FindEnvironmentAudioSources(Spaces?.GetEnvironmentRootObjects() ?? new List<SceneObject>());

    /// <summary>Every active source under the roots, in hierarchy order, with its volume as found.</summary>
    public void FindEnvironmentAudioSources(IEnumerable<SceneObject> roots)
    {
        // Each source's present volume becomes its original here, so this must run before volumes
        // are applied: a source already muted would be recorded with an original of 0.
        _audioSources.Clear();
        foreach (var root in roots)
            foreach (var source in root.GetComponentsInChildren<AudioSource>())
                if (source.Enabled) _audioSources.Add(new AudioSourceState(source));
    }

    private void ApplyVolumes()
    {
        // Each source scales from its recorded original, so repeated calls do not add up: an
        // original of 0.8 at volume 0.5 plays at 0.4, drops to 0 when muted and returns to 0.4
        // afterwards.
        foreach (var state in _audioSources)
        {
            state.Volume = _settings.EnvironmentAudioVolume;
            state.Muted = _settings.EnvironmentAudioMuted;
        }
    }
}
