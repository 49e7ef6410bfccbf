using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Platform.Rooms;
using Talven.Procedures.Player;
using Talven.XRCore.Teleport;

namespace Talven.Procedures.Runtime;

/// <summary>
/// Teleports this client's user to the action's point: the master's user onto it, everyone else onto an arc behind
/// it by actor number, all facing the same way. Nothing moves in AR spaces.
/// </summary>
public class MoveUsersConfigurationHandler : BaseConfigurationActionHandler
{
    public const float DistanceBehind = 1.5f;
    public const float TotalArcAngle = 100f;

    private readonly MoveUsersConfigurationAction _configuration;
    private RoomClient? _client;

    public MoveUsersConfigurationHandler(MoveUsersConfigurationAction configuration) : base(configuration) => _configuration = configuration;

    protected override Task InvokeAction(ProcedurePlayer player)
    {
        if (player.Services?.Get<IActiveSpace>() is not { InARSpace: true })
        {
            var frame = player.ProcedureElementsParent ? player.ProcedureElementsParent! : player.Transform;
            var centre = frame.TransformPoint(_configuration.Position);
            var facing = frame.Rotation * Mathx.AngleAxis(_configuration.Direction, Vector3.UnitY);
            _client = player.NetworkSync ? player.NetworkSync!.Client : RoomClient.Default;
            var place = GetFannedOutPosition(centre, facing);
            if (TeleportManager.ExistingInstance is { } teleport)
                teleport.TeleportAction(place, facing, player.IsAutoPlaying == ProcedurePlayer.AutoPlayMode.Quick).Forget("[Procedure]", "Moving the users");
        }
        TaskCompletionSource.TrySetResult(true);
        return Task.CompletedTask;
    }

    /// <summary>This client's place for the room it is in.</summary>
    public Vector3 GetFannedOutPosition(Vector3 centre, Quaternion facing)
    {
        var room = _client?.CurrentRoom;
        if (room is null || room.PlayerCount <= 1) return centre;
        int local = _client!.LocalPlayer.ActorNumber;
        int anchor = room.GetPlayer(room.MasterClientId) is not null ? room.MasterClientId : local;
        return FanOut(centre, facing, anchor, room.Players.Keys.ToList(), local);
    }

    /// <summary>The anchor on the point; the others on an arc behind it, spaced evenly by actor number from -50 to +50 degrees.</summary>
    public static Vector3 FanOut(Vector3 centre, Quaternion facing, int anchor, IReadOnlyList<int> actors, int local)
    {
        if (local == anchor) return centre;
        var others = actors.Where(a => a != anchor).Order().ToList();
        int n = others.Count;
        int i = Math.Max(0, others.IndexOf(local));
        float step = n < 2 ? 0f : TotalArcAngle / (n - 1);
        var back = -Vector3.Transform(Vector3.UnitZ, facing);
        var up = Vector3.Transform(Vector3.UnitY, facing);
        float angle = step * i - TotalArcAngle / 2f;
        return centre + Vector3.Transform(back, Mathx.AngleAxis(angle, up)) * DistanceBehind;
    }

    public override string? SilentExecute(ProcedurePlayer player, RevertRecord record, float progress) => null;
}
