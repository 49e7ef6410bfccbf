/*
 * Checks where users end up when a procedure moves them, and when the move fades to black. The
 * placement cases call the static FanOut with plain actor numbers and need no room. The fade cases
 * invoke the action through ActionFixture, with a counting teleport present in the scene and a
 * content space handed to the player as a service. The last test uses the fixture's player without
 * adding either.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Content.Spaces;
using Talven.Foundation.Runtime;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;
using Talven.XRCore.Teleport;

namespace Talven.Tests.Procedures.Runtime;

public sealed class MoveUsersActionTests : IDisposable
{
    private readonly ActionFixture _f = new();
    public void Dispose() => _f.Dispose();

    private static readonly Vector3 Centre = new(2, 0, 3);

    // Facing +Z, straight behind is -Z; turning about up by the angle.
    private static Vector3 Behind(float degrees) =>
        Centre + Vector3.Transform(-Vector3.UnitZ, Mathx.AngleAxis(degrees, Vector3.UnitY)) * MoveUsersConfigurationHandler.DistanceBehind;

    /// <summary>
    /// Actor 1 is the master in these cases, and null degrees means standing on the centre. The
    /// others are ordered by actor number, not by array position: 3, 5, 7 and 9 are spread evenly
    /// from -50 to 50 in steps of 100/3, giving about -50, -16.7, 16.7 and 50.
    /// </summary>
    public static TheoryData<int[], int, float?> Places => new()
    {
        { new[] { 1 }, 1, null },                 // alone: on the point
        { new[] { 1, 2 }, 1, null },              // the master: on the point
        { new[] { 1, 2 }, 2, -50f },              // one other: -50 degrees, not straight behind
        { new[] { 1, 5, 3, 9, 7 }, 3, -50f },     // four others by actor number
        { new[] { 1, 5, 3, 9, 7 }, 5, -50f + 100f / 3 },
        { new[] { 1, 5, 3, 9, 7 }, 7, 50f - 100f / 3 },
        { new[] { 1, 5, 3, 9, 7 }, 9, 50f },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_master_stands_on_the_point_and_the_others_on_an_arc_behind_it(int[] actors, int local, float? degrees)
    {
        var place = MoveUsersConfigurationHandler.FanOut(Centre, Quaternion.Identity, 1, actors, local);
        var expected = degrees is { } d ? Behind(d) : Centre;
        Assert.True(Vector3.Distance(expected, place) < 0.001f, $"expected {expected}, was {place}");
    }

    /// <summary>Counts the teleports and the fades before them.</summary>
    private sealed class CountingTeleport : TeleportManager
    {
        public int Fades;

        /// <summary>
        /// Counts and returns a finished task without calling the base, so the action under test
        /// does not wait for a real fade.
        /// </summary>
        public override Task FadeToBlack()
        {
            Fades++;
            return Task.CompletedTask;
        }
    }

    [Theory]
    [InlineData(ProcedurePlayer.AutoPlayMode.Off, false, 1)]
    [InlineData(ProcedurePlayer.AutoPlayMode.Quick, false, 0)]  // instant: no fade
    [InlineData(ProcedurePlayer.AutoPlayMode.Off, true, 0)]     // AR: nobody moves
    public void The_teleport_fades_unless_quick_and_nothing_moves_in_an_ar_space(ProcedurePlayer.AutoPlayMode mode, bool ar, int fades)
    {
        var teleport = new SceneObject("Teleport").AddComponent<CountingTeleport>();
        var spaces = new SceneObject("Spaces").AddComponent<ContentSpaceManager>();
        spaces.CurrentContentSpace = new SceneObject("Space").AddComponent<ContentSpace>();
        spaces.CurrentContentSpace.IsARSpace = ar;
        // The action learns about the AR space through the player's services, so this has to be in
        // place before the invoke.
        _f.Player.Services = new ServiceContainer().Cache<IActiveSpace>(spaces);
        _f.Player.IsAutoPlaying = mode;

        // The action must succeed in the AR case too: moving nobody is a valid outcome, not a
        // failure.
        Assert.True(ActionFixture.Outcome(_f.Invoke(new MoveUsersConfigurationAction { Position = Centre })));
        Assert.Equal(fades, teleport.Fades);
    }

    [Fact]
    public void Without_a_room_the_user_lands_on_the_point_and_silent_execution_moves_nobody()
    {
        var action = new MoveUsersConfigurationAction { Position = Centre, Direction = 90 };
        Assert.Null(action.GetActionHandler(out var handler));
        var mover = (MoveUsersConfigurationHandler)handler!;
        // With no room there are no other actors to make way for, so the fanned out position is
        // the centre itself.
        Assert.Equal(Centre, mover.GetFannedOutPosition(Centre, Quaternion.Identity));
        Assert.True(ActionFixture.Outcome(_f.Invoke(action)));
        Assert.Null(action.SilentExecute(_f.Player, 1f));
    }
}
