/*
 * Checks how a guidance canvas keeps itself in front of the user in passthrough: it is placed at
 * once on the first frames, and afterwards fades out, moves and fades in again when the user has
 * gone elsewhere and stands still. The constructor publishes the platform and user states and
 * creates the main camera before any canvas wakes. Tests then move that camera and let engine time
 * pass with Seconds.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Ar.Passthrough;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Ar;

public class DynamicArCanvasHandlerTests : EngineTestBase
{
    private readonly Transform _player;

    public DynamicArCanvasHandlerTests()
    {
        new PlatformState(PlatformState.Type.VR, PlatformState.SubState.AR, false).Publish(true);
        // In no room: passthrough.
        new TalvenUserState().Publish(true);
        // The handler is never handed this transform, so the tag and the Camera component are what
        // identify the user's head.
        _player = new SceneObject("Main Camera") { Tag = "MainCamera" }.Transform;
        _player.SceneObject.AddComponent<Camera>();
        _player.SetPositionAndRotation(new Vector3(0f, 1.6f, 0f), Quaternion.Identity);
    }

    private (DynamicArCanvasHandler Handler, CanvasGroup Group) Canvas(Vector3 at)
    {
        var canvas = UIFactory.CreateWorldCanvas("Guidance", new Vector2(400, 300), 0.6f);
        // The canvas is inactive while its position and CanvasGroup are set, so the handler wakes
        // with both in place.
        canvas.SceneObject.SetActive(false);
        canvas.Transform.Position = at;
        var group = canvas.SceneObject.AddComponent<CanvasGroup>();
        var handler = canvas.SceneObject.AddComponent<DynamicArCanvasHandler>();
        canvas.SceneObject.SetActive(true);
        return (handler, group);
    }

    private void Seconds(float seconds, Action? eachFrame = null)
    {
        float until = Time.CurrentTime + seconds;
        Host.RunUntil(() =>
        {
            // Runs inside the polled condition, so a movement that uses Time.DeltaTime advances
            // along with the frames.
            eachFrame?.Invoke();
            return Time.CurrentTime >= until;
        }, maxFrames: 2000, what: $"{seconds} s");
    }

    /// <summary>
    /// Drops the height, because the canvas keeps its own Y and only its place on the floor plane
    /// is compared.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// The user looks along +Z from the origin, so the spot is 1.5 m ahead at the canvas's own
    /// height of 1.2, with its forward along the user's view. The starting alpha of 0.3 shows that
    /// the first placement skips the fade. The scale works out as 0.6 / 400 = 0.0015, times 0.65 =
    /// 0.000975.
    /// </summary>
    [Fact]
    public void The_first_passthrough_frame_places_the_canvas_before_the_user_at_full_alpha_facing_away()
    {
        var (handler, group) = Canvas(new Vector3(3f, 1.2f, -2f));
        group.Alpha = 0.3f;
        Host.Step(2);

        Assert.Equal(new Vector3(0f, 1.2f, 1.5f), handler.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.UnitZ, handler.Transform.Forward) < 1e-4f, $"forward {handler.Transform.Forward}");
        Assert.Equal(1f, group.Alpha);
        // Scaled down on a headset.
        Assert.Equal(0.6f / 400f * 0.65f, handler.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void Away_from_the_spot_it_fades_at_2_per_second_then_moves_before_a_user_who_stood_still_for_a_second()
    {
        var (handler, group) = Canvas(new Vector3(0f, 1.2f, 1.5f));
        Host.Step(2);

        // Facing +X from X = 2 puts the new spot at X = 3.5, far from where the canvas stands.
        _player.SetPositionAndRotation(new Vector3(2f, 1.6f, 0f), Mathx.FromEuler(0f, 90f, 0f));
        float stillSince = Time.CurrentTime;
        Seconds(0.25f);
        // At 2 per second, 0.25 s takes alpha from 1 to about 0.5. The canvas must not move while
        // it is still visible.
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        Assert.Equal(new Vector3(0f, 1.2f, 1.5f), handler.Transform.Position);

        Host.RunUntil(() => Flat(handler.Transform.Position - new Vector3(3.5f, 0f, 0f)).Length() < 1e-3f, maxFrames: 400, what: "the canvas before the user");
        Assert.True(Time.CurrentTime - stillSince >= DynamicArCanvasHandler.MinimumStaleTimeBeforeRepositioning, "moved before the user stood still for a second");
        Assert.Equal(1.2f, handler.Transform.Position.Y);

        Host.RunUntil(() => group.Alpha >= 1f, maxFrames: 100, what: "the canvas faded in again");
    }

    /// <summary>
    /// The walk covers 0.3 m in a second, more than the 0.2 m that still counts as standing, so the
    /// canvas fades out but never gets its new place.
    /// </summary>
    [Fact]
    public void A_user_walking_slowly_keeps_the_canvas_faded_out()
    {
        var (handler, group) = Canvas(new Vector3(0f, 1.2f, 1.5f));
        Host.Step(2);
        _player.Position = new Vector3(2f, 1.6f, 0f);

        // 0.3 m a second: never within 0.2 m of where the user was a second before.
        Seconds(3f, () => _player.Position += new Vector3(0f, 0f, 0.3f * Time.DeltaTime));

        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Vector3(0f, 1.2f, 1.5f), handler.Transform.Position);
    }

    [Fact]
    public void A_canvas_more_than_90_m_away_is_neither_faded_nor_moved()
    {
        var (handler, group) = Canvas(new Vector3(0f, 1.2f, 1.5f));
        Host.Step(2);

        // The distance becomes 1.5 + 95 = 96.5 m, past the 90 m limit. Two seconds would be enough
        // for both the fade and the one second wait if the limit did not hold.
        _player.Position = new Vector3(0f, 1.6f, -95f);
        Seconds(2f);

        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new Vector3(0f, 1.2f, 1.5f), handler.Transform.Position);
    }
}
