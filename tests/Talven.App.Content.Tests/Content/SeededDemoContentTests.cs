/*
 * Checks that the seeded demo space can be read with the client's own decoders, importers and
 * bundle loader. Every test starts from SeededSpace, which searches for the space file, downloads
 * it and decodes its record; the file ids found there are then passed to Download. Fetch runs the
 * HTTP work as a task while Host waits for it, and bundle and scene loading are waited for with
 * Until. Files that can only be opened by path are written to the temp folder and removed in a
 * finally block.
 */
using System.Numerics;
using System.Text;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.Gltf;
using Talven.Foundation.Serialization;
using Talven.Tests.Backend.Queue;

namespace Talven.Tests.Content;

/// <summary>The local server's demo space, read the way the client reads it: its records, its index, its bundle and its files.</summary>
public class SeededDemoContentTests : BackendServerTestBase<SeededBackendServerFixture>
{
    public SeededDemoContentTests(SeededBackendServerFixture server) : base(server)
    {
    }

    /// <summary>
    /// Each call gets its own authorized client. The await inside the lambda matters: returning the
    /// task directly would dispose the client before the request had finished.
    /// </summary>
    private T Fetch<T>(Func<HttpClient, Task<T>> work) => Host.Wait(Task.Run(async () =>
    {
        using var client = Server.AuthorizedClient();
        return await work(client);
    }));

    /// <summary>
    /// The extension goes into the query as given, so it must be a plain word that needs no
    /// escaping.
    /// </summary>
    private BackendFileInfo[] Search(string extension) => Fetch(async c =>
        JsonHelper.FromJson<BackendFileInfo[]>(await c.GetStringAsync("api/v3/Files/search?FileExtensions=" + extension
            + "&IncludeSharedWorkspace=False&IncludeContentMetadata=False"))!);

    /// <summary>The file's bytes through a freshly signed address, as the client downloads after refreshing a record.</summary>
    private byte[] Download(string id) => Fetch(async c =>
    {
        var record = JsonHelper.FromJson<BackendFileInfo>(await c.GetStringAsync("api/v3/Files/refresh?id=" + id))!;
        // A second client without the authorization header fetches the file, so the signed address
        // has to be enough by itself.
        using var plain = new HttpClient();
        return await plain.GetByteArrayAsync(record.uri);
    });

    /// <summary>
    /// Names are unescaped before comparing, so "Demo%20space.space" matches too, and a missing
    /// name counts as empty. No match or more than one fails the test. The JSON is read as ASCII,
    /// which would turn any byte above 127 into a question mark.
    /// </summary>
    private ContentSpaceSetup SeededSpace()
    {
        // The other seeded spaces stand for the lobby's groups; this is the full demo space.
        var space = Assert.Single(Search("space"), f => Uri.UnescapeDataString(f.originalFileName ?? "") == "Demo space.space");
        Assert.Equal("Demo space.space", Uri.UnescapeDataString(space.originalFileName!));
        return ContentSpaceSetup.DecodeFromJson(Encoding.ASCII.GetString(Download(space.id!)));
    }

    /// <summary>
    /// Requires exactly one content of the given kind and the same title in three places: the
    /// viewer, its content and the file's metadata. The memory estimate must be above zero.
    /// </summary>
    private static void HasTitleAndEstimate(ContentViewerSetup viewer, ContentType kind)
    {
        var content = Assert.Single(viewer.ContentSetups);
        Assert.Equal(kind, content.ContentType);
        Assert.False(string.IsNullOrEmpty(viewer.Title));
        Assert.Equal(viewer.Title, content.Title);
        Assert.Equal(viewer.Title, content.File!.MetaData.Title);
        Assert.True(content.File.MetaData.MemoryUsage > 0, viewer.Title + " has no memory estimate");
    }

    [Fact]
    public void The_space_decodes_into_an_environment_a_model_a_picture_a_note_a_document_a_video_a_dashboard_a_whiteboard_a_measurement_and_a_portal()
    {
        var space = SeededSpace();

        Assert.Equal("Demo space", space.Title);
        Assert.False(space.IsARSpace());
        // The environment sits in a list of its own and carries the environment flag, which the
        // last assertion of this test requires to be unset on each permanent viewer.
        var environment = Assert.IsType<ModelViewerSetup>(Assert.Single(space.EnvironmentViewers));
        Assert.True(environment.EnvironmentViewer);
        HasTitleAndEstimate(environment, ContentType.FileIndex);
        Assert.Equal("findex", space.GetEnvironmentInfo()!.fileExtension);

        // The viewers must be exactly these ten in this order, so a viewer added to the demo
        // space, or moved within it, needs a matching change here.
        Assert.Collection(space.PermanentContentViewers,
            v => { Assert.IsType<ModelViewerSetup>(v); HasTitleAndEstimate(v, ContentType.Model); },
            v => { Assert.IsType<MediaViewerSetup>(v); HasTitleAndEstimate(v, ContentType.Image); },
            v =>
            {
                var note = Assert.IsType<TextViewerSetup>(v);
                // Compared with the seeder's own constants, so editing the note there does not
                // break the test.
                Assert.Equal((Talven.Server.Demo.DemoContentSeeder.NoteText, Talven.Server.Demo.DemoContentSeeder.NoteTextSize), (note.TextContent, note.TextSize));
                HasTitleAndEstimate(v, ContentType.Text);
            },
            v => { Assert.Equal(1, Assert.IsType<PdfViewerSetup>(v).Page); HasTitleAndEstimate(v, ContentType.Document); },
            v =>
            {
                var video = Assert.IsType<VideoViewerSetup>(v);
                Assert.True(video.PlayState && video.LoopState);
                Assert.False(video.MuteState);
                HasTitleAndEstimate(v, ContentType.Video);
            },
            v =>
            {
                // The dashboard's record is its file record's payload: the pump's two points side by side.
                Assert.IsType<IoTViewerSetup>(v);
                var entry = Assert.Single(v.ContentSetups);
                Assert.Equal(ContentType.IotDashboard, entry.ContentType);
                var dashboard = Talven.Backend.Records.IotDashboard.FromJson(entry.File!.Payload!);
                Assert.Equal(Talven.Backend.Records.IotDashboard.Layout.Horizontal, dashboard.CurrentLayout);
                Assert.Equal(new[] { "pump-01/pressure", "pump-01/running" }, dashboard.GetCompositeKeys());
                // A cell shows a point's type as its unit: the pressure's is bar, a switch has none.
                Assert.Equal(new[] { "bar", null }, dashboard.Devices.SelectMany(d => d.DataPoints).Select(p => p.Type));
            },
            v =>
            {
                // The whiteboard has no file of its own: the client's stand-in record of a whiteboard.
                Assert.IsType<EmptyViewerSetup>(v);
                var entry = Assert.Single(v.ContentSetups);
                Assert.Equal(ContentType.EmptyViewer, entry.ContentType);
                // The whiteboard's entry still has a file record, but its id is the unsaved
                // marker, so there is nothing to download for it.
                Assert.Equal(ContentSetup.UnsavedViewerId, entry.File!.id);
                Assert.Equal("emptyviewer", entry.File.fileExtension);
            },
            // The measurement's two handles, then the portal to the second space.
            v => Assert.IsType<MeasurementViewerSetup>(v),
            v => Assert.IsType<MeasurementViewerSetup>(v),
            v => Assert.IsType<PortalViewerSetup>(v));
        // Two viewers sharing an id would make the distinct count smaller than the list.
        Assert.Equal(space.PermanentContentViewers.Count, space.PermanentContentViewers.Select(v => v.UniqueId).Distinct().Count());
        Assert.All(space.PermanentContentViewers, v => Assert.False(v.EnvironmentViewer));
    }

    /// <summary>
    /// The bundle is reached in two steps: the space's environment file is an index in JSON, and
    /// the index names the bundle's file id for each platform.
    /// </summary>
    [Fact]
    public void The_index_names_a_bundle_whose_room_scene_the_engine_builds()
    {
        var index = SeededSpace().GetEnvironmentInfo()!;
        var wrapper = JsonHelper.FromJson<FilePlatformWrapper>(Encoding.ASCII.GetString(Download(index.id!)))!;
        var bundleId = wrapper.GetVersionedPlatformID();
        Assert.False(string.IsNullOrEmpty(bundleId));
        // The id picked for the platform running the test must be the Android bundle's.
        Assert.Equal(bundleId, wrapper.AndroidBundleId);

        // The engine opens bundles from a path, so the download goes to a temp file. The random
        // name keeps simultaneous runs from overwriting each other's file.
        var path = Path.Combine(Path.GetTempPath(), "talven-demo-" + Guid.NewGuid().ToString("N") + ".bundle");
        File.WriteAllBytes(path, Download(bundleId!));
        try
        {
            // Registered before the bundle is opened, since the scene's components are looked up
            // by type further down.
            LoadingSystem.RegisterBundleComponents();
            var opening = EngineBundle.LoadFromFileAsync(path);
            Until(() => opening.IsDone, 20000);
            // Being done does not mean having succeeded: a missing bundle at this point is
            // reported with the exception from the opening.
            var bundle = opening.Bundle ?? throw new Xunit.Sdk.XunitException("The bundle did not open: " + opening.Exception);
            Assert.True(bundle.IsStreamedSceneAssetBundle);
            // The scene is loaded by its bare name, without folder or extension, and the same name
            // later finds its root objects. A bundle with more than one scene fails here.
            var sceneName = Path.GetFileNameWithoutExtension(Assert.Single(bundle.GetAllScenePaths()));
            var loading = SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
            Until(() => loading.IsDone, 20000);

            // The room is found through its BundleModelInfo component, so the part names below
            // come only from that object and its children.
            var room = EngineObject.FindFirstObjectByType<BundleModelInfo>()!.SceneObject;
            var parts = room.GetComponentsInChildren<MeshRenderer>().Select(r => r.SceneObject.Name).ToList();
            Assert.Contains("Floor", parts);
            Assert.Equal(4, parts.Count(p => p.StartsWith("Wall", StringComparison.Ordinal)));
            var sun = EngineObject.FindFirstObjectByType<Light>()!;
            Assert.Equal(LightType.Directional, sun.Type);
            // For a direction of length 1, a Y below -0.5 means pointing more than 30 degrees
            // below the horizontal.
            Assert.True(sun.Transform.Forward.Y < -0.5f, "the light should shine downwards");
            var bounds = SceneManager.GetSceneByName(sceneName)!.GetRootObjects().Single(o => o.Name == "MaxContentSizeBounds");
            Assert.Equal(new Vector3(11.5f, 3f, 11.5f), bounds.Transform.LossyScale);
            // The height of 1.5 is half the box's vertical scale of 3, so a unit cube centred
            // there would reach from 0 to 3.
            Assert.Equal(1.5f, bounds.Transform.Position.Y, 4);
            // The room brings its procedural sky.
            Assert.Equal("Demo Room Sky", RenderSettings.Skybox!.Name);
            Assert.Equal("Skybox/Procedural", RenderSettings.Skybox.Shader.Name);
            // Its floor is walked on and its walls stop a walker, on the layers the rigs probe.
            var floor = new LayerMask(1 << ProjectLayers.Get(ProjectLayers.TeleportSurface));
            // As with the floor, the layer's index becomes a mask with one bit set: index 8 would
            // give 256. Each cast then sees only its own layer.
            var walls = new LayerMask(1 << ProjectLayers.Get(ProjectLayers.TeleportBlocking));
            // The ray starts one unit up and may travel five, so it has to meet the floor at
            // height 0.
            Assert.True(Physics.Raycast(new Vector3(2f, 1f, -3f), -Vector3.UnitY, out var ground, 5f, floor), "no floor under the room's middle");
            Assert.Equal(0f, ground.Point.Y, 3);
            Assert.True(Physics.SphereCast(new Vector3(0f, 1.5f, 0f), 0.3f, Vector3.UnitZ, out var wall, 20f, walls), "no wall ahead");
            // The sphere touches the wall while its centre is still one radius away, so the
            // distance is the half size less 0.3. A half size of 6 would give 5.7.
            Assert.Equal(Talven.Server.Demo.DemoRoomBundle.HalfSize - 0.3f, wall.Distance, 2);
            // The same direction with the floor's mask must hit nothing, which shows that the
            // walls are kept off the teleport layer.
            Assert.False(Physics.Raycast(new Vector3(0f, 1.5f, 0f), Vector3.UnitZ, 20f, floor), "a wall counted as floor");
            // Unloaded before the finally block deletes the file that the bundle was opened from.
            bundle.Unload(true);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_model_and_the_picture_load_with_the_engines_readers()
    {
        var space = SeededSpace();
        var model = space.PermanentContentViewers.OfType<ModelViewerSetup>().Single().ContentSetups[0].File!;
        var picture = space.PermanentContentViewers.OfType<MediaViewerSetup>().Single().ContentSetups[0].File!;

        using var import = Host.Wait(GltfImporter.LoadAsync(Download(model.id!)));
        Assert.True(import.Success, import.Error);
        Assert.Equal(3, import.Meshes.Count);
        Assert.All(import.Meshes, m => Assert.Equal(24, m.VertexCount));

        // The texture starts as a single pixel, so the 320 by 200 checked below can only come from
        // the decoded image.
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(Download(picture.id!)));
        Assert.Equal((320, 200), (texture.Width, texture.Height));
    }

    [Fact]
    public void The_model_has_two_clips_its_info_and_its_box_and_opens_its_info_panel()
    {
        var viewer = SeededSpace().PermanentContentViewers.OfType<ModelViewerSetup>().Single();
        Assert.True(viewer.InfoPanelState);
        Assert.True(viewer.AnimationState);
        var file = viewer.ContentSetups[0].File!;
        Assert.Equal("Demo model", file.MetaData.Title);
        Assert.False(string.IsNullOrEmpty(file.MetaData.Description));
        Assert.StartsWith("https://", file.MetaData.InfoUrl);
        // The box is read from the file's record, before the model is downloaded, and its numbers
        // are checked at the end of the test.
        Assert.True(file.GetModelBounds(out var box));

        using var import = Host.Wait(GltfImporter.LoadAsync(Download(file.id!)));
        Assert.True(import.Success, import.Error);
        Assert.Equal(new[] { "Dial turn", "Dial push" }, import.AnimationClips.Select(c => c.Name).ToArray());
        // The clip the viewer has selected must be the first one in the model, "Dial turn", so the
        // order of the clips matters as well as their names.
        Assert.Equal(viewer.AnimationClip, import.AnimationClips[0].Name);
        Assert.All(import.AnimationClips, c => Assert.True(c.Length > 1f, c.Name + " is too short"));
        // The stored box holds every part of the model.
        Assert.Equal(new Vector3(0f, 0.35f, 0f), box.Center);
        // With the centre at a height of 0.35 and a height of 0.7, the box stands on 0 and reaches
        // 0.7. Sideways it spans -0.4 to 0.4, and in depth -0.3 to 0.3.
        Assert.Equal(new Vector3(0.8f, 0.7f, 0.6f), box.Size);
    }

    [Fact]
    public void The_document_has_three_pages_and_the_video_lasts_twenty_seconds()
    {
        var space = SeededSpace();
        // Both readers open files by path, so the downloads share one randomly named folder that
        // is removed whole at the end.
        var folder = Path.Combine(Path.GetTempPath(), "talven-demo-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var pdf = Path.Combine(folder, "demo.pdf");
            File.WriteAllBytes(pdf, Download(space.PermanentContentViewers.OfType<PdfViewerSetup>().Single().ContentSetups[0].File!.id!));
            // The using block closes the document early, because an open file could stop the
            // folder from being deleted.
            using (var document = Talven.Platform.Pdf.PdfDocument.Open(pdf))
                Assert.Equal(3, document.PageCount);

            var mp4 = Path.Combine(folder, "demo.mp4");
            File.WriteAllBytes(mp4, Download(space.PermanentContentViewers.OfType<VideoViewerSetup>().Single().ContentSetups[0].File!.id!));
            var info = Host.Wait(Talven.Platform.Video.MediaProbe.ProbeAsync(Talven.Platform.Video.MediaSource.From(mp4)));
            // Allows a tenth of a second either way, since a container's duration need not be
            // exactly 20.
            Assert.InRange(info.Duration, 19.9, 20.1);
            Assert.True(info.HasVideo && info.HasAudio);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Two separate answers from the server must agree: the index id in the space's own record and
    /// the one in the version check.
    /// </summary>
    [Fact]
    public void The_version_answer_names_the_seeded_index_as_the_backup_environment()
    {
        var index = SeededSpace().GetEnvironmentInfo()!;
        var answer = Fetch(async c => JsonHelper.FromJson<VersionResponse>(await c.GetStringAsync("api/v3/users/version-check"))!);
        Assert.Equal(index.id, answer.quickARAdressable);
    }
}
