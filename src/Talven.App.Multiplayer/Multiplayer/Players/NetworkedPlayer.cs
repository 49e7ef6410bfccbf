using System.Numerics;
using System.Globalization;
using Talven.AppState;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Players;

public enum InterpolationType
{
    None = 0,
    Positions = 1,
    Rotations = 2,
    Both = 3,
}

/// <summary>
/// One participant on every client: the owner streams its avatar's pose, the other clients blend the poses
/// they receive one arrival interval behind and show them on their copy of the avatar. Also the pointer
/// display state, the head snap after a teleport and the participant index.
/// </summary>
public sealed class NetworkedPlayer : Component, IRoomStreamObserver, IRoomCallbacks
{
    public const string ShowLeftKey = "ShowLeft";
    public const string ShowRightKey = "ShowRight";
    /// <summary>How long a leaver's object stays; the matchmaker's clean-up uses the same delay.</summary>
    public const float LeaveDestroyDelay = 1.0f;

    public InterpolationType Interpolation = InterpolationType.Both;
    public bool UpdatePlayer = true;
    [SerializeField] internal bool _destroyOnTimeout = true;
    [SerializeField] internal bool _avoidZeroVectors;

    private IPlayerAvatar? _playerAvatar;
    private bool _ownParticipant;
    private LerpCalculator _valueLerper = new();
    private readonly StreamPlayout<TransformPackage> _playout = new();
    private TransformPackage _latestCorrectTrans = TransformPackage.CreateNew(true);
    private TransformPackage _previousTrans = TransformPackage.CreateNew(true);
    private TransformPackage _currentTrans = TransformPackage.CreateNew(true);
    private bool _showLeftHandPointer = true, _showRightHandPointer = true;
    private RoomClient? _registeredClient;
    private IMatchMaker? _subscribedMatchMaker;
    private readonly HashSet<int> _warnedSenders = new();

    public event Action? GoDestroyed;

    public SpaceConverter? ToNetworkSpaceConverter;
    public SpaceConverter? FromNetworkSpaceConverter;

    public int AssignedPlayerIndex { get; private set; } = -1;
    public RoomPlayer? NetworkPlayer { get; private set; }
    public bool DetachAvatarOnDestroy { get; set; }

    private NetworkView? View => SceneObject.GetComponent<NetworkView>();
    private RoomClient Client => View?.Client ?? RoomClient.Default;

    public bool IsLocal => View is { } v && v && v.Client.InRoom && v.OwnerActorNr == v.Client.LocalPlayer.ActorNumber;

    /// <summary>What this client shows of the participant now.</summary>
    public TransformPackage CurrentTransform => _currentTrans;
    public LerpCalculator ValueLerper => _valueLerper;

    public Transform? HeadTransform => _playerAvatar?.HeadTrackerObject is { } head && head ? head.Transform : null;

    protected override void Awake()
    {
        _valueLerper = new LerpCalculator();
        _latestCorrectTrans = _previousTrans = _currentTrans = TransformPackage.CreateNew(true);
    }

    protected override void OnEnable() => RegisterCallbacks();

    private void RegisterCallbacks()
    {
        if (_registeredClient != null) return;
        _registeredClient = Client;
        _registeredClient.AddCallbackTarget(this);
    }

    public void SetTrackedPlayer(IPlayerAvatar? playerAvatar)
    {
        _playerAvatar = playerAvatar;
        ResetRotations(ref _latestCorrectTrans);
        ResetRotations(ref _previousTrans);
        ResetRotations(ref _currentTrans);
    }

    private static void ResetRotations(ref TransformPackage p) =>
        p.HeadRotation = p.LeftHandRotation = p.RightHandRotation = Quaternion.Identity;

    public IPlayerAvatar? GetTrackedPlayer() => _playerAvatar;

    public void SetPlayerTagObject(SceneObject playerObject)
    {
        if (View?.Owner is { } owner) owner.TagObject = playerObject;
    }

    public void NetworkInitialize()
    {
        var view = View;
        // The view's client may be set after creation; registering again is a no-op.
        RegisterCallbacks();
        NetworkPlayer = view?.Owner;
        _ownParticipant = NetworkPlayer?.IsLocal == true;
        if (view != null && NetworkPlayer != null && NetworkPlayer.ActorNumber == view.Client.LocalPlayer.ActorNumber)
            PlayerIndexAssigner.AssignPlayerIndex(NetworkPlayer, view.Client);
        _playerAvatar?.ControllerPointerDisplayUpdated(false, ShowLeftHandPointer, this);
        _playerAvatar?.ControllerPointerDisplayUpdated(true, ShowRightHandPointer, this);
    }

    // Pointer display.

    public bool ShowLeftHandPointer
    {
        get => PointerState(ShowLeftKey, _showLeftHandPointer);
        set
        {
            _showLeftHandPointer = value;
            SendUpdateControllerPointerDisplay(ShowLeftKey, false, value);
        }
    }

    public bool ShowRightHandPointer
    {
        get => PointerState(ShowRightKey, _showRightHandPointer);
        set
        {
            _showRightHandPointer = value;
            SendUpdateControllerPointerDisplay(ShowRightKey, true, value);
        }
    }

    private string PointerKey(string key) => (View?.ViewId ?? 0).ToString(CultureInfo.InvariantCulture) + key;

    private bool PointerState(string key, bool field)
    {
        if (IsLocal || !Client.InRoom) return field;
        return Client.CurrentRoom!.CustomProperties.TryGetValue(PointerKey(key), out var v) && v is bool b ? b : field;
    }

    public void SendUpdateControllerPointerDisplay(string key, bool right, bool show)
    {
        // The room's state first: the server takes one sender's messages in order, so a participant joining before the call
        // goes out still gets the call, and one joining after it finds the state in the room (the call is not buffered).
        if (Client.InRoom)
        {
            var table = new Dictionary<string, object?>(StringComparer.Ordinal) { [PointerKey(key)] = show };
            Client.SetRoomProperties(table);
            Log.Info("[NetworkedPlayer] NetworkedPlayer {" + PointerKey(key) + "=" + show + "}");
        }
        NetworkMessageManager.SendMessage<bool, bool>(View, UpdateControllerPointerDisplay, RemoteCallTarget.Others, right, show);
    }

    public void UpdateControllerPointerDisplay(bool right, bool show)
    {
        _playerAvatar?.ControllerPointerDisplayUpdated(right, show, this);
        if (right) _showRightHandPointer = show;
        else _showLeftHandPointer = show;
    }

    [RemoteCallable]
    private void UpdateControllerPointerDisplay(bool right, bool show, RemoteCallInfo info)
    {
        if (!FromOwner(info, nameof(UpdateControllerPointerDisplay))) return;
        UpdateControllerPointerDisplay(right, show);
    }

    // Head snap.

    public void SetOthersAtPositionAndRotation(Vector3 position, Quaternion rotation) =>
        NetworkMessageManager.SendMessage<Vector3, Quaternion>(View, RPCSetOthersAtPositionAndRotation, RemoteCallTarget.Others, position, rotation);

    public void RPCSetOthersAtPositionAndRotation(Vector3 position, Quaternion rotation) => RPCSetOthersAtPositionAndRotation(position, rotation, 0);

    private void RPCSetOthersAtPositionAndRotation(Vector3 position, Quaternion rotation, double stamp)
    {
        _playout.Add(_valueLerper.MarkArrival(stamp), _latestCorrectTrans);
        _latestCorrectTrans.HeadPosition = position;
        _latestCorrectTrans.HeadRotation = rotation;
        _previousTrans = _latestCorrectTrans;
        _currentTrans = _latestCorrectTrans;
        _playout.KeepNewest();
        _playout.Newest = _latestCorrectTrans;
    }

    [RemoteCallable]
    private void RPCSetOthersAtPositionAndRotation(Vector3 position, Quaternion rotation, RemoteCallInfo info)
    {
        if (!FromOwner(info, nameof(RPCSetOthersAtPositionAndRotation))) return;
        if (!StreamValues.IsFinite(position) || !StreamValues.IsRotation(rotation))
        {
            WarnOnce(info.Sender.ActorNumber, "[NetworkedPlayer] Dropped a head snap with a value that is not a finite number or a rotation from actor " + info.Sender.ActorNumber + ".");
            return;
        }
        RPCSetOthersAtPositionAndRotation(position, rotation, info.ServerTime);
    }

    /// <summary>Calls about a participant's own pose and pointers count only from that participant.</summary>
    private bool FromOwner(RemoteCallInfo info, string call)
    {
        var view = View;
        if (view != null && info.Sender.ActorNumber == view.OwnerActorNr) return true;
        Log.Warning("[NetworkedPlayer] Dropped " + call + " from actor " + info.Sender.ActorNumber + ", who does not own view " + view?.ViewId + ".");
        return false;
    }

    // The stream.

    public void OnRoomSerializeView(RoomStream stream, RemoteCallInfo info)
    {
        if (stream.IsWriting)
        {
            Write(stream);
            return;
        }
        if (info.View is { } view && info.Sender.ActorNumber != view.OwnerActorNr)
        {
            WarnOnce(info.Sender.ActorNumber, "[NetworkedPlayer] Dropped stream frames from actor " + info.Sender.ActorNumber + ", who does not own view " + view.ViewId + ".");
            return;
        }
        if (!TryRead(stream, out var package)) return;
        if (!package.IsFinite)
        {
            WarnOnce(info.Sender.ActorNumber, "[NetworkedPlayer] Dropped a pose with a value that is not a finite number from actor " + info.Sender.ActorNumber + ".");
            return;
        }
        if (FromNetworkSpaceConverter != null) Convert(FromNetworkSpaceConverter, ref package);
        _playout.Add(_valueLerper.MarkArrival(info.ServerTime), package);
        TakeArrived(package);
    }

    private void WarnOnce(int sender, string message)
    {
        if (_warnedSenders.Add(sender)) Log.Warning(message);
    }

    private void Write(RoomStream stream)
    {
        stream.SendNext(_playerAvatar != null);
        if (_playerAvatar == null) return;
        var p = _playerAvatar.GetTransformValues();
        if (ToNetworkSpaceConverter != null) Convert(ToNetworkSpaceConverter, ref p);
        WritePackage(stream, in p);
    }

    /// <summary>The ten values of a package after the avatar flag, in wire order.</summary>
    public static void WritePackage(RoomStream stream, in TransformPackage p)
    {
        stream.SendNext((int)p.InvalidFlags);
        stream.SendNext(p.HeadPosition);
        stream.SendNext(p.HeadRotation);
        stream.SendNext(p.HeadScale);
        stream.SendNext(p.LeftHandPosition);
        stream.SendNext(p.LeftHandRotation);
        stream.SendNext(p.LeftHandScale);
        stream.SendNext(p.RightHandPosition);
        stream.SendNext(p.RightHandRotation);
        stream.SendNext(p.RightHandScale);
    }

    /// <summary>Reads one frame; false when it holds only the no-avatar flag (nothing changes then).</summary>
    public static bool TryRead(RoomStream stream, out TransformPackage p)
    {
        p = default;
        if (!stream.ReceiveNext(false)) return false;
        p.InvalidFlags = (InvalidFlagsEnum)stream.ReceiveNext(0);
        p.HeadPosition = stream.ReceiveNext(Vector3.Zero);
        p.HeadRotation = stream.ReceiveNext(Quaternion.Identity);
        p.HeadScale = stream.ReceiveNext(1f);
        p.LeftHandPosition = stream.ReceiveNext(Vector3.Zero);
        p.LeftHandRotation = stream.ReceiveNext(Quaternion.Identity);
        p.LeftHandScale = stream.ReceiveNext(1f);
        p.RightHandPosition = stream.ReceiveNext(Vector3.Zero);
        p.RightHandRotation = stream.ReceiveNext(Quaternion.Identity);
        p.RightHandScale = stream.ReceiveNext(1f);
        return true;
    }

    private static void Convert(SpaceConverter convert, ref TransformPackage p)
    {
        // A pose that could not be converted travels as it is.
        Vector3 scale;
        convert(p.HeadPosition, p.HeadRotation, new Vector3(p.HeadScale), out p.HeadPosition, out p.HeadRotation, out scale);
        p.HeadScale = scale.X;
        convert(p.LeftHandPosition, p.LeftHandRotation, new Vector3(p.LeftHandScale), out p.LeftHandPosition, out p.LeftHandRotation, out scale);
        p.LeftHandScale = scale.X;
        convert(p.RightHandPosition, p.RightHandRotation, new Vector3(p.RightHandScale), out p.RightHandPosition, out p.RightHandRotation, out scale);
        p.RightHandScale = scale.X;
    }

    public void UpdateToAndFromValues(TransformPackage package)
    {
        _playout.Add(_valueLerper.MarkArrival(0), package);
        TakeArrived(package);
    }

    internal void UpdateToAndFromValues(TransformPackage package, double now)
    {
        _valueLerper.UpdateInterval(now);
        _playout.Add(now, package);
        TakeArrived(package);
    }

    private void TakeArrived(TransformPackage package)
    {
        _previousTrans = _currentTrans;
        _latestCorrectTrans = package;
        SnapJumps();
    }

    // A hand never glides from or to the origin, and a part that turns valid or invalid jumps to its new position.
    private void SnapJumps()
    {
        if (_avoidZeroVectors)
        {
            if (IsZero(_previousTrans.LeftHandPosition) || IsZero(_latestCorrectTrans.LeftHandPosition))
                _previousTrans.LeftHandPosition = _latestCorrectTrans.LeftHandPosition;
            if (IsZero(_previousTrans.RightHandPosition) || IsZero(_latestCorrectTrans.RightHandPosition))
                _previousTrans.RightHandPosition = _latestCorrectTrans.RightHandPosition;
        }
        var changed = _previousTrans.InvalidFlags | _latestCorrectTrans.InvalidFlags;
        if ((changed & InvalidFlagsEnum.Head) != 0) _previousTrans.HeadPosition = _latestCorrectTrans.HeadPosition;
        if ((changed & InvalidFlagsEnum.LeftHand) != 0) _previousTrans.LeftHandPosition = _latestCorrectTrans.LeftHandPosition;
        if ((changed & InvalidFlagsEnum.RightHand) != 0) _previousTrans.RightHandPosition = _latestCorrectTrans.RightHandPosition;
    }

    private static bool IsZero(Vector3 v) => v.LengthSquared() < 1e-10f;

    protected override void Update()
    {
        // The own participant's avatar follows the rig, even out of the room (leaving, disconnected), where IsLocal no longer holds.
        if (_playerAvatar == null || IsLocal || _ownParticipant) return;
        // The frames around the drawn moment, not the newest against what is on show: frames read at the start of
        // a frame, or several at once, would otherwise restart the blend each frame and the avatar would stand still.
        if (!_playout.TryGet(_valueLerper.PlayoutTime, out var from, out var to, out float t)) return;
        _previousTrans = from;
        _latestCorrectTrans = to;
        SnapJumps();
        Blend(t);
    }

    /// <summary>Shows the pose at t between the previous and the latest package (never beyond the latest).</summary>
    internal void Blend(float t)
    {
        _currentTrans = _latestCorrectTrans;
        if (Interpolation is InterpolationType.Positions or InterpolationType.Both)
        {
            _currentTrans.HeadPosition = Lerp(_previousTrans.HeadPosition, _latestCorrectTrans.HeadPosition, t);
            _currentTrans.LeftHandPosition = Lerp(_previousTrans.LeftHandPosition, _latestCorrectTrans.LeftHandPosition, t);
            _currentTrans.RightHandPosition = Lerp(_previousTrans.RightHandPosition, _latestCorrectTrans.RightHandPosition, t);
        }
        if (Interpolation is InterpolationType.Rotations or InterpolationType.Both)
        {
            _currentTrans.HeadRotation = Lerp(_previousTrans.HeadRotation, _latestCorrectTrans.HeadRotation, t);
            _currentTrans.LeftHandRotation = Lerp(_previousTrans.LeftHandRotation, _latestCorrectTrans.LeftHandRotation, t);
            _currentTrans.RightHandRotation = Lerp(_previousTrans.RightHandRotation, _latestCorrectTrans.RightHandRotation, t);
        }
        if (UpdatePlayer) _playerAvatar?.UpdateTransformValues(_currentTrans);
    }

    // A part that stands still stays exactly where it is: a blend between equal values comes out a rounding error off,
    // differently at each t, and a still avatar would change the picture every frame.
    private static Vector3 Lerp(Vector3 from, Vector3 to, float t) => from == to ? to : Vector3.Lerp(from, to, t);

    private static Quaternion Lerp(Quaternion from, Quaternion to, float t) => from == to ? to : Quaternion.Lerp(from, to, t);

    // Lifetime.

    protected override void Start()
    {
        if (MatchMakerReference.Implementation is { } mm)
        {
            _subscribedMatchMaker = mm;
            mm.EventLeftRoom += OnLeftRoom;
            mm.EventDisconnecting += OnDisconnecting;
        }
        AssignedPlayerIndex = PlayerIndexAssigner.GetIdForPlayer(NetworkPlayer);
    }

    private void OnLeftRoom() => DestroyAndCleanUp(_destroyOnTimeout);

    private void OnDisconnecting() => DestroyAndCleanUp(true);

    void IRoomCallbacks.OnPlayerLeftRoom(RoomPlayer player)
    {
        if (NetworkPlayer == null || player.ActorNumber != NetworkPlayer.ActorNumber) return;
        PlayerIndexAssigner.CleanUp(NetworkPlayer);
        // The leaver's object goes after the same delay the matchmaker gives it.
        Destroy(SceneObject, LeaveDestroyDelay);
    }

    public void DestroyAndCleanUp(bool destroy)
    {
        if (destroy) Destroy(SceneObject);
        PlayerIndexAssigner.CleanUp(NetworkPlayer);
    }

    protected override void OnDestroy()
    {
        GoDestroyed?.Invoke();
        if (_subscribedMatchMaker != null)
        {
            _subscribedMatchMaker.EventLeftRoom -= OnLeftRoom;
            _subscribedMatchMaker.EventDisconnecting -= OnDisconnecting;
            _subscribedMatchMaker = null;
        }
        _registeredClient?.RemoveCallbackTarget(this);
        _registeredClient = null;
    }
}
