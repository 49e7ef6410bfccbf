/*
 * Keeps a list of the players in the current room, with a row for each, and refreshes it as the
 * room changes. Joins and leaves rebuild everything through PopulateList, while property changes
 * go through Fill into the one matching row. Update recomputes the distances between voice
 * recorders and, while the room has given no microphone state, takes the local one from
 * PlayerAudio. The room client is either set through Room or found through the matchmaker, and
 * Listen registers for callbacks on the latter.
 */
using Talven.Common.Multiplayer;
using Talven.ContentSystem.PermissionSystem;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Platform.Voice;
using Talven.UI.Lists;
using Talven.VRVoiceConnector;

namespace Talven.Common.ContentSystem;

/// <summary>
/// The people in the session, the local user first: name, e-mail tooltip, permission, distance and a microphone
/// button. Room changes arrive from the moment it is initialised, shown or hidden.
/// </summary>
public class ParticipantListWindow : AbstractListWindow, IRoomCallbacks
{
    public const string MicOnKey = "MicOn";
    public const string MicLevelKey = "MicLevel";

    private readonly List<ParticipantInfo> _participants = new();
    private readonly List<ParticipantListEntry> _rows = new();
    private readonly List<SceneObject> _rowObjects = new();
    private IMatchMaker? _matchMaker;
    /// <summary>
    /// Holds a client set through Room; while it is null the getter falls back to the matchmaker's.
    /// </summary>
    private RoomClient? _room;
    private ParticipantInfo? _local;
    private readonly string _emailKey = MultiplayerManager.GetUserMetaDataKey(UserDataKey.UserEmailAddress);
    private readonly string _permissionKey = MultiplayerManager.GetUserMetaDataKey(UserDataKey.UserPermission);

    public IReadOnlyList<ParticipantInfo> Participants => _participants;

    public IReadOnlyList<ParticipantListEntry> Entries => _rows;

    /// <summary>The session's room client; the matchmaker's unless set.</summary>
    public RoomClient? Room
    {
        get => _room ?? (_matchMaker as NetworkMatchMaker)?.Client;
        set
        {
            // Registration moves with the value: the client set earlier lets go before the new one
            // takes on this window.
            _room?.RemoveCallbackTarget(this);
            _room = value;
            _room?.AddCallbackTarget(this);
        }
    }

    public IMatchMaker? MatchMaker
    {
        get => _matchMaker;
        set => _matchMaker = value;
    }

    public override void Initialize(IServices services)
    {
        base.Initialize(services);
        // Listen reads Room, which looks at the matchmaker, so this must be set first.
        _matchMaker = services.Get<IMatchMaker>();
        Listen();
    }

    // The session's client may come up after the window (a sign-in makes it): the list listens to whichever
    // client it shows, or joiners arriving later would never reach it.
    private RoomClient? _listening;

    private void Listen()
    {
        // Nothing to do when a client was set through Room, whose setter registers already, when
        // none exists yet, or when this one is already registered. PopulateList calls again, which
        // picks up a client that came later.
        if (_room is not null || Room is not { } room || ReferenceEquals(room, _listening)) return;
        _listening?.RemoveCallbackTarget(this);
        _listening = room;
        room.AddCallbackTarget(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (MultiplayerStateManager is not null) Room?.RemoveCallbackTarget(this);
        _listening?.RemoveCallbackTarget(this);
    }

    public override void PopulateList()
    {
        ClearList();
        _local = null;
        Listen();
        if (Room is { CurrentRoom: { } current } room)
        {
            foreach (var player in current.Players.Values)
            {
                var info = new ParticipantInfo { ActorNumber = player.ActorNumber };
                FindRecorder(info);
                if (player.ActorNumber == room.LocalPlayer.ActorNumber)
                {
                    info.IsLocal = true;
                    _local = info;
                }
                Fill(player, info, player.CustomProperties);
                _participants.Add(info);
            }
        }
        if (_local is not null)
        {
            // Moves the local user to the front: actors 1, 2, 3 with 3 local become 3, 1, 2.
            // Update relies on this when it refreshes row 0.
            _participants.Remove(_local);
            _participants.Insert(0, _local);
        }
        if (_participants.Count > 0 && EntryTemplate is not null)
        {
            var section = AddSection();
            _rowObjects.Add(section.SceneObject);
            foreach (var info in _participants)
            {
                var row = section.AddChild(EntryTemplate).GetComponent<ParticipantListEntry>();
                if (row is null) continue;
                row.OnParticipantSelected += OnParticipantSelected;
                row.OnMuteToggled += OnMuteToggled;
                row.SetupListEntry(info);
                _rows.Add(row);
                _rowObjects.Add(row.SceneObject);
            }
        }
        RebuildLayout();
    }

    public override void ClearList()
    {
        foreach (var so in _rowObjects)
            if (so) Destroy(so);
        _rowObjects.Clear();
        _rows.Clear();
        _participants.Clear();
        RebuildLayout();
    }

    /// <summary>
    /// Sends the request by actor number and changes nothing in the info; MicOn is written in Fill
    /// and Update.
    /// </summary>
    public void OnMuteToggled(ParticipantInfo info, bool mute) => MultiplayerStateManager?.SendMuteMic(info.ActorNumber, mute);

    public void OnParticipantSelected(ParticipantInfo info)
    {
    }

    private void FindRecorder(ParticipantInfo info)
    {
        // Inactive children are searched too. Without a player object the recorder stays as it
        // was, and Update tries again on later frames.
        if (FindNetworkedPlayerObject(info.ActorNumber) is { } player && player) info.VoiceRecorder = player.GetComponentInChildren<VoiceRecorder>(true);
    }

    /// <summary>The participant's networked player object, or none yet.</summary>
    protected virtual SceneObject? FindNetworkedPlayerObject(int actorNumber) =>
        _matchMaker?.GetNetworkedPlayer(actorNumber.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } player && player ? player.SceneObject : null;

    /// <summary>
    /// Copies known properties into info. A key that is absent or holds an unusable type leaves the
    /// earlier value, which lets the same method take a player's full set or just the changed ones.
    /// </summary>
    private void Fill(RoomPlayer player, ParticipantInfo info, IReadOnlyDictionary<string, object?>? properties)
    {
        info.DisplayName = player.NickName;
        if (properties is null) return;
        if (properties.TryGetValue(_emailKey, out var email) && email is string text) info.Email = text;
        if (properties.TryGetValue(_permissionKey, out var permission) && AsInt(permission) is { } p) info.UserPermission = (UserPermission)p;
        if (properties.TryGetValue(MicOnKey, out var mic) && mic is bool on)
        {
            info.MicOn = on;
            // From here on the room's value rules, and Update stops overwriting MicOn from
            // PlayerAudio.
            info.MicOnDefined = true;
        }
        if (properties.TryGetValue(MicLevelKey, out var level) && AsFloat(level) is { } l) info.MicLevel = l;
    }

    /// <summary>
    /// Accepts several types a property may arrive in: 2, 2L and the string "2" all give 2, while
    /// "abc" or a double gives null and Fill keeps the old permission.
    /// </summary>
    private static int? AsInt(object? value) => value switch
    {
        int i => i,
        long l => (int)l,
        byte b => b,
        string s when int.TryParse(s, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) => i,
        _ => null,
    };

    /// <summary>
    /// A double 0.5 becomes 0.5f and an int 1 becomes 1f; anything else, a long or a string
    /// included, gives null.
    /// </summary>
    private static float? AsFloat(object? value) => value switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        _ => null,
    };

    public void OnPlayerEnteredRoom(RoomPlayer player) => PopulateList();

    public void OnPlayerLeftRoom(RoomPlayer player) => PopulateList();

    public void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed)
    {
        foreach (var row in _rows)
        {
            if (row.Info is not { } info || info.ActorNumber != player.ActorNumber) continue;
            Fill(player, info, changed);
            row.Refresh();
            return;
        }
    }

    protected override void Update()
    {
        if (_local is { MicOnDefined: false } local && local.MicOn != PlayerAudio.GetIsVoiceEnabled())
        {
            local.MicOn = PlayerAudio.GetIsVoiceEnabled();
            if (_rows.Count > 0) _rows[0].Refresh();
        }
        var localRecorder = _local?.VoiceRecorder;
        for (int i = 0; i < _participants.Count; i++)
        {
            var info = _participants[i];
            if (info.VoiceRecorder is null || !info.VoiceRecorder) FindRecorder(info);
            // Both recorders must exist: at (0,0,0) and (3,0,4) the distance is 5, and the local
            // user measured against itself gives 0. A value of -1 marks an unknown distance.
            info.DistanceInMeters = info.VoiceRecorder is { } own && own && localRecorder is { } mine && mine
                ? System.Numerics.Vector3.Distance(own.Transform.Position, mine.Transform.Position)
                : -1f;
        }
        for (int i = 0; i < _rows.Count; i++) _rows[i].RefreshDynamics();
    }
}
