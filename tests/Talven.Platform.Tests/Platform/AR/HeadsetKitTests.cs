/*
 * Checks the simulated headsets: what the Quest, PICO and plain kinds report, how camera
 * permission gates the passthrough picture, and how the see-through layers show and hide. Creating
 * an ArRoomFixture starts a simulation of the given kind, and components added to scene objects
 * then pick up its camera. Permissions, device scripts and the PICO switch are static, so a test
 * sets them directly and steps the host until the effect shows. The order of these calls matters,
 * since earlier answers and settings carry over within a test.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.AR;
using Talven.Platform.XR.Simulation;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Platform.AR;

public class HeadsetKitTests : EngineTestBase
{
    [Theory]
    [InlineData(SimulatedHeadsetKind.Quest, XrSimulation.QuestModel, 1)]
    [InlineData(SimulatedHeadsetKind.Pico, XrSimulation.PicoModel, 0)]
    [InlineData(SimulatedHeadsetKind.Plain, XrSimulation.HeadsetModel, 0)]
    public void Each_kind_reports_its_model_and_only_Quest_has_a_room_model(SimulatedHeadsetKind kind, string model, int meshSubsystems)
    {
        var room = new ArRoomFixture(kind);
        Assert.Equal(model, Application.DeviceModel);
        Assert.Equal(meshSubsystems, XrMeshSubsystems.Descriptors.Count);
        var env = new SceneObject("Kit").AddComponent<EnvironmentRaycastManager>();
        // The same ray, cast forward from 1.6 high, hits only on Quest; without a room model the
        // raycast returns false instead of throwing.
        Assert.Equal(kind == SimulatedHeadsetKind.Quest, env.Raycast(new Ray(new Vector3(0f, 1.6f, 0f), Vector3.UnitZ), out var hit, 10f));
        room.Simulation!.Stop();
        // The descriptors are a static list, so stopping the simulation has to empty it or a later
        // one would find a stale room.
        Assert.Empty(XrMeshSubsystems.Descriptors);
    }

    [Theory]
    [InlineData(PermissionAnswer.Granted, true)]
    [InlineData(PermissionAnswer.Denied, false)]
    [InlineData(PermissionAnswer.DeniedAndDontAskAgain, false)]
    public void The_passthrough_camera_asks_for_the_camera_and_plays_only_when_granted(PermissionAnswer answer, bool plays)
    {
        var room = new ArRoomFixture();
        room.HangOnWallAhead();
        ArDeviceScript.AnswerCameraPermission(answer);
        var answers = new List<string>();
        var callbacks = new PermissionCallbacks();
        callbacks.PermissionGranted += _ => answers.Add("granted");
        callbacks.PermissionDenied += _ => answers.Add("denied");
        callbacks.PermissionDeniedAndDontAskAgain += _ => answers.Add("never");
        var access = new SceneObject("Kit").AddComponent<PassthroughCameraAccess>();
        Permission.RequestUserPermission(Permission.Camera, callbacks);
        // The answer comes by callback, so frames are stepped until it is there. A second callback
        // for the same request would push the count past 1 and fail the wait.
        Host.RunUntil(() => answers.Count == 1, what: "the user's answer");
        Assert.Equal(answer switch { PermissionAnswer.Granted => "granted", PermissionAnswer.Denied => "denied", _ => "never" }, answers[0]);
        // Waited for only when a picture is due; after a refusal the wait would run out.
        if (plays) Host.RunUntil(() => access.CurrentTexture is not null, what: "a picture");
        Assert.Equal(plays, access.IsPlaying);
        Assert.Equal(plays, access.CurrentTexture is not null);
    }

    [Fact]
    public void A_permission_refused_for_ever_is_refused_again_without_asking()
    {
        Permission.SetUserAnswer(Permission.Camera, PermissionAnswer.DeniedAndDontAskAgain);
        Permission.RequestUserPermission(Permission.Camera);
        Permission.SetUserAnswer(Permission.Camera, PermissionAnswer.Denied);
        // Granted is the last answer set before the next request and lifts the lasting refusal
        // recorded by the first one.
        Permission.SetUserAnswer(Permission.Camera, PermissionAnswer.Granted);
        Permission.RequestUserPermission(Permission.Camera);
        Assert.True(Permission.HasUserAuthorizedPermission(Permission.Camera));

        Permission.SetUserAnswer(Permission.Camera, PermissionAnswer.DeniedAndDontAskAgain);
        Permission.RequestUserPermission(Permission.Camera);
        // Unlike Granted above, a plain Denied does not lift the lasting refusal: the request
        // below still reports "never".
        Permission.SetUserAnswer(Permission.Camera, PermissionAnswer.Denied);
        string? answer = null;
        var callbacks = new PermissionCallbacks();
        callbacks.PermissionDeniedAndDontAskAgain += _ => answer = "never";
        callbacks.PermissionDenied += _ => answer = "denied";
        Permission.RequestUserPermission(Permission.Camera, callbacks);
        Host.RunUntil(() => answer is not null);
        Assert.Equal("never", answer);
        Assert.False(Permission.HasUserAuthorizedPermission(Permission.Camera));
    }

    [Fact]
    public void A_stopped_camera_shows_no_picture()
    {
        var room = new ArRoomFixture();
        var access = new SceneObject("Kit").AddComponent<PassthroughCameraAccess>();
        Host.RunUntil(() => access.CurrentTexture is not null, what: "a picture");
        ArDeviceScript.CameraStopped = true;
        // No frame is stepped in between: stopping takes effect at once and the texture turns
        // null, so users of CurrentTexture have to check it again each time.
        Assert.False(access.IsPlaying);
        Assert.Null(access.CurrentTexture);
    }

    [Fact]
    public void The_Quest_passthrough_object_shows_the_newest_picture_behind_the_scene_while_active()
    {
        var room = new ArRoomFixture();
        room.HangOnWallAhead();
        new SceneObject("Kit").AddComponent<PassthroughCameraAccess>();
        var layerObject = new SceneObject("Quest Passthrough");
        var layer = layerObject.AddComponent<PassthroughLayer>();
        Host.RunUntil(() => layer.IsShowing, what: "the passthrough picture");
        var quad = SceneObject.Find("Passthrough Picture")!;
        // Straight ahead of the lens, far beyond the room.
        Assert.True(quad.Transform.Position.Z > 10f && MathF.Abs(quad.Transform.Position.X) < 0.1f, $"{quad.Transform.Position}");

        layerObject.SetActive(false);
        // The picture is an object of its own, found by name, and its own active flag must follow
        // the layer's.
        Assert.False(quad.ActiveSelf);
    }

    [Fact]
    public void PICO_see_through_switches_on_a_PICO_headset_and_throws_elsewhere_or_when_scripted()
    {
        // Only the side effect is wanted: the fixture starts the PICO simulation that the switch
        // below depends on.
        new ArRoomFixture(SimulatedHeadsetKind.Pico);
        var layer = new SceneObject("PICO Passthrough").AddComponent<PassthroughLayer>();
        layer.Kind = PassthroughKind.Pico;
        PicoVideoSeeThrough.SetVideoSeeThrough(true);
        Host.RunUntil(() => layer.IsShowing, what: "the see-through picture");

        ArDeviceScript.SeeThroughThrows = true;
        Assert.Throws<InvalidOperationException>(() => PicoVideoSeeThrough.SetVideoSeeThrough(false));
        // A call that throws must leave the switch as it was, so see-through is still on.
        Assert.True(PicoVideoSeeThrough.IsOn);
        // Cleared so that the next call goes through, and so that the last throw below can only
        // come from the headset's kind.
        ArDeviceScript.SeeThroughThrows = false;
        PicoVideoSeeThrough.SetVideoSeeThrough(false);
        Host.RunUntil(() => !layer.IsShowing, what: "the picture to go");

        // Starting a Quest simulation takes the place of the PICO one, after which switching on is
        // refused.
        XrSimulation.Start(desktopControls: false, kind: SimulatedHeadsetKind.Quest);
        Assert.Throws<InvalidOperationException>(() => PicoVideoSeeThrough.SetVideoSeeThrough(true));
    }

    [Fact]
    public void The_room_kits_object_sits_at_its_fixed_root_path()
    {
        var context = RoomKitGlobalContext.Create();
        // The leading slash makes this a path from the scene's root, so the context has to sit
        // exactly there and not merely carry the right name.
        Assert.Same(context.SceneObject, SceneObject.Find("/" + RoomKitGlobalContext.RootPath));
        Assert.Equal(RoomKitGlobalContext.RootName, context.Transform.Parent!.Name);
    }
}
