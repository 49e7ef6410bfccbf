/*
 * Covers how player and space are brought together: the start pose, the master position found by
 * an anchor, and the switching of environments. Start builds the whole setup for a platform and
 * must run first in each test, since the fields are null until then. On the desktop
 * MovePlayerToStartPosition moves the camera, whereas in AR the camera stays and the space is
 * moved under a master position object. OnMasterPositionFound and OnMasterPositionStabilized are
 * called by hand in that order to play the part of the anchor.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Multiplayer.Matchmaking;
using Talven.Tests.Foundation.Runtime;
using Talven.XRCore;

namespace Talven.Tests.Content.Spaces;

public class StartPoseAndAnchorTests : RuntimeTestBase
{
    private static readonly Vector3 HeadStart = new(2f, 1.6f, -1f);

    private SpaceHolders _holders = null!;
    private ContentSpaceManager _spaces = null!;
    private ContentViewerSpawner _spawner = null!;
    private ContentSpace _space = null!;
    private Camera _camera = null!;

    /// <summary>
    /// Compares by distance, since the poses come out of several float rotations and would rarely
    /// match exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Heading in degrees from +Z towards +X, in the range -180 to 180; a caller comparing it with
    /// a 0 to 360 yaw has to wrap it.
    /// </summary>
    private static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;

    /// <summary>The content-system object on the given platform with a loaded space and the desktop camera turned by headYaw.</summary>
    private void Start(PlatformState.Type platform, PlatformState.SubState subState, float headYaw = 30f)
    {
        _holders = new SpaceHolders(platform, subState);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = HeadStart;
        cam.Transform.Rotation = Mathx.FromEuler(0f, headYaw, 0f);
        _camera = cam.AddComponent<Camera>();
        // Read so that a device manager exists, because the participant below looks only at
        // ExistingInstance.
        _ = BaseXRDeviceManager.Instance;
        var system = ContentSystemAssets.Create(false);
        _spaces = system.GetComponent<ContentSpaceManager>()!;
        // The services are handed over before Init and before any call that moves the player.
        _spaces.Services = new ServiceContainer().Cache<ILocalParticipant>(new LocalParticipant(() => null, () => BaseXRDeviceManager.ExistingInstance));
        _spawner = system.GetComponent<ContentViewerSpawner>()!;
        _spaces.Init();
        _space = new SceneObject("Space").AddComponent<ContentSpace>();
        _space.CreateNewContentSpace("Space", null);
        _spaces.CurrentContentSpace = _space;
        _spaces.ActiveContentSpace = _space;
        Host.Step(2);
    }

    /// <summary>
    /// Spawns a local text viewer and registers it with the space under the given category. The id
    /// must be unique within a test, as the id registry does not let two live objects share one.
    /// </summary>
    private IContentViewer Note(string id, Vector3 position, ViewerCategory category = ViewerCategory.Permanent)
    {
        var record = new TextViewerSetup { Title = id, UniqueId = id, Position = position };
        record.ContentSetups.Add(new ContentSetup(ContentSpaceManager.GetUnsavedFileInfo("text")));
        var parent = category == ViewerCategory.Permanent ? _space.GetPermanentViewersParent() : _space.GetViewerParent(category);
        var viewer = _spawner.SpawnContentViewerFromSetup(record, parent, _space, true)!.GetComponent<IContentViewer>()!;
        _space.AddContentViewer(viewer, category, false);
        // A note's panel is an object of its own: a body of 0.8 x 0.5 under the frame gives the item its measured size.
        var body = Primitives.Create(PrimitiveType.Quad);
        body.Transform.SetParent(viewer.GetTransform().Find(CommonViewerRoot.ContentParentName), false);
        body.Transform.LocalScale = new Vector3(0.8f, 0.5f, 1f);
        return viewer;
    }

    /// <summary>
    /// The note's body is 0.5 high, so its bottom lies 0.25 below its centre. At 2.5 that gives a
    /// camera height of 2.25; at 0.4 the bottom is at 0.15 and the camera is raised to 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1.5f)]
    [InlineData(2.5f, 2.25f)]
    public void OnTheDesktopTheCameraGoesToTheSpawnPoseNeverBelowStandingHeight(float noteHeight, float cameraHeight)
    {
        Start(PlatformState.Type.PC, PlatformState.SubState.Virtual);
        Note("note", new Vector3(1f, noteHeight, 3f));
        var (spawn, yaw) = PlayerSpawnPositionHelper.FindSpawnPose(_space.GetActivePermanentViewers());

        _spaces.MovePlayerToStartPosition();

        Near(new Vector3(spawn.X, cameraHeight, spawn.Z), _camera.Transform.Position);
        // The camera's yaw is wrapped into 0 to 360 to match the yaw from the helper.
        Assert.Equal(yaw, (Yaw(_camera.Transform.Forward) + 360f) % 360f, 1);
        Assert.Contains("[Spaces] Moving player to start position", Texts);
    }

    /// <summary>
    /// Neither the camera nor the space may move once the anchors have snapped, but the warning is
    /// logged in Virtual and not in AR.
    /// </summary>
    [Theory]
    [InlineData(PlatformState.SubState.Virtual, true)]
    [InlineData(PlatformState.SubState.AR, false)]
    public void OnIosAfterTheAnchorsSnappedNothingMoves(PlatformState.SubState subState, bool warned)
    {
        Start(PlatformState.Type.iOS, subState);
        Note("note", new Vector3(0f, 1f, 3f));
        // Set directly, so that the test reaches this state without going through the anchor
        // callbacks.
        _spaces.State.LoadState.Set(ContentSpaceManagerState.SpaceLoadState.AnchorsSnapped);

        _spaces.MovePlayerToStartPosition();

        Near(HeadStart, _camera.Transform.Position);
        Near(Vector3.Zero, _space.Transform.Position);
        Assert.DoesNotContain("[Spaces] Moving player to start position", Texts);
        Assert.Equal(warned, Texts.Contains("[Spaces] Preventing positioning player at start position"));
    }

    [Fact]
    public void InArTheSpaceComesToTheUserAndHangsUnderTheMasterPosition()
    {
        Start(PlatformState.Type.iOS, PlatformState.SubState.AR, headYaw: 30f);
        _space.FloorOffset = 0.1f;
        Note("a", new Vector3(0f, 1f, 3f));
        Note("b", new Vector3(2f, 1.2f, 4f));
        // Taken while the space is still at the origin, so the pose can be used below as space
        // coordinates. After the move it would no longer be that.
        var (spawn, spawnYaw) = PlayerSpawnPositionHelper.FindSpawnPose(_space.GetActivePermanentViewers());

        _spaces.MovePlayerToStartPosition();

        var master = _spaces.MasterPosition!;
        Assert.Same(master.Transform, _space.Transform.Parent);
        // The space sits at the master position without an offset of its own, so the master
        // position carries the whole pose.
        Near(Vector3.Zero, _space.Transform.LocalPosition);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, _space.Transform.LocalRotation)) > 0.9999f);
        var rotation = master.Transform.Rotation;
        Assert.True(MathF.Abs(rotation.X) < 1e-4f && MathF.Abs(rotation.Z) < 1e-4f, "the master position turns about the vertical only");
        // The spawn point is now below the user's head, the floor 1.25 m under the head plus the floor offset.
        var spawnNow = _space.Transform.TransformPoint(spawn with { Y = 0f });
        // The expected height is 1.6 - 1.25 + 0.1 = 0.45.
        Near(new Vector3(HeadStart.X, HeadStart.Y - 1.25f + 0.1f, HeadStart.Z), spawnNow);
        // Looking along the spawn heading now means looking where the user looks.
        float radians = spawnYaw * MathF.PI / 180f;
        var heading = _space.Transform.TransformDirection(new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians)));
        // The 30 degrees are the head yaw given to Start.
        Assert.Equal(30f, Yaw(heading), 1);
        // The camera stays where the user is.
        Near(HeadStart, _camera.Transform.Position);
        // The object with this name must not be left in the scene after the move.
        Assert.Null(SceneObject.Find("Start Pose Pivot"));
    }

    /// <summary>
    /// An AR space on a PC ignores the found pose: the master position lands at the origin without
    /// rotation and the floor offset stays 0.3. Any other space takes the pose as given, x = 5
    /// here, along with the new offset of 1.2.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0.3f)]
    [InlineData(false, 5f, 1.2f)]
    public void OnAPcAnArSpaceIsFoundAtTheOriginAndKeepsItsFloorOffset(bool arSpace, float expectedX, float expectedFloorOffset)
    {
        Start(PlatformState.Type.PC, PlatformState.SubState.Virtual);
        _space.IsARSpace = arSpace;
        _space.FloorOffset = 0.3f;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

        _spaces.OnMasterPositionFound(new Vector3(5f, 0f, 2f), turn, 1.2f);

        var master = _spaces.MasterPosition!;
        Assert.Equal(ContentSpaceManager.MasterPositionName, master.Name);
        Assert.Equal(expectedX, master.Transform.Position.X, 4);
        Assert.Equal(arSpace ? Quaternion.Identity : turn, master.Transform.Rotation);
        Assert.Equal(expectedFloorOffset, _space.FloorOffset);
        Assert.Same(master.Transform, _space.Transform.Parent);
        Near(master.Transform.Position, _space.Transform.Position);
    }

    /// <summary>
    /// In Virtual the first callback already shows the content; in AR it stays hidden until the
    /// position has stabilized.
    /// </summary>
    [Theory]
    [InlineData(PlatformState.SubState.Virtual, true)]
    [InlineData(PlatformState.SubState.AR, false)]
    public void ContentShowsWhenTheAnchorIsFoundInVirtualAndWhenItSettlesInAr(PlatformState.SubState subState, bool shownAtFound)
    {
        Start(PlatformState.Type.iOS, subState);
        var note = Note("note", new Vector3(0f, 1f, 2f));
        var snapped = new List<ContentSpace>();
        _spaces.ContentSpaceLoadedAnchorsSnapped += snapped.Add;
        // Hidden first, so that content shown later can only come from the anchor callbacks.
        _spaces.ToggleContent(false);

        _spaces.OnMasterPositionFound(Vector3.Zero, Quaternion.Identity, 0f);
        Assert.Equal(shownAtFound, note.ContentShown);

        _spaces.OnMasterPositionStabilized();
        Assert.True(note.ContentShown);
        Assert.Equal(ContentSpaceManagerState.SpaceLoadState.AnchorsSnapped, _spaces.State.LoadState.Value);
        Assert.Equal(EAlignmentState.Aligned, _holders.Alignment.AlignmentState.Value);
        // Assert.Single also proves that the event was raised once over both callbacks.
        Assert.Same(_space, Assert.Single(snapped));
    }

    /// <summary>
    /// One environment counts as a scan; none or two do not.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void OnlyASingleEnvironmentWithoutABundleSceneIsAScan(int environments, bool scanned)
    {
        Start(PlatformState.Type.PC, PlatformState.SubState.Virtual);
        // The index keeps the ids apart, as a repeated id would be replaced by a GUID and logged
        // as an error.
        for (int i = 0; i < environments; i++) Note("room" + i, Vector3.Zero, ViewerCategory.Environment);

        Assert.Equal(scanned, _spaces.IsScannedEnvironment());
        // These viewers come from text records without a bundle scene, so there is no scene name
        // and there are no root objects, even when the environment counts as a scan.
        Assert.Null(_spaces.GetEnvironmentSceneName());
        Assert.Empty(_spaces.GetEnvironmentRootObjects());
    }

    [Fact]
    public void AScannedEnvironmentIsSwitchedThroughItsViewerKeepingCollidersWhenAsked()
    {
        Start(PlatformState.Type.PC, PlatformState.SubState.Virtual);
        var room = Note("room", Vector3.Zero, ViewerCategory.Environment);
        // Placed on the content parent so that it belongs to the part of the viewer that is
        // switched.
        var collider = room.GetTransform().Find(CommonViewerRoot.ContentParentName)!.SceneObject.AddComponent<BoxCollider>();

        // With true the renderers are disabled one by one and the objects stay active, so the
        // collider keeps working.
        _spaces.TurnOffEnvironment(true);
        Assert.All(room.GetRenderers(), r => Assert.False(r.Enabled));
        Assert.True(collider.Enabled);

        // Without colliders the content's objects are switched off, so their colliders no longer work.
        _spaces.TurnOffEnvironment(false);
        // IsActiveAndEnabled is checked because Enabled alone says nothing about whether the
        // collider's object is switched off.
        Assert.False(collider.IsActiveAndEnabled);

        _spaces.TurnOnEnvironment();
        // Assert.All passes on an empty list, so this makes sure that there are renderers to
        // check.
        Assert.NotEmpty(room.GetRenderers());
        Assert.All(room.GetRenderers(), r => Assert.True(r.Enabled));
        Assert.True(collider.IsActiveAndEnabled);
    }
}
