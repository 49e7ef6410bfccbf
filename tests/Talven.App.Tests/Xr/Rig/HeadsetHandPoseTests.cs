/*
 * Runs the application's startup scene on a simulated headset against a local login server and
 * follows one hand from pointer to avatar. A ray on a panel should make the avatar's hand point,
 * the trigger should make it pinch, and the near-click sphere should move to the place belonging
 * to the pose. Poses settle over several frames, so each stage waits for its pose before the next
 * input is given.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Avatars;
using Talven.Avatars.Hands;
using Talven.Backend.Http;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;
using Talven.Platform.XR.Simulation;
using Talven.Xr.Interaction.Pointers;
using Talven.Tests.App.Login;
using Talven.Tests.Backend.Http;
using Env = Talven.Backend.Http.BackendEnvironmentSetup.BackendEnvironment;

namespace Talven.Tests.Xr.Rig;

/// <summary>The application's headset scene on the simulated headset: its pointers pose the user's own avatar hands.</summary>
public class HeadsetHandPoseTests : BackendTestBase, IClassFixture<LoginServerFixture>
{
    private readonly LoginServerFixture _server;

    public HeadsetHandPoseTests(LoginServerFixture server) => _server = server;

    // As the program starts with "--xr simulate": the simulated headset and the application's pointer profile, then its scenes.
    private XrSimulation StartHeadset()
    {
        // Headset, pointer profile, server address and scene list must all be in place before the
        // startup scene loads, since its components take them up as they initialise. The log line
        // marks the end of that initialisation.
        var sim = XrSimulation.Start(SimulatedInputMode.Controllers, desktopControls: false, kind: SimulatedHeadsetKind.Quest);
        ToolkitInputSystem.Enable(RigAssets.PointerProfile());
        BackendSettings.SetServerUrl(Env.Localhost, _server.Url);
        AppScenes.Register(PlatformState.Type.VR);
        SceneManager.LoadScene(AppScenes.StartupIndex);
        Host.RunUntil(() => Texts.Contains("[CommonSetupScript] CommonSetupScript InitSceneComponents"), 300, "the root's initialisation");
        return sim;
    }

    /// <summary>
    /// Pointers without a controller are passed over; First throws if the hand has no pointer of
    /// this kind, which ends the test at the cause.
    /// </summary>
    private static T Pointer<T>(Handedness hand) where T : Pointer =>
        Talven.Platform.InputToolkit.Pointer.All.OfType<T>().First(p => p.Controller?.ControllerHandedness == hand);

    [Fact]
    public void TheRightControllersRayOnAPanelPointsTheAvatarsRightHandAPressPinchesItAndTheNearClickSphereFollows()
    {
        var sim = StartHeadset();
        var hands = EngineObject.FindFirstObjectByType<HandSpawnerAndTracker>()!;
        // The avatar hands are awaited only after the user counts as connected. That wait has a
        // time limit besides its frame limit.
        TalvenStateManager.GetSingleton<TalvenUserState>()!.ConnectionState.Set(TalvenUserState.NetworkState.Connected);
        Host.RunUntil(() => hands.avatar?.RightHand is not null, 600, TimeSpan.FromSeconds(20), "the local avatar hands");
        var ray = Pointer<LinePointer>(Handedness.Right);
        var near = Pointer<XrKit_SpherePointer_NearClick>(Handedness.Right);
        Host.Step(3);
        var panel = Primitives.Create(PrimitiveType.Cube);
        // Two metres along the ray's own forward axis and turned with it, so the ray meets the
        // panel squarely whatever the controller's resting pose.
        panel.Transform.Position = ray.Position + Vector3.Transform(Vector3.UnitZ, ray.Rotation) * 2f;
        panel.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.05f);
        panel.Transform.Rotation = ray.Rotation;
        panel.AddComponent<BoxCollider>();
        var right = hands.avatar!.RightHand!;

        Host.Step(5);
        Host.RunUntil(() => right.GetHandPose() == HandPose.Point, 60, "the pointing pose");
        // The sphere's origin is an object named after the pose, so its name tells which pose's
        // place is in use.
        Assert.Equal(nameof(HandPose.Point), near.RaycastOrigin?.SceneObject.Name);
        // The left hand must stay idle, which shows that the pose goes to the hand of the pointing
        // controller only.
        Assert.Equal(HandPose.Idle, hands.avatar.LeftHand!.GetHandPose());

        // The first argument chooses the hand: false is the right one.
        sim.SetTrigger(false, true);
        Host.RunUntil(() => right.GetHandPose() == HandPose.Pinch, 60, "the pinch while the trigger is held");
        sim.SetTrigger(false, false);
        Host.RunUntil(() => right.GetHandPose() == HandPose.Point, 60, "the pointing pose after the release");

        // Removing the target, with the controller left still, shows that the pose depends on what
        // the ray hits.
        EngineObject.Destroy(panel);
        Host.RunUntil(() => right.GetHandPose() == HandPose.Idle, 60, "idle once the ray points at nothing");
        Assert.Equal(XrKit_SpherePointer_NearClick.DefaultPoseName, near.RaycastOrigin?.SceneObject.Name);
        // The sphere, now at a pose's place, still goes where the hand goes.
        var before = near.Position;
        sim.SetHandPose(false, sim.Right.Position + new Vector3(0.3f, 0f, 0f), sim.Right.Rotation);
        Host.Step(3);
        // The hand moved 0.3 m along x, and the sphere may differ from that by 5 cm.
        Assert.InRange(near.Position.X - before.X, 0.25f, 0.35f);
    }
}
