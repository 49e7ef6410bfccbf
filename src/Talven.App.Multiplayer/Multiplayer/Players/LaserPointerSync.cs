using Talven.Multiplayer.Matchmaking;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Platform.Rooms;

namespace Talven.Multiplayer.Players;

/// <summary>Keeps a laser pointer's beam and colour in step; a late joiner asks the owner once for the present state.</summary>
public sealed class LaserPointerSync : Component
{
    private ILaserPointerVisuals? _laserPointerVisuals;
    private NetworkView? _networkView;
    private bool _warnedBadColor;

    public bool IsOwner => View?.IsMine ?? false;

    private NetworkView? View => _networkView ??= GetComponent<NetworkView>();

    protected override void Awake() => _laserPointerVisuals = GetComponent<ILaserPointerVisuals>();

    protected override void Start()
    {
        var view = View;
        if (view is null || IsOwner || !view.Client.InRoom || view.Owner is not { } owner) return;
        NetworkMessageManager.SendMessage<int>(view, RpcRequestLaserState, owner, view.Client.LocalPlayer.ActorNumber);
    }

    public void SetBeamState(bool active)
    {
        if (_laserPointerVisuals is null || _laserPointerVisuals.BeamActive == active) return;
        _laserPointerVisuals.SetBeamActive(active);
        NetworkMessageManager.SendMessage<bool>(View, RpcSetBeamState, RemoteCallTarget.Others, active);
    }

    public void SetBeamColor(Color color)
    {
        _laserPointerVisuals?.SetBeamColor(color);
        NetworkMessageManager.SendMessage<float[]>(View, RpcSetBeamColor, RemoteCallTarget.Others, color.Serialize());
    }

    // The calls' names and shapes on the wire; receivers run the overloads that carry the server's stamp.
    private void RpcSetBeamState(bool active) { }

    private void RpcSetBeamColor(float[] color) { }

    private void RpcRequestLaserState(int actorNumber) { }

    private void RpcSendLaserState(bool active, float[] color) { }

    /// <summary>Only the beam's owner, as the server stamps the sender, switches it.</summary>
    [RemoteCallable]
    public void RpcSetBeamState(bool active, RemoteCallInfo info)
    {
        if (FromOwner(info)) _laserPointerVisuals?.SetBeamActive(active);
    }

    [RemoteCallable]
    public void RpcSetBeamColor(float[] color, RemoteCallInfo info)
    {
        if (FromOwner(info) && TryColor(color, out var c)) _laserPointerVisuals?.SetBeamColor(c);
    }

    /// <summary>The owner answers the participant the server names as sender, whatever number the call carries.</summary>
    [RemoteCallable]
    public void RpcRequestLaserState(int actorNumber, RemoteCallInfo info)
    {
        var view = View;
        if (_laserPointerVisuals is null || view is null || !IsOwner || info.Sender is not { } sender) return;
        if (sender.ActorNumber != actorNumber)
            Log.Warning("[LaserPointerSync] A state request named actor " + actorNumber + " but came from " + sender.ActorNumber + "; answering the sender.");
        var target = view.Client.CurrentRoom?.GetPlayer(sender.ActorNumber);
        if (target is null) return;
        var (color, active) = _laserPointerVisuals.GetBeamStateDouple();
        NetworkMessageManager.SendMessage<bool, float[]>(view, RpcSendLaserState, target, active, color.Serialize());
    }

    [RemoteCallable]
    public void RpcSendLaserState(bool active, float[] color, RemoteCallInfo info)
    {
        if (IsOwner || _laserPointerVisuals is null || !FromOwner(info)) return;
        if (TryColor(color, out var c)) _laserPointerVisuals.SetBeamColor(c);
        _laserPointerVisuals.SetBeamActive(active);
    }

    private bool FromOwner(RemoteCallInfo info) => View is { } view && info.Sender is { } sender && sender.ActorNumber == view.OwnerActorNr;

    // A peer's colour must be four finite numbers; anything else is dropped, logged once.
    private bool TryColor(float[]? values, out Color color)
    {
        color = default;
        if (values is { Length: >= 4 } && values.Take(4).All(float.IsFinite))
        {
            color = values.ToColor();
            return true;
        }
        if (!_warnedBadColor) Log.Warning("[LaserPointerSync] Dropped a beam colour that is not four finite numbers.");
        _warnedBadColor = true;
        return false;
    }
}
