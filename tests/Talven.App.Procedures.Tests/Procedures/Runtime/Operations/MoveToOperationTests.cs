/*
 * Tests the floor zone of the move operation, both as a goal to walk into and as a mere display
 * during silent stepping. Play starts the operation with the zone at (2, 0, 0) and fetches the
 * zone through the static GetZone, which looks it up by operation. StandAt then moves the head and
 * the rig's floor relative to it. The silent tests call the handler directly and undo its work
 * through the player's history, looking the zone up again after each change.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Runtime;
using Talven.XRCore;

namespace Talven.Tests.Procedures.Runtime.Operations;

/// <summary>Walking into the zone on the floor; the zone of silent stepping and its reverts.</summary>
public sealed class MoveToOperationTests : IDisposable
{
    private readonly OperationStep _step = new();
    private readonly BaseXRDeviceManager _devices;

    /// <summary>
    /// The head starts about 3.6 away from the zone on the floor, outside even the largest radius
    /// used here, so the step cannot finish before a test moves it.
    /// </summary>
    public MoveToOperationTests()
    {
        _step.Head.Transform.Position = new Vector3(0f, 1.7f, -3f);
        _devices = new SceneObject("XR Devices").AddComponent<BaseXRDeviceManager>();
    }

    public void Dispose() => _step.Dispose();

    private MoveToZone Play(float? diameter = null, PlatformState.SubState subState = PlatformState.SubState.Virtual)
    {
        var operation = new MoveToOperation { Position = new Vector3(2f, 0f, 0f), Diameter = diameter };
        var handler = _step.Play<MoveToOperationHandler>(operation, null, PlatformState.Type.PC, subState);
        Assert.NotNull(handler);
        var zone = MoveToOperationHandler.GetZone(handler!.Operation)!;
        Assert.NotNull(zone);
        return zone;
    }

    // The feet follow the head across the floor of the rig.
    private void StandAt(MoveToZone zone, Vector3 offset)
    {
        var centre = zone.Transform.Position;
        // The head keeps its own height; X and Z alone decide where on the floor the feet are.
        _step.Head.Transform.Position = new Vector3(centre.X + offset.X, _step.Head.Transform.Position.Y, centre.Z + offset.Z);
        // The offset's height goes into the rig instead, which raises the floor the feet stand on.
        _devices.CameraRigBase!.Position = _devices.CameraRigBase.Position with { Y = centre.Y + offset.Y };
        _step.Room.Host.Step(2);
    }

    /// <summary>
    /// The default radius is 1. Two offsets of 0.75 make a diagonal of 1.06 and miss it. In AR the
    /// limit becomes 1.5, so 1.45 is in, 1.55 is out, and a height of 1.2 is ignored. A diameter of
    /// 0 leaves a radius of 0.01, between the last two cases.
    /// </summary>
    public static TheoryData<float?, PlatformState.SubState, Vector3, bool> Distances => new()
    {
        { null, PlatformState.SubState.Virtual, new Vector3(0.99f, 0f, 0f), true },
        { null, PlatformState.SubState.Virtual, new Vector3(0.75f, 0f, 0.75f), false },
        // on a raised floor right above the zone the feet are too far in space
        { null, PlatformState.SubState.Virtual, new Vector3(0f, 1.2f, 0f), false },
        // in AR the distance is flat and half a metre wider
        { null, PlatformState.SubState.AR, new Vector3(1.45f, 0f, 0f), true },
        { null, PlatformState.SubState.AR, new Vector3(0f, 1.2f, 0f), true },
        { null, PlatformState.SubState.AR, new Vector3(1.55f, 0f, 0f), false },
        { 0f, PlatformState.SubState.Virtual, new Vector3(0.009f, 0f, 0f), true },
        { 0f, PlatformState.SubState.Virtual, new Vector3(0.02f, 0f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void The_zone_radius_is_the_diameter_value_and_AR_measures_flat_with_a_margin(float? diameter, PlatformState.SubState subState, Vector3 offset, bool inside)
    {
        var zone = Play(diameter, subState);
        StandAt(zone, offset);
        Assert.Equal(inside, zone.IsInside);
        if (inside) _step.Room.Host.RunUntil(() => _step.At == "0:2: {}", 30, "the step after the zone");
        else Assert.Equal("0:1: {}", _step.At);
    }

    /// <summary>
    /// The diameter value is used as the radius without halving: 2 gives a radius of 2 and a scale
    /// of 6. Null means 1, and 0 is raised to 0.01. Y stays at 1, so the width does not stretch the
    /// zone upwards.
    /// </summary>
    [Theory]
    [InlineData(null, 1f, 3f)]
    [InlineData(0f, 0.01f, 0.03f)]
    [InlineData(2f, 2f, 6f)]
    public void The_zone_is_scaled_to_three_radii(float? diameter, float radius, float scale)
    {
        var zone = Play(diameter);
        Assert.Equal(radius, zone.Radius, 5);
        Assert.Equal(new Vector3(scale, 1f, scale), zone.Transform.LocalScale);
        Assert.Equal(MoveToZone.BeamHeight, zone._beam!.LocalScale.Y, 5);
        Assert.True(zone.Sprites.Count > 0);
    }

    [Fact]
    public void The_sprites_follow_the_effective_socket_highlight_and_silent_stepping_always_shows_them()
    {
        var zone = Play();
        _step.Room.Host.Step();
        // Only an effective setting of true shows the sprites; an unset value counts as hidden,
        // like false.
        Assert.Equal(!(_step.Player.CurrentProcedure!.StepGroups[0].Steps[1].Operations[0]!.GetOverridenSettings(_step.Player.CurrentProcedure).ShowHighlightSocket == true), zone.Hidden);

        var handler = _step.Handler<MoveToOperationHandler>()!;
        // Setting up a zone for an operation that already has one replaces it: the old one is
        // destroyed and GetZone returns the new one.
        var silent = handler.SetupMoveZone(_step.Player, null, null)!;
        _step.Room.Host.Step();
        Assert.False(zone);
        Assert.Same(silent, MoveToOperationHandler.GetZone(handler.Operation));
        _step.Room.Host.Step();
        Assert.False(silent.Hidden);
        Assert.All(silent.Sprites, s => Assert.True(s.Enabled));
    }

    [Fact]
    public void Silent_execution_shows_a_zone_that_detects_nothing_and_the_reverts_remove_and_restore_it()
    {
        var zone = Play();
        var handler = _step.Handler<MoveToOperationHandler>()!;
        var record = _step.Player.History.GetOperationRecord(handler.Operation, true)!;
        handler.SilentExecuteMainBody(_step.Player);
        var silent = MoveToOperationHandler.GetZone(handler.Operation)!;
        // The very centre would count as inside for a played zone, so a false here means that the
        // silent zone does not detect.
        StandAt(silent, Vector3.Zero);
        Assert.False(silent.IsInside);
        record.Rollback();
        // The zone disappears from the lookup only after a frame has let the rollback's
        // destruction take effect.
        _step.Room.Host.Step();
        Assert.Null(MoveToOperationHandler.GetZone(handler.Operation));

        handler.SilentExecuteMainBody(_step.Player);
        // Second round: the zone is shown again and then removed by the edit cleanup, which
        // RollbackEdit must be able to reverse.
        handler.CleanupAfterEdit(_step.Player);
        _step.Room.Host.Step();
        Assert.Null(MoveToOperationHandler.GetZone(handler.Operation));
        record.RollbackEdit();
        Assert.NotNull(MoveToOperationHandler.GetZone(handler.Operation));
    }
}
