/*
 * Tests which files the spawn gate lets through and where it places them. The constructor sets up
 * a space manager with storage, a memory reader with 100 MB free, a turned main camera, a placer
 * and the gate. CanSpawnSafely answers for memory alone, ValidateContentSpawn adds the room check
 * and an error text, and StartContentSpawn also queues analytics and sends the spawn request. That
 * request arrives in _spawns some frames later, so tests step the host before they look.
 */
using System.Numerics;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Common;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Tests.UI;

namespace Talven.Tests.Lobby.Menus;

/// <summary>The spawn gate: the memory and room checks, the types it spawns, and where it places what it spawns.</summary>
public sealed class ContentSpawnGateTests : PopupTestBase
{
    private const long MB = 1024 * 1024;
    private readonly SpawnRequests _spawns;
    private readonly ContentSpaceManager _spaces;
    private readonly StorageManager _storage;
    private readonly ContentBoardSync _gate;
    private readonly Transform _camera;

    public ContentSpawnGateTests()
    {
        _spawns = new SpawnRequests();
        _spaces = new SceneObject("Spaces").AddComponent<ContentSpaceManager>();
        _storage = new StorageManager(Containers.main, _ => Task.FromResult(""));
        _spaces.InitStorageManager(_storage, null);
        // 100 MB of room in the budget.
        MemoryManager.SetMemoryReader(new DefaultMemoryReader(200 * MB, () => 100 * MB));
        var head = new SceneObject("Main Camera") { Tag = "MainCamera" };
        head.AddComponent<Camera>();
        head.Transform.Position = new Vector3(1f, 1.6f, 2f);
        // The yaw is no multiple of the 45 degree step, so a snapped rotation can be told from a
        // copied one: 100 / 45 is about 2.2, which rounds to 2 steps or 90 degrees.
        head.Transform.Rotation = Mathx.FromEuler(10f, 100f, 0f);
        _camera = head.Transform;
        new SceneObject("Placer").AddComponent<Talven.UI.WorldspacePlacer>();
        _gate = new SceneObject("Gate").AddComponent<ContentBoardSync>();
        Host.Step();
    }

    /// <summary>
    /// The storage and the request recorder belong to this class and go first; the base class takes
    /// down its own set-up last.
    /// </summary>
    public override void Dispose()
    {
        _storage.Shutdown();
        _spawns.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Builds file data without any real file. Extension and memory use make up the id, so files
    /// that differ in either are different to the storage. Without bounds there is no model data,
    /// and without choices the list is null and not empty.
    /// </summary>
    private static BackendFileInfo File(string extension, long memory, Bounds? bounds = null, params string[] choices) => new()
    {
        id = "file-" + extension + memory, fileName = "file." + extension, originalFileName = "Pump." + extension, fileExtension = extension,
        eTag = "e1", fileSize = 4096,
        MetaData = new CustomMetaData
        {
            MemoryUsage = memory, Title = "Pump", ModelMetaData = bounds is null ? null : new ModelMetaData { Bounds = bounds },
            UploadChoices = choices.Length == 0 ? null : choices.ToList(),
        },
    };

    /// <summary>
    /// Flattens the queued custom events into their entry names, so a test can ask for one name
    /// without knowing which event holds it.
    /// </summary>
    private static string[] Analytics() =>
        AnalyticsManager.Spool.QueuedSnapshot().OfType<CustomAnalyticsEvent>().SelectMany(e => e.CustomEntries!.Keys).ToArray();

    [Theory]
    [InlineData(50, false, true)]
    [InlineData(500, false, false)]
    [InlineData(500, true, true)]
    public void A_file_passes_memory_when_it_fits_or_was_uploaded_with_per_item_estimates(long megabytes, bool individual, bool passes)
    {
        // With 100 MB free, 50 MB fit and 500 MB do not. The same 500 MB pass once the upload
        // choice for individual memory use is set, as the total is then not held against the file.
        var file = individual ? File("glb", megabytes * MB, null, CustomMetaData.UploadChoice_IndividualMemUsages) : File("glb", megabytes * MB);
        Assert.Equal(passes, _gate.CanSpawnSafely(file));
        Assert.Equal(passes, _gate.ValidateContentSpawn(file, out var error));
        Assert.Equal(passes ? null : ContentBoardSync.TooBigForMemory, error);
    }

    [Fact]
    public void A_file_already_loaded_passes_memory_however_large()
    {
        var file = File("glb", 5000 * MB);
        // The refusal before loading shows that the later success comes from the loaded object and
        // not from the budget.
        Assert.False(_gate.CanSpawnSafely(file));
        var template = new SceneObject("Loaded Pump");
        // The key has to be put together as the storage does it, from id, branch and eTag, here
        // "file-glb5242880000_Default_e1". With any other key the file would count as not loaded.
        var key = file.id + "_" + BackendFileInfo.FileBranch.Default + "_" + file.eTag;
        Assert.Null(Host.Wait(_storage.GetBackend().UnpackFileToRegisteredEngineObject("/tmp/pump.glb", key, _ =>
            Task.FromResult<(EngineObject?, Talven.Backend.Http.TalvenHttpError?)>((template, null)))));
        Assert.True(_gate.CanSpawnSafely(file));
        Assert.True(_gate.ValidateContentSpawn(file, out _));
    }

    [Theory]
    [InlineData(3f, 2f, 5f, true)]
    [InlineData(5f, 2f, 3f, true)]
    [InlineData(3f, 3.5f, 5f, false)]
    [InlineData(6f, 2f, 2f, false)]
    public void A_model_must_fit_the_room_upright_as_it_is_or_turned(float x, float y, float z, bool fits)
    {
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        // The room is 5 wide, 3 high and 3 deep. A model of 3 x 2 x 5 fits after a quarter turn
        // about the vertical, and equal sizes still fit. At 3.5 high it is refused, as it is not
        // laid on its side, and a length of 6 exceeds both floor sides.
        space.DoSetContentBounds(new Bounds(Vector3.Zero, new Vector3(5f, 3f, 3f)));
        var model = File("glb", MB, new Bounds(Vector3.Zero, new Vector3(x, y, z)));
        Assert.Equal(fits, _gate.ValidateContentSpawn(model, out var error));
        Assert.Equal(fits ? null : ContentBoardSync.TooLargeForSpace, error);
        // Pictures and models without bounds skip the room check.
        Assert.True(_gate.ValidateContentSpawn(File("png", MB, new Bounds(Vector3.Zero, new Vector3(x, y, z))), out _));
        Assert.True(_gate.ValidateContentSpawn(File("glb", MB), out _));
    }

    [Fact]
    public void A_saved_space_is_counted_then_refused_as_a_type_without_behaviour()
    {
        // 300 MB are more than the 100 MB free, so getting the type message and not the memory one
        // is what matters here.
        var space = File("space", 300 * MB);
        Assert.False(_gate.StartContentSpawn(space, null, out var error));
        Assert.Equal("Content Type 'ContentSpaceSave' behaviour is not defined.", error);
        // Its memory use counts as none, so it passed the memory check and was counted first.
        Assert.Equal(0, space.MetaData.MemoryUsage);
        Assert.Contains("ContentSpawned", Analytics());
        // A wrongly sent request would arrive late, so a few frames pass before the count is
        // trusted to be zero.
        Host.Step(3);
        Assert.Equal(0, _spawns.Count);
    }

    [Fact]
    public void A_spawn_without_an_anchor_goes_out_at_the_camera_turned_along_its_view()
    {
        Assert.True(_gate.StartContentSpawn(File("png", MB), null, out var error));
        Assert.Null(error);
        Host.RunUntil(() => _spawns.Count == 1, 20);
        var (setup, position, rotation, parent) = _spawns.Last;
        Assert.IsType<MediaViewerSetup>(setup);
        // The position is the camera's own, with no offset in front of it.
        Assert.Equal(_camera.Position, position);
        Assert.Equal("", parent);
        // The scene's yaw step is 45 degrees: 100 degrees snaps to 90.
        Assert.Equal(90f, Mathx.ToEuler(rotation).Y, 1);
    }

    [Fact]
    public void A_file_too_big_for_memory_is_refused_with_the_memory_message_and_counted_as_such()
    {
        Assert.False(_gate.StartContentSpawn(File("glb", 500 * MB), _camera, out var error));
        // StartContentSpawn reports the general memory message, while ValidateContentSpawn answers
        // the same case with TooBigForMemory.
        Assert.Equal(MemoryError.StandardErrorMessage, error);
        Assert.Contains("ContentSpawnedOutOfMemoryError", Analytics());
        // Whole names are compared, so the longer out-of-memory name does not count as
        // "ContentSpawned".
        Assert.DoesNotContain("ContentSpawned", Analytics());
        Host.Step(3);
        Assert.Equal(0, _spawns.Count);
    }

    [Fact]
    public void An_info_panels_address_spawns_a_web_browser_at_the_panel()
    {
        var panel = new SceneObject("Info Panel").Transform;
        panel.Position = new Vector3(-2f, 1.2f, 4f);
        // The call goes to the space manager and not to the gate, and the panel serves as the
        // anchor.
        _spaces.RequestWebBrowserFromInfoPanel("https://example.test/manual", panel);
        Host.RunUntil(() => _spawns.Count == 1, 20);
        Assert.IsType<WebBrowserViewerSetup>(_spawns.Last.Setup);
        // The panel stands away from the camera, so this position shows that the anchor was used.
        Assert.Equal(panel.Position, _spawns.Last.Position);
    }
}
