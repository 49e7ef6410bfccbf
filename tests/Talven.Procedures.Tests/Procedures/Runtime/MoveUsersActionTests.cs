/*
 * Checks where users end up when a procedure moves them: the master on the given point, the others
 * spread over an arc behind it. The arc is tested through the static FanOut with made-up actor
 * numbers, and the action itself through a player without a room.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Runtime;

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
    /// Columns are the actors present, the local actor and its expected angle, null meaning the
    /// point itself. The others are ordered by number, not by arrival: 3, 5, 7, 9 share the 100
    /// degrees from -50 to 50 in three gaps of 33.3, so actor 5 stands at about -16.7 and actor 7
    /// at 16.7.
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
        // Actor 1 is passed as the master in each case.
        var place = MoveUsersConfigurationHandler.FanOut(Centre, Quaternion.Identity, 1, actors, local);
        var expected = degrees is { } d ? Behind(d) : Centre;
        Assert.True(Vector3.Distance(expected, place) < 0.001f, $"expected {expected}, was {place}");
    }

    [Fact]
    public void Without_a_room_the_user_lands_on_the_point_and_silent_execution_moves_nobody()
    {
        var action = new MoveUsersConfigurationAction { Position = Centre, Direction = 90 };
        Assert.Null(action.GetActionHandler(out var handler));
        var mover = (MoveUsersConfigurationHandler)handler!;
        Assert.Equal(Centre, mover.GetFannedOutPosition(Centre, Quaternion.Identity));
        Assert.True(ActionFixture.Outcome(_f.Invoke(action)));
        // Silent execution hands back null, so there is nothing to run or wait for.
        Assert.Null(action.SilentExecute(_f.Player, 1f));
    }
}
