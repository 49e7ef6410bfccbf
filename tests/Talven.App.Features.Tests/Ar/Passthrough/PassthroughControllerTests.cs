/*
 * Checks when a headset shows the real room and what that switches. The theory calls the static
 * decision with chosen states; the other tests build a scene with Start, then change fields of the
 * published user state and look at the camera, the makers' passthrough objects, locomotion and the
 * coordinate system lock. The current space is shared through ContentSpaceManager, so it has to be
 * set before a decision is made.
 */
using Talven.AppState;
using Talven.Ar.Passthrough;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Tests.Engine.Core;
using Talven.Xr.Rig.Locomotion;
using static Talven.AppState.TalvenUserState;

namespace Talven.Tests.Ar;

public class PassthroughControllerTests : EngineTestBase
{
    /// <summary>
    /// None means that no space is current, which the decision treats differently from a virtual
    /// space.
    /// </summary>
    public enum SpaceKind { None, Virtual, Ar }

    private static PlatformState Platform(PlatformState.Type type, string model = "Oculus Quest 3") =>
        new(type, PlatformState.SubState.Virtual, false, model, false);

    /// <summary>
    /// The defaults describe an ordinary user outside the loading box, so a test names only the
    /// fields that matter to it.
    /// </summary>
    private static TalvenUserState User(NetworkState connection, FlowState flow = FlowState.Normal, LoadingBoxState box = LoadingBoxState.NotInsideLoadingBox)
    {
        var user = new TalvenUserState();
        user.ConnectionState.Set(connection);
        user.UserFlowState.Set(flow);
        user.UserLoadingBoxState.Set(box);
        return user;
    }

    private static void CurrentSpace(SpaceKind kind)
    {
        if (kind == SpaceKind.None)
        {
            // With no existing manager there is no current space to clear, so none is requested
            // here.
            if (ContentSpaceManager.ExistingInstance is { } manager) manager.CurrentContentSpace = null;
            return;
        }
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        space.IsARSpace = kind == SpaceKind.Ar;
        ContentSpaceManager.Instance.CurrentContentSpace = space;
    }

    /// <summary>
    /// Both rows for other platforms are false whatever the state. Among the headset rows, joined
    /// in a virtual space with normal flow is the plain false case. The first four true rows each
    /// change one input of it: the loading box, the flow, the connection or the space. The last row
    /// shows that an AR space keeps passthrough on even when joined in a session.
    /// </summary>
    [Theory]
    [InlineData(PlatformState.Type.PC, NetworkState.Disconnected, FlowState.CreateARSpace, LoadingBoxState.InsideLoadingBox, SpaceKind.Ar, false)]
    [InlineData(PlatformState.Type.iOS, NetworkState.Disconnected, FlowState.Normal, LoadingBoxState.NotInsideLoadingBox, SpaceKind.None, false)]
    [InlineData(PlatformState.Type.VR, NetworkState.Joined, FlowState.Normal, LoadingBoxState.InsideLoadingBox, SpaceKind.Virtual, true)]
    [InlineData(PlatformState.Type.VR, NetworkState.Joined, FlowState.CreateARSpace, LoadingBoxState.NotInsideLoadingBox, SpaceKind.Virtual, true)]
    [InlineData(PlatformState.Type.VR, NetworkState.Connected, FlowState.Normal, LoadingBoxState.NotInsideLoadingBox, SpaceKind.Virtual, true)]
    [InlineData(PlatformState.Type.VR, NetworkState.Joined, FlowState.Normal, LoadingBoxState.NotInsideLoadingBox, SpaceKind.None, true)]
    [InlineData(PlatformState.Type.VR, NetworkState.Joined, FlowState.Normal, LoadingBoxState.NotInsideLoadingBox, SpaceKind.Virtual, false)]
    [InlineData(PlatformState.Type.VR, NetworkState.Created, FlowState.Normal, LoadingBoxState.NotInsideLoadingBox, SpaceKind.Virtual, false)]
    [InlineData(PlatformState.Type.VR, NetworkState.Joined, FlowState.Session, LoadingBoxState.NotInsideLoadingBox, SpaceKind.Ar, true)]
    public void The_passthrough_decision(PlatformState.Type platform, NetworkState connection, FlowState flow, LoadingBoxState box, SpaceKind space, bool expected)
    {
        // IsInPassthrough receives only the platform and user states, so the space must already be
        // current when it is called.
        CurrentSpace(space);

        Assert.Equal(expected, PassthroughController.IsInPassthrough(Platform(platform), User(connection, flow, box)));
    }

    /// <summary>
    /// Bundles the objects that Start wires together, so a test can change the user state and
    /// inspect each effect.
    /// </summary>
    private sealed class Rig
    {
        public required PassthroughController Controller;
        public required Camera Camera;
        public required SceneObject Meta;
        public required SceneObject Pico;
        public required XrKitLocomotionManager Locomotion;
        public required AnchorAlignmentState Alignment;
        public required TalvenUserState User;
    }

    /// <summary>
    /// The space and the published states come first, because the controller reads them once it
    /// wakes. The holder stays inactive until its fields are assigned.
    /// </summary>
    private Rig Start(string model, SpaceKind space, NetworkState connection)
    {
        CurrentSpace(space);
        Platform(PlatformState.Type.VR, model).Publish(true);
        var user = User(connection);
        user.Publish(true);
        var alignment = new AnchorAlignmentState();
        alignment.Publish(true);
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        // Starts from Skybox so that the change to a solid colour, and the later return, can both
        // be seen.
        camera.ClearFlags = CameraClearFlags.Skybox;
        var meta = new SceneObject("Meta Passthrough");
        var pico = new SceneObject("PICO Passthrough");
        // Both objects start hidden, so one found active afterwards was switched on by the
        // controller.
        meta.SetActive(false);
        pico.SetActive(false);
        var locomotion = new SceneObject("Locomotion").AddComponent<XrKitLocomotionManager>();
        var holder = new SceneObject("Passthrough");
        holder.SetActive(false);
        var controller = holder.AddComponent<PassthroughController>();
        controller._passthroughCam = camera;
        controller._metaPassthrough = meta;
        controller._picoPassthrough = pico;
        controller._locomotionManager = locomotion;
        holder.SetActive(true);
        Host.Step();
        return new Rig { Controller = controller, Camera = camera, Meta = meta, Pico = pico, Locomotion = locomotion, Alignment = alignment, User = user };
    }

    /// <summary>
    /// Passthrough needs a solid background with zero alpha. It also forbids locomotion and locks
    /// the coordinate system, so the virtual world cannot move against the real room.
    /// </summary>
    private static void AssertPassthrough(Rig rig)
    {
        Assert.True(rig.Controller.PassthroughMode);
        Assert.Equal(CameraClearFlags.SolidColor, rig.Camera.ClearFlags);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), rig.Camera.BackgroundColor);
        Assert.False(rig.Locomotion.IsLocomotionAllowed);
        Assert.True(rig.Alignment.LockCoordinateSystem.Value);
    }

    /// <summary>
    /// Joined in a virtual space is a false case of the decision, yet the controller starts in
    /// passthrough and keeps it until a user state field changes.
    /// </summary>
    [Fact]
    public void A_headset_that_starts_in_a_virtual_space_shows_passthrough_until_a_field_changes()
    {
        var rig = Start("Oculus Quest 3", SpaceKind.Virtual, NetworkState.Joined);
        AssertPassthrough(rig);
        Assert.True(rig.Meta.ActiveSelf);

        // A change of the space alone decides nothing.
        CurrentSpace(SpaceKind.Ar);
        CurrentSpace(SpaceKind.Virtual);
        Host.Step();
        Assert.True(rig.Controller.PassthroughMode);

        // Any change of the flow makes the controller decide again. The effects are checked with
        // no frame in between, so they must be applied during Set.
        rig.User.UserFlowState.Set(FlowState.Session);
        Assert.False(rig.Controller.PassthroughMode);
        Assert.Equal(CameraClearFlags.Skybox, rig.Camera.ClearFlags);
        Assert.False(rig.Meta.ActiveSelf);
        Assert.False(rig.Pico.ActiveSelf);
        Assert.True(rig.Locomotion.IsLocomotionAllowed);
        Assert.False(rig.Alignment.LockCoordinateSystem.Value);

        // Connected is not joined, so passthrough returns through the same notification.
        rig.User.ConnectionState.Set(NetworkState.Connected);
        AssertPassthrough(rig);
    }

    /// <summary>
    /// Starts in passthrough because the user is only connected. After joining, the AR space alone
    /// keeps it on, and the side effects must hold as well.
    /// </summary>
    [Fact]
    public void Joining_an_ar_space_keeps_passthrough_with_locomotion_forbidden()
    {
        var rig = Start("Oculus Quest 3", SpaceKind.Ar, NetworkState.Connected);

        rig.User.ConnectionState.Set(NetworkState.Joined);

        AssertPassthrough(rig);
    }

    /// <summary>
    /// The device model picks the object, and a model of neither maker shows none.
    /// </summary>
    [Theory]
    [InlineData("Oculus Quest 3", true, false)]
    [InlineData("Pico 4", false, true)]
    [InlineData("Simulated Headset", false, false)]
    public void Only_the_makers_own_passthrough_object_is_shown(string model, bool meta, bool pico)
    {
        // Without a space and not joined, the decision is for passthrough, so a hidden object here
        // is due to the model.
        var rig = Start(model, SpaceKind.None, NetworkState.Connected);

        Assert.Equal(meta, rig.Meta.ActiveSelf);
        Assert.Equal(pico, rig.Pico.ActiveSelf);
    }
}
