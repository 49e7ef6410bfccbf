/*
 * Covers how the spawner turns a setup record into a viewer object: which id it ends up with,
 * whether the room or the local engine makes it, its pose, its callbacks, and how it goes away
 * again. The constructor gives the spawner a fake room before calling Init on the space manager,
 * then creates one space for the tests to spawn into. Most tests build a record, pass it to
 * SpawnContentViewerFromSetup and check the returned object, the id registry or the logged texts.
 * The last argument of that call keeps the viewer local when true; with false the spawn goes
 * through the room and yields nothing while InRoom is false.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Spaces;

public class ContentViewerSpawnerTests : RuntimeTestBase
{
    /// <summary>
    /// Starts outside a room but as master, so a test only has to set InRoom to reach the networked
    /// path.
    /// </summary>
    private sealed class FakeRoom : IViewerRoom
    {
        public bool InRoom { get; set; }
        public bool IsMasterClient { get; set; } = true;
        public readonly List<string> Made = new();

        public SceneObject? InstantiateRoomObject(string templateName, Vector3 position, Quaternion rotation)
        {
            // The name is noted before the template lookup, so Made also counts requests for
            // unknown templates, which return null.
            Made.Add(templateName);
            return Talven.Platform.Rooms.RoomTemplates.TryGet(templateName, out var template) ? EngineObject.Instantiate(template, position, rotation) : null;
        }
    }

    private readonly FakeRoom _room = new();
    private readonly ContentViewerSpawner _spawner;
    private readonly ContentSpace _space;

    public ContentViewerSpawnerTests()
    {
        var system = ContentSystemAssets.Create(false);
        _spawner = system.GetComponent<ContentViewerSpawner>()!;
        _spawner.Room = _room;
        system.GetComponent<ContentSpaceManager>()!.Init();
        _space = new SceneObject("Space").AddComponent<ContentSpace>();
        _space.CreateNewContentSpace("Space", null);
    }

    /// <summary>
    /// Gives the record one unsaved text entry by default, because a record with no entries makes
    /// the spawn throw.
    /// </summary>
    private static TextViewerSetup Note(string id, int entries = 1)
    {
        var record = new TextViewerSetup { Title = "Note", UniqueId = id };
        for (int i = 0; i < entries; i++) record.ContentSetups.Add(new ContentSetup(ContentSpaceManager.GetUnsavedFileInfo("text")));
        return record;
    }

    [Fact]
    public void ALegacyNumericIdBecomesClassNameIdAndEntryCount()
    {
        // A purely numeric id is rewritten during the spawn as type name, underscore, old id,
        // hyphen and number of entries. Here id 7 with two entries gives ModelViewerSetup_7-2, and
        // the record itself is changed, so the registry and the record agree.
        var record = new ModelViewerSetup { UniqueId = "7" };
        record.ContentSetups.Add(new ContentSetup(ContentSpaceManager.GetUnsavedFileInfo("glb")));
        record.ContentSetups.Add(new ContentSetup(ContentSpaceManager.GetUnsavedFileInfo("glb")));
        var obj = _spawner.SpawnContentViewerFromSetup(record, _space.GetPermanentViewersParent(), _space, true)!;

        Assert.Equal("ModelViewerSetup_7-2", record.UniqueId);
        Assert.Same(obj, ContentViewerUniqueIdManager.UniqueLookup["ModelViewerSetup_7-2"]);
        Assert.Same(obj, _spawner.GetViewer("ModelViewerSetup_7-2").Object);
    }

    [Fact]
    public void NoIdEndsWithAGuid()
    {
        // The id -1 means that the record has no id, and the spawn writes a new hyphenated GUID
        // into the record.
        var record = Note("-1");
        _spawner.SpawnContentViewerFromSetup(record, null, _space, true);
        Assert.True(Guid.TryParseExact(record.UniqueId, "D", out _));
    }

    [Fact]
    public void OutsideARoomANetworkedRecordIsNotSpawnedAndTheErrorNamesTemplateAndId()
    {
        // InRoom is still false here, so asking for a networked viewer returns null and logs an
        // error instead of falling back to a local object.
        Assert.Null(_spawner.SpawnContentViewerFromSetup(Note("abc"), null, _space, false));
        Assert.Contains("[ContentViewerSpawner] Failed to Instantiate/Find GameObject for ViewerRoot - abc", Texts);
    }

    [Fact]
    public void InARoomTheMasterMakesARoomObjectUnlessTheRecordStaysLocal()
    {
        _room.InRoom = true;
        var networked = _spawner.SpawnContentViewerFromSetup(Note("net"), null, _space, false)!;
        Assert.Equal(new[] { ContentSystemAssets.GeneralViewerName }, _room.Made);
        Assert.NotNull(networked);

        var local = _spawner.SpawnContentViewerFromSetup(Note("local"), null, _space, true)!;
        // Made still holds just the entry from the networked spawn, which proves that the local
        // one did not go through the room although InRoom is true.
        Assert.Single(_room.Made);
        Assert.True(local.GetComponent<IContentViewer>()!.SkipNetworkSync);
    }

    [Theory]
    [InlineData(float.NaN, 1f, 1f)]
    [InlineData(1f, float.PositiveInfinity, 1f)]
    public void ANonFiniteScaleIsPlacedAtScaleOne(float x, float y, float z)
    {
        var record = Note("s");
        record.Scale = new Vector3(x, y, z);
        // Only X is NaN, and the expected zero position shows that a non-finite position is
        // replaced just as the scale is.
        record.Position = new Vector3(float.NaN, 0f, 0f);
        var obj = _spawner.SpawnContentViewerFromSetup(record, null, _space, true)!;
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
    }

    [Fact]
    public void SpawnCallbacksComeOnceOnRegistrationOrAtOnceAfter()
    {
        int before = 0, after = 0;
        // This callback waits for an id that is not there yet, while the one registered after the
        // spawn runs at once. The later spawn of another id shows that neither is called a second
        // time.
        _spawner.RegisterForViewerSpawnCallback("cb", _ => before++);
        _spawner.SpawnContentViewerFromSetup(Note("cb"), null, _space, true);
        _spawner.RegisterForViewerSpawnCallback("cb", _ => after++);
        _spawner.SpawnContentViewerFromSetup(Note("other"), null, _space, true);

        Assert.Equal(1, before);
        Assert.Equal(1, after);
    }

    [Fact]
    public void DestroyingAViewerRemovesItsLookupEntryAndItsPlaceInTheSpace()
    {
        var obj = _spawner.SpawnContentViewerFromSetup(Note("gone"), _space.GetPermanentViewersParent(), _space, true)!;
        var viewer = obj.GetComponent<IContentViewer>()!;
        // The viewer is added to the space explicitly, so that its removal from the list and the
        // destroyed event can both be observed.
        _space.AddContentViewer(viewer, ViewerCategory.Permanent, false);
        int destroyedEvents = 0;
        _space.OnContentViewerDestroyed += _ => destroyedEvents++;

        viewer.DestroyViewer(true);
        // Two frames pass before the checks, so the removal need not be complete when
        // DestroyViewer returns.
        Host.Step(2);

        Assert.Equal((null, null), _spawner.GetViewer("gone"));
        Assert.Empty(_space.GetPermanentViewers());
        Assert.Equal(1, destroyedEvents);
    }

    [Fact]
    public void ARecordWithoutEntriesFailsTheSpawn()
    {
        var record = new TextViewerSetup { UniqueId = "empty" };
        Assert.Throws<InvalidOperationException>(() => _spawner.SpawnContentViewerFromSetup(record, null, _space, true));
    }

    [Fact]
    public void AGeneratedRecordHoldsPoseIdEntriesAndNestedFrames()
    {
        var record = Note("parent");
        record.Position = new Vector3(1f, 2f, 3f);
        // The yaw is read back from the live transform in the range 0 to 360, so -90 comes out as
        // 270 below.
        record.Rotation = new Vector3(0f, -90f, 0f);
        record.ChildViewerSetups.Add(Note("child"));
        var obj = _spawner.SpawnContentViewerFromSetup(record, _space.GetPermanentViewersParent(), _space, true)!;

        var written = obj.GetComponent<IContentViewer>()!.GenerateSetupBasedOnInputFields();
        Assert.IsType<TextViewerSetup>(written);
        Assert.Equal("parent", written.UniqueId);
        Assert.Equal(new Vector3(1f, 2f, 3f), written.Position);
        Assert.Equal(270f, written.Rotation.Y, 2);
        Assert.Equal("child", Assert.Single(written.ChildViewerSetups).UniqueId);
        Assert.Single(written.ContentSetups);
    }

    /// <summary>
    /// A marker needs both the switch and the Environment category; with either one missing the
    /// expected count is 0.
    /// </summary>
    [Theory]
    [InlineData(true, ViewerCategory.Environment, 1)]
    [InlineData(false, ViewerCategory.Environment, 0)]
    [InlineData(true, ViewerCategory.Permanent, 0)]
    public void WithTheDebugVisualsOnEachSpawnedEnvironmentViewerGetsAPoseMarker(bool visuals, ViewerCategory category, int markers)
    {
        var manager = ContentSpaceManager.Instance;
        manager._environmentDebugVisuals = visuals;
        var template = SceneObject.CreateTemplate("Env Debug Marker");
        template.AddComponent<EnvDebugSphere>();
        manager._envDebugObject = template;
        var spawning = _space.SpawnContentViewers(new List<ContentViewerSetup> { Note("n1") }, category, true);
        // Spawning a list is asynchronous, so the host has to be stepped until the task completes,
        // with 30 as the limit.
        Host.RunUntil(() => spawning.IsCompleted, 30);
        // The template carries an EnvDebugSphere too and must be left out, or the count could be
        // one too high.
        var made = EngineObject.FindObjectsByType<EnvDebugSphere>().Where(s => s.SceneObject != template).ToList();
        Assert.Equal(markers, made.Count);
        if (markers == 0) return;
        // The marker copies position and text while frames run, so it must be stepped before it is
        // compared with its viewer.
        Host.Step(2);
        Assert.Equal(_spawner.GetViewer("n1").Object!.Transform.Position, made[0].Transform.Position);
        Assert.StartsWith("Pos: ", made[0].DebugText);
    }
}
