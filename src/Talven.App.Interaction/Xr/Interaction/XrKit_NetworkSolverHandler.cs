using System.Numerics;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Multiplayer.Players;
using Talven.Platform.InputToolkit;
using Talven.Platform.Rooms;

namespace Talven.Xr.Interaction;

/// <summary>
/// Repeats a hand tool's attachment to its owner's hand on every other participant's device: the owner sends the
/// hand and the solver offsets, and each receiver lets its own solver handler follow the owner's avatar hand.
/// </summary>
public class XrKit_NetworkSolverHandler : Component
{
    private NetworkView? _networkView;
    private SolverHandler? _solverHandler;
    private NetworkMatchMaker? _matchMaker;
    private bool _toolInLeftHand;

    public bool ToolInLeftHand => _toolInLeftHand;

    protected override void Awake()
    {
        _networkView = GetComponent<NetworkView>();
        _solverHandler = GetComponent<SolverHandler>();
        _matchMaker = MatchMakerReference.Implementation as NetworkMatchMaker;
    }

    private NetworkView? View => _networkView != null ? _networkView : _networkView = GetComponent<NetworkView>();

    public void SetToolHandedness(bool isLeft)
    {
        if (View is not { IsMine: true } view) return;
        NetworkMessageManager.SendMessage<bool>(view, RPCSetToolHandedness, RemoteCallTarget.OthersBuffered, isLeft);
    }

    public void ActivateSolverHandler(Vector3 additionalOffset, Vector3 additionalRotation, bool othersOnly)
    {
        if (View is not { IsMine: true } view) return;
        NetworkMessageManager.SendMessage<Vector3, Vector3, int>(view, RPCActivateSolverHandler,
            othersOnly ? RemoteCallTarget.OthersBuffered : RemoteCallTarget.AllBuffered, additionalOffset, additionalRotation, view.OwnerActorNr);
    }

    public void DeactivateSolverHandler()
    {
        if (View is not { } view) return;
        // A participant joining after the release must not attach the released tool to the hand.
        if (view.IsMine) view.Client.RemoveBufferedCalls(view, nameof(RPCActivateSolverHandler));
        NetworkMessageManager.SendMessage(view, RPCDeactivateSolverHandler, RemoteCallTarget.Others);
    }

    public void DestroyThisPen()
    {
        if (View is not { } view) return;
        NetworkMessageManager.SendMessage(view, RPCDestroyThisTool, RemoteCallTarget.Others);
    }

    // The calls' names and shapes on the wire; receivers run the overloads that carry the server's stamp.
    private void RPCSetToolHandedness(bool isLeft) { }

    private void RPCActivateSolverHandler(Vector3 offset, Vector3 rotation, int creatorActorNumber) { }

    private void RPCDeactivateSolverHandler() { }

    private void RPCDestroyThisTool() { }

    [RemoteCallable]
    public void RPCSetToolHandedness(bool isLeft, RemoteCallInfo info)
    {
        if (FromOwner(info)) _toolInLeftHand = isLeft;
    }

    /// <summary>Attaches to the hand of the participant the server names as sender, and only when it owns the tool.</summary>
    [RemoteCallable]
    public void RPCActivateSolverHandler(Vector3 offset, Vector3 rotation, int creatorActorNumber, RemoteCallInfo info)
    {
        if (!FromOwner(info) || info.Sender.ActorNumber != creatorActorNumber) return;
        if (_solverHandler == null) _solverHandler = GetComponent<SolverHandler>();
        if (_matchMaker == null) _matchMaker = MatchMakerReference.Implementation as NetworkMatchMaker;
        if (_solverHandler == null || _matchMaker == null) return;
        var target = HandOf(creatorActorNumber);
        if (target is null) return;
        var solver = _solverHandler!;
        solver.TransformOverride = target;
        solver.AdditionalOffset = offset;
        solver.AdditionalRotation = rotation;
        solver.UpdateSolvers = true;
    }

    [RemoteCallable]
    public void RPCDeactivateSolverHandler(RemoteCallInfo info)
    {
        if (!FromOwner(info)) return;
        if (_solverHandler != null) _solverHandler!.UpdateSolvers = false;
    }

    [RemoteCallable]
    public void RPCDestroyThisTool(RemoteCallInfo info)
    {
        if (FromOwner(info)) Destroy(this);
    }

    private bool FromOwner(RemoteCallInfo info) => View is { } view && info.Sender is { } sender && sender.ActorNumber == view.OwnerActorNr;

    private Transform? HandOf(int actorNumber)
    {
        if (!_matchMaker!.GetNetworkedPlayersObjects().TryGetValue(actorNumber, out var player) || !player) return null;
        var avatar = player.GetComponentsInChildren<IPlayerAvatar>(true).FirstOrDefault();
        var hand = avatar is null ? null : _toolInLeftHand ? avatar.LeftHandTrackerObject : avatar.RightHandTrackerObject;
        return hand != null ? hand!.Transform : null;
    }
}
