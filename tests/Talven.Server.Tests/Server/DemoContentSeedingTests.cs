/*
 * Checks what seeding leaves in the database and the blob store, and what a later start changes.
 * Apart from a check of the generated avatar models, a test starts a server on its own temporary
 * folder and reads the result over HTTP as the demo user or through the server's services. Tests
 * about restarts dispose the first server and start another on the same folder, sometimes after
 * editing the stored data to look less complete. The helpers take the server as an argument and
 * keep no state, so they work against whichever one is running.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Talven.Server.Data;
using Talven.Server.Demo;
using Talven.Server.Storage;

namespace Talven.Tests.Server;

/// <summary>When the local server seeds its demo space, and when it leaves a workspace alone.</summary>
public sealed class DemoContentSeedingTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test case, rows of a theory included, so a case begins
    /// with an empty folder, while the restarts inside it see the same data.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-seed-tests", Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync()
    {
        // DirectoryNotFoundException is an IOException, so a case that created no folder ends
        // quietly too, and a file still in use leaves the folder behind without failing the test.
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Lists a workspace as a client sees it. The names are unescaped, so "Demo%20model.glb"
    /// becomes "Demo model.glb", and sorted with the default comparer, as Seeded is, so the order
    /// of the server's answer does not matter.
    /// </summary>
    private static async Task<string[]> FileNamesAsync(Talven.Server.LocalServer server, string workspace)
    {
        using var api = new HttpClient { BaseAddress = server.BaseAddress };
        using var login = await api.PostAsync("connect/token", ServerFixture.PasswordForm());
        // Without this a refused login would show up only as a missing access_token property.
        login.EnsureSuccessStatusCode();
        var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
        api.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        // The signed-in user must be a member of this workspace; otherwise the search is refused
        // and GetStringAsync throws.
        api.DefaultRequestHeaders.Add("TW-Workspace", workspace);
        var files = JsonDocument.Parse(await api.GetStringAsync("api/v3/Files/search?IncludeSharedWorkspace=False&IncludeContentMetadata=False"));
        return files.RootElement.EnumerateArray().Select(f => Uri.UnescapeDataString(f.GetProperty("originalFileName").GetString()!)).OrderBy(n => n).ToArray();
    }

    /// <summary>
    /// Asks without a token. The result is an empty string, not null, when the server has no
    /// environment to name.
    /// </summary>
    private static async Task<string?> BackupEnvironmentAsync(Talven.Server.LocalServer server)
    {
        using var api = new HttpClient { BaseAddress = server.BaseAddress };
        return JsonDocument.Parse(await api.GetStringAsync("api/v3/users/version-check")).RootElement.GetProperty("quickARAdressable").GetString();
    }

    /// <summary>
    /// What a start with seeding on puts into an empty workspace. The avatar names come from
    /// DemoAvatarModels.Parts(), so a new part is expected without an edit here, while another new
    /// seeded file must be added by hand. The full space is missing because it needs its own
    /// setting, and the video depends on ffmpeg.
    /// </summary>
    private static readonly string[] Seeded = new[]
    {
        "Demo document.pdf", "Demo model.glb", "Demo picture.png", "Demo room.bundle", "Demo room.findex", "Demo space.space", "Demo video.mp4",
        "Featured space.space", "Procedure space.space", "Second space.space", "Shared room.findex", "Template space.space", "Training space.space", "Welcome note.text",
    }.Concat(DemoAvatarModels.Parts().Select(p => p.Title + ".glb")).OrderBy(n => n).ToArray();

    [Fact]
    public async Task The_procedure_space_holds_the_workspaces_demo_procedure_once_with_the_note_beside_it()
    {
        // Settings are passed as text: 8 * 1024 * 1024 becomes "8388608".
        var settings = new Dictionary<string, string?> { ["Demo:SeedProcedure"] = "true", ["Storage:MaxUploadBytes"] = (8 * 1024 * 1024).ToString() };
        JsonArray first;
        await using (var server = await ServerFixture.StartServerAsync(_folder, settings))
        {
            // Kept for the comparison after the restart. The whole JSON text must match, so a
            // moved, changed or reordered item fails the test as a second procedure would.
            first = await ProcedureSpaceItemsAsync(server);
            var procedure = Assert.Single(first, i => Kind(i).Contains("ProcedureViewerSetup"));
            // The item refers to its file by id, so the file and the space must come from the same
            // seeding or the link breaks.
            Assert.Equal(await FileIdAsync(server, DemoProcedure.FileName), FileId(procedure));
            Assert.Equal(DemoProcedureSpace.ProcedureContentType, procedure!["ContentSetups"]![0]!["ContentType"]!.GetValue<int>());
            Assert.False(procedure["Started"]!.GetValue<bool>());
            // The note moved aside, so the procedure's sign does not stand before it.
            var note = Assert.Single(first, i => i!["Title"]!.GetValue<string>() == DemoContentSeeder.NoteTitle);
            Assert.Equal(DemoProcedureSpace.NotePosition.X, note!["Position"]!["x"]!.GetValue<float>());
        }
        // A restart adds no second procedure.
        await using (var server = await ServerFixture.StartServerAsync(_folder, settings))
            Assert.Equal(first.ToJsonString(), (await ProcedureSpaceItemsAsync(server)).ToJsonString());
    }

    [Fact]
    public async Task The_full_space_holds_each_demo_item_that_many_times_in_its_own_place_the_dense_model_and_the_procedure_once()
    {
        // The procedure is switched on together with three copies, to show that the copy count
        // does not apply to it.
        var settings = new Dictionary<string, string?> { ["Demo:SeedProcedure"] = "true", ["Demo:FullSpaceCopies"] = "3" };
        JsonArray full;
        await using (var server = await ServerFixture.StartServerAsync(_folder, settings))
        {
            // The demo space of the same server is the yardstick, so an item added to the demo
            // seed is checked in the full space without an edit here.
            var demo = await SpaceItemsAsync(server, DemoContentSeeder.SpaceTitle);
            full = await SpaceItemsAsync(server, DemoFullSpace.Title);
            foreach (var item in demo)
            {
                // The measurement's handles name each other and the portal its space: one of each, as in the demo space.
                bool once = Kind(item).Contains("MeasurementViewerSetup") || Kind(item).Contains("PortalViewerSetup");
                // Copies are matched by type, title and file id. An item without a file has a null
                // id on both sides, and the first two decide. The demo space must hold no two
                // items alike in all three, or their copies would be counted together, 6 instead
                // of 3.
                var copies = full.Where(f => Kind(f) == Kind(item) && f!["Title"]!.GetValue<string>() == item!["Title"]!.GetValue<string>()
                    && FileId(f) == FileId(item)).ToList();
                // The two measurement handles have different file ids, so each is matched by
                // itself and counts 1.
                Assert.Equal(once ? 1 : 3, copies.Count);
                // Each copy needs an id of its own, or two items in one space would answer to the
                // same one.
                Assert.Equal(copies.Count, copies.Select(c => c!["UniqueId"]!.GetValue<string>()).Distinct().Count());
                // Positions are compared as JSON text, so a difference in one coordinate is
                // enough.
                Assert.Equal(copies.Count, copies.Select(c => c!["Position"]!.ToJsonString()).Distinct().Count());
            }
            var dense = Assert.Single(full, i => i!["Title"]!.GetValue<string>() == DemoFullSpace.DenseModelTitle);
            Assert.Equal(await FileIdAsync(server, DemoFullSpace.DenseModelFileName), FileId(dense));
            // Counted from the stored file, not taken from its metadata.
            Assert.Equal(100_000, await TrianglesAsync(server, DemoFullSpace.DenseModelFileName));
            Assert.Single(full, i => Kind(i).Contains("ProcedureViewerSetup"));
        }
        // A restart writes no second full space.
        await using (var server = await ServerFixture.StartServerAsync(_folder, settings))
            Assert.Equal(full.ToJsonString(), (await SpaceItemsAsync(server, DemoFullSpace.Title)).ToJsonString());
    }

    [Fact]
    public async Task Without_copies_asked_for_no_full_space_is_seeded()
    {
        // An empty dictionary leaves Demo:FullSpaceCopies unset.
        await using var server = await ServerFixture.StartServerAsync(_folder, new Dictionary<string, string?>());
        Assert.DoesNotContain(DemoFullSpace.Title + ".space", await FileNamesAsync(server, ServerFixture.Workspace));
    }

    /// <summary>
    /// Reads the blob the server stored and divides each primitive's index count by 3, which is
    /// right for indexed triangle lists: 300,000 indices make 100,000 triangles.
    /// </summary>
    private static async Task<int> TrianglesAsync(Talven.Server.LocalServer server, string name)
    {
        using var scope = server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        // The workspace is part of the condition because another demo workspace can hold a file of
        // the same name.
        var file = await db.Files.SingleAsync(f => f.WorkspaceId == ServerFixture.Workspace && f.OriginalFileName == name);
        await using var stream = scope.ServiceProvider.GetRequiredService<BlobStore>().OpenRead(file.BlobId!);
        // ParseGLB takes the whole file as bytes, so the stream is copied into memory first.
        using var bytes = new MemoryStream();
        await stream.CopyToAsync(bytes);
        var model = SharpGLTF.Schema2.ModelRoot.ParseGLB(bytes.ToArray());
        return model.LogicalMeshes.SelectMany(m => m.Primitives).Sum(p => p.GetIndices().Count / 3);
    }

    [Fact]
    public async Task A_listed_space_names_the_files_its_items_show_so_the_procedure_space_names_its_procedure()
    {
        var settings = new Dictionary<string, string?> { ["Demo:SeedProcedure"] = "true", ["Storage:MaxUploadBytes"] = (8 * 1024 * 1024).ToString() };
        await using var server = await ServerFixture.StartServerAsync(_folder, settings);
        using var api = new HttpClient { BaseAddress = server.BaseAddress };
        using var login = await api.PostAsync("connect/token", ServerFixture.PasswordForm());
        login.EnsureSuccessStatusCode();
        var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
        api.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        api.DefaultRequestHeaders.Add("TW-Workspace", ServerFixture.Workspace);
        var files = JsonDocument.Parse(await api.GetStringAsync("api/v3/Files/search?IncludeSharedWorkspace=False&IncludeContentMetadata=False")).RootElement;
        // Single throws on a missing name and on a double one, so the lookup also checks that the
        // file is listed once.
        JsonElement Named(string name) => files.EnumerateArray().Single(f => Uri.UnescapeDataString(f.GetProperty("originalFileName").GetString()!) == name);
        // GetProperty throws when the property is absent. A listed file without references must
        // therefore still carry an empty FileReferences array, which the last assertion relies on.
        var references = Named(DemoContentSeeder.ProcedureSpaceTitle + ".space").GetProperty("FileReferences").EnumerateArray().Select(r => r.GetString()).ToList();
        Assert.Contains(await FileIdAsync(server, DemoProcedure.FileName), references);
        // Files that are no space reference nothing.
        Assert.Empty(Named(DemoProcedure.FileName).GetProperty("FileReferences").EnumerateArray());
    }

    private static Task<JsonArray> ProcedureSpaceItemsAsync(Talven.Server.LocalServer server) => SpaceItemsAsync(server, DemoContentSeeder.ProcedureSpaceTitle);

    /// <summary>
    /// Reads a space's items from its stored blob, bypassing the API. SingleAsync fails unless the
    /// workspace holds exactly one space of that title, so a space seeded twice is caught here as
    /// well. The returned array is fully parsed and stays usable after the stream, the scope and
    /// the server are gone.
    /// </summary>
    private static async Task<JsonArray> SpaceItemsAsync(Talven.Server.LocalServer server, string title)
    {
        using var scope = server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        var blobs = scope.ServiceProvider.GetRequiredService<BlobStore>();
        var space = await db.Files.SingleAsync(f => f.WorkspaceId == ServerFixture.Workspace && f.OriginalFileName == title + ".space");
        await using var stream = blobs.OpenRead(space.BlobId!);
        return (JsonArray)JsonNode.Parse(stream)!["PermanentContentViewers"]!;
    }

    /// <summary>
    /// Fails when the name is missing or occurs twice in the workspace, so callers can take the id
    /// as unambiguous.
    /// </summary>
    private static async Task<string> FileIdAsync(Talven.Server.LocalServer server, string name)
    {
        using var scope = server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        return await db.Files.Where(f => f.WorkspaceId == ServerFixture.Workspace && f.OriginalFileName == name).Select(f => f.Id).SingleAsync();
    }

    // The seeded files carry the side file an upload carries, with the figures the client's own measurement gives,
    // so the space report, the memory estimate and the content checks see them.
    [Fact]
    public async Task Seeded_models_pictures_and_documents_carry_the_metadata_a_client_measures_from_them()
    {
        await using var server = await ServerFixture.StartServerAsync(_folder, new Dictionary<string, string?>());
        using var scope = server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        var blobs = scope.ServiceProvider.GetRequiredService<BlobStore>();
        // Returns a seeded file's bytes with its metadata text, or null text when the record names
        // no metadata blob.
        async Task<(byte[] Content, string? Stored)> Read(string name)
        {
            var file = await db.Files.SingleAsync(f => f.WorkspaceId == ServerFixture.Workspace && f.OriginalFileName == name);
            async Task<byte[]> Blob(string id)
            {
                await using var stream = blobs.OpenRead(id);
                using var bytes = new MemoryStream();
                await stream.CopyToAsync(bytes);
                return bytes.ToArray();
            }
            return (await Blob(file.BlobId!), file.ContentMetadataBlobId is { } id ? Encoding.UTF8.GetString(await Blob(id)) : null);
        }
        // Inside the test's folder, so it is deleted with it. The model and the document are
        // measured from a path and need a real file; the picture is measured from a stream.
        var path = Path.Combine(_folder, "measured");
        Directory.CreateDirectory(path);

        var (glb, modelText) = await Read("Demo model.glb");
        Assert.NotNull(modelText);
        // The content type passed in selects the metadata class, so it has to agree with the cast.
        var stored = (Talven.ContentProcessingModule.ContentMetadata.ModelMetadata)Talven.Common.PerformanceReport.MetadataUtil.ParseMetadata(modelText!, Talven.ContentProcessingModule.Types.TypesContentType.Model);
        var modelPath = Path.Combine(path, "Demo model.glb");
        await File.WriteAllBytesAsync(modelPath, glb);
        // Measures the bytes the server stored afresh, so the expected figures follow the demo
        // model when it changes and none are written down here.
        var measured = Talven.ContentProcessingModule.ContentMetadata.ModelMetadataGenerator.CreateMetadata(
            Newtonsoft.Json.Linq.JObject.Parse(Talven.ContentTool.AnalyzeCommand.Run(modelPath)), modelPath, DemoContentSeeder.ModelTitle);
        // Two empty results would be equal, so the comparison below means something only with
        // counts above zero.
        Assert.True(stored.TriangleCount > 0 && stored.DrawCallCount > 0);
        Assert.Equal((measured.DrawCallCount, measured.TriangleCount, measured.VertexCount, measured.MaterialCount, measured.MeshCount, measured.InstanceCount, measured.AnimationCount),
            (stored.DrawCallCount, stored.TriangleCount, stored.VertexCount, stored.MaterialCount, stored.MeshCount, stored.InstanceCount, stored.AnimationCount));
        // The stored version is held against the current constant, so metadata written in another
        // version fails even if its figures agree.
        Assert.Equal((measured.DownloadSize, measured.MimeType, Talven.ContentProcessingModule.ContentMetadata.Metadata.CurrentVersion), (stored.DownloadSize, stored.MimeType, stored.Version));
        // Compared to four decimal places, so a tiny rounding difference in the height does not
        // fail the test.
        Assert.Equal(measured.Bounds!.Size!.Y!.Value, stored.Bounds!.Size!.Y!.Value, 4);

        var (png, pictureText) = await Read("Demo picture.png");
        var picture = (Talven.ContentProcessingModule.ContentMetadata.ImageMetadata)Talven.Common.PerformanceReport.MetadataUtil.ParseMetadata(pictureText!, Talven.ContentProcessingModule.Types.TypesContentType.Image);
        // The generator is given the name and the length as well, since a bare stream carries no
        // file name.
        var measuredPicture = new Talven.ContentProcessingModule.ContentMetadata.ImageMetadataGenerator().Generate(new MemoryStream(png), "Demo picture.png", png.Length, null);
        Assert.Equal((measuredPicture.Width, measuredPicture.Height, measuredPicture.BitsPerPixel, measuredPicture.MemoryUsage, measuredPicture.MimeType),
            (picture.Width, picture.Height, picture.BitsPerPixel, picture.MemoryUsage, picture.MimeType));

        var (pdf, documentText) = await Read("Demo document.pdf");
        var document = (Talven.ContentProcessingModule.ContentMetadata.DocumentMetadata)Talven.Common.PerformanceReport.MetadataUtil.ParseMetadata(documentText!, Talven.ContentProcessingModule.Types.TypesContentType.Document);
        var documentPath = Path.Combine(path, "Demo document.pdf");
        await File.WriteAllBytesAsync(documentPath, pdf);
        var measuredDocument = (Talven.ContentProcessingModule.ContentMetadata.DocumentMetadata)await new Talven.ContentProcessingModule.ContentMetadata.DocumentMetadataGenerator().Generate(documentPath, null);
        // Page count and page size are measured from the PDF itself, so a changed demo document
        // needs no new numbers here.
        Assert.Equal((measuredDocument.PageCount, measuredDocument.Width, measuredDocument.Height, measuredDocument.MemoryUsage),
            (document.PageCount, document.Width, document.Height, document.MemoryUsage));
    }

    [Fact]
    public async Task A_demo_model_seeded_without_its_metadata_gets_it_at_the_next_start_under_a_new_entity_tag()
    {
        var settings = new Dictionary<string, string?>();
        string oldTag;
        await using (var server = await ServerFixture.StartServerAsync(_folder, settings))
        {
            // Declared inside the server's block, so the scope and its context are disposed before
            // the server that made them.
            using var scope = server.Services.CreateScope();
            var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
            var model = await db.Files.SingleAsync(f => f.WorkspaceId == ServerFixture.Workspace && f.OriginalFileName == "Demo model.glb");
            // Only the link is cleared. The model's own blob stays, so the next start finds a
            // complete file that merely lacks its metadata.
            model.ContentMetadataBlobId = null;
            oldTag = model.ETag;
            await db.SaveChangesAsync();
        }
        await using (var server = await ServerFixture.StartServerAsync(_folder, settings))
        {
            using var scope = server.Services.CreateScope();
            var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
            var model = await db.Files.SingleAsync(f => f.WorkspaceId == ServerFixture.Workspace && f.OriginalFileName == "Demo model.glb");
            Assert.NotNull(model.ContentMetadataBlobId);
            // A client that remembers the old tag can tell from the new one that the record has
            // changed, although the model's bytes are the same.
            Assert.NotEqual(oldTag, model.ETag);
        }
    }

    /// <summary>
    /// Each row starts its own server on its own folder. The rows cover an environment index, a
    /// model, a picture, a document and two spaces.
    /// </summary>
    [Theory]
    [InlineData(DemoContentSeeder.IndexFileName, DemoContentSeeder.EnvironmentTitle)]
    [InlineData("Demo model.glb", DemoContentSeeder.ModelTitle)]
    [InlineData("Demo picture.png", DemoContentSeeder.PictureTitle)]
    [InlineData("Demo document.pdf", DemoContentSeeder.DocumentTitle)]
    [InlineData(DemoContentSeeder.SpaceTitle + ".space", DemoContentSeeder.SpaceTitle)]
    [InlineData(DemoMeasurementAndPortal.SecondSpaceTitle + ".space", DemoMeasurementAndPortal.SecondSpaceTitle)]
    public async Task A_library_shared_into_the_workspace_names_its_files_apart_from_the_workspaces_own(string file, string title)
    {
        // Configuration keys step into lists by number: the first organization's first workspace
        // is told to take in the files of the other one.
        var settings = new Dictionary<string, string?> { ["Demo:Organizations:0:Workspaces:0:SharedFrom:0"] = ServerFixture.OtherWorkspace };
        await using var server = await ServerFixture.StartServerAsync(_folder, settings);
        using var scope = server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        // No filter on the workspace, since both records are wanted. They have the same file name,
        // and only the title inside the custom data differs.
        var files = await db.Files.Where(f => f.OriginalFileName == file).Select(f => new { f.WorkspaceId, f.CustomMetaData }).ToListAsync();
        // CustomMetaData is JSON kept as text. Single also demands exactly one such file in the
        // workspace.
        string Title(string workspace) => JsonNode.Parse(files.Single(r => r.WorkspaceId == workspace).CustomMetaData)!["Title"]!.GetValue<string>();
        Assert.Equal(title, Title(ServerFixture.Workspace));
        // A title such as "X" in the own workspace stands beside "X (Other)" from the shared one,
        // so a user who sees both can tell them apart.
        Assert.Equal(title + " (Other)", Title(ServerFixture.OtherWorkspace));
    }

    [Fact]
    public async Task A_second_start_keeps_the_one_seeded_space_and_names_the_same_index()
    {
        string? first;
        await using (var server = await ServerFixture.StartServerAsync(_folder))
        {
            Assert.Equal(Seeded, await FileNamesAsync(server, ServerFixture.Workspace));
            first = await BackupEnvironmentAsync(server);
            // Without this check two empty answers would pass for the same index after the
            // restart.
            Assert.False(string.IsNullOrEmpty(first));
        }
        await using (var server = await ServerFixture.StartServerAsync(_folder))
        {
            Assert.Equal(Seeded, await FileNamesAsync(server, ServerFixture.Workspace));
            // The same value shows that the second start kept the index file and did not seed
            // another under a new id.
            Assert.Equal(first, await BackupEnvironmentAsync(server));
        }
    }

    [Fact]
    public async Task The_members_of_the_demo_workspace_start_with_a_seeded_face_hair_and_shirt()
    {
        await using var server = await ServerFixture.StartServerAsync(_folder);
        using var api = new HttpClient { BaseAddress = server.BaseAddress };
        using var login = await api.PostAsync("connect/token", ServerFixture.PasswordForm());
        login.EnsureSuccessStatusCode();
        var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
        api.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        api.DefaultRequestHeaders.Add("TW-Workspace", ServerFixture.Workspace);
        // Maps each file name to its id. ToDictionary throws on a repeated name, so this needs a
        // workspace in which names are unique.
        var files = JsonDocument.Parse(await api.GetStringAsync("api/v3/Files/search?IncludeSharedWorkspace=False&IncludeContentMetadata=False"))
            .RootElement.EnumerateArray().ToDictionary(f => Uri.UnescapeDataString(f.GetProperty("originalFileName").GetString()!), f => f.GetProperty("id").GetString());
        var info = JsonDocument.Parse(await api.GetStringAsync("api/v3/users/info")).RootElement;
        // customData is a string that itself holds JSON, so it is parsed a second time.
        var look = JsonNode.Parse(info.GetProperty("customData").GetString()!)!;
        // DemoLook pairs a field of the custom data with the title of an avatar part. The field
        // must hold the id of that part's file, not its name.
        foreach (var (field, title) in DemoAvatarModels.DemoLook)
            Assert.Equal(files[title + ".glb"], (string?)look[field]);
    }

    [Theory]
    [InlineData("Round face", new[] { "Hips", "Spine", "Chest", "Neck", "Head" })]
    [InlineData("Blue shirt", new[] { "Hips", "Spine", "Chest", "Neck", "Head" })]
    [InlineData("Work gloves", new[] { "hands:R_Hand_World", "hands:R_Index1" })]
    public void A_skinned_choice_binds_every_mesh_to_the_rig_s_bone_names(string title, string[] joints)
    {
        // Works on the generated model alone, so no server is started and no folder is made.
        var part = DemoAvatarModels.Parts().Single(p => p.Title == title);
        var model = SharpGLTF.Schema2.ModelRoot.ParseGLB(DemoAvatarModels.Model(part));
        var skin = Assert.Single(model.LogicalSkins);
        // The order counts as much as the names: in glTF a vertex refers to its joint by position
        // in this list, so a swapped pair would move the mesh with the wrong bone.
        Assert.Equal(joints, Enumerable.Range(0, skin.JointsCount).Select(i => skin.GetJoint(i).Joint.Name));
        var meshes = model.LogicalNodes.Where(n => n.Mesh is not null).ToList();
        // One node with a mesh for each box of the part.
        Assert.Equal(part.Boxes.Length, meshes.Count);
        // Assert.Same asks for the very same skin object, so a mesh without a skin fails.
        Assert.All(meshes, n => Assert.Same(skin, n.Skin));
    }

    [Fact]
    public async Task Without_seeding_the_workspaces_stay_empty_and_the_answer_names_no_environment()
    {
        await using var server = await ServerFixture.StartServerAsync(_folder, new Dictionary<string, string?> { ["Demo:SeedContent"] = "false" });
        Assert.Empty(await FileNamesAsync(server, ServerFixture.Workspace));
        // The answer still has the property, with an empty string as its value.
        Assert.Equal("", await BackupEnvironmentAsync(server));
    }

    [Fact]
    public async Task The_configured_backup_environment_wins_over_the_seeded_one()
    {
        await using var server = await ServerFixture.StartServerAsync(_folder, new Dictionary<string, string?> { ["Version:QuickArAddressable"] = "configured-index" });
        // The setting changes only the answer; seeding goes on as before.
        Assert.Equal(Seeded, await FileNamesAsync(server, ServerFixture.Workspace));
        // No seeded file is called this, so the configured text is passed through as it stands.
        Assert.Equal("configured-index", await BackupEnvironmentAsync(server));
    }

    [Fact]
    public async Task Without_ffmpeg_the_space_is_seeded_without_its_video()
    {
        // A path in the test's own new folder does not exist, so ffmpeg cannot be started even on
        // a machine that has it.
        await using var server = await ServerFixture.StartServerAsync(_folder,
            new Dictionary<string, string?> { ["Demo:FfmpegPath"] = Path.Combine(_folder, "no-such-ffmpeg") });
        // Where keeps the order, so the shortened list is still sorted like the names it is
        // compared with. Only the video may be missing; the rest must be seeded in spite of the
        // failure.
        Assert.Equal(Seeded.Where(n => n != "Demo video.mp4"), await FileNamesAsync(server, ServerFixture.Workspace));
    }

    [Fact]
    public async Task A_workspace_that_already_holds_a_space_is_left_alone()
    {
        // Seeding is off for the first start, so the uploaded space is the only file in the
        // workspace.
        await using (var server = await ServerFixture.StartServerAsync(_folder, new Dictionary<string, string?> { ["Demo:SeedContent"] = "false" }))
        {
            using var api = new HttpClient { BaseAddress = server.BaseAddress };
            using var login = await api.PostAsync("connect/token", ServerFixture.PasswordForm());
            var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
            api.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            api.DefaultRequestHeaders.Add("TW-Workspace", ServerFixture.Workspace);
            // An empty JSON object under a .space name is enough to count as a space.
            using var form = new MultipartFormDataContent { { new ByteArrayContent("{}"u8.ToArray()), "File", "Mine.space" } };
            (await api.PostAsync("api/v3/Files/upload", form)).EnsureSuccessStatusCode();
        }
        // The tester joins the other demo workspace too, to see what it holds.
        var both = new Dictionary<string, string?>
        {
            ["Demo:Users:0:Memberships:1:WorkspaceId"] = ServerFixture.OtherWorkspace,
            ["Demo:Users:0:Memberships:1:Role"] = "2",
        };
        // Seeding is no longer switched off here. The decision is made for each workspace by
        // itself: one is left alone while the other is filled.
        await using (var server = await ServerFixture.StartServerAsync(_folder, both))
        {
            // The whole list is compared, so adding just the demo pictures or models beside the
            // user's space would fail too.
            Assert.Equal(new[] { "Mine.space" }, await FileNamesAsync(server, ServerFixture.Workspace));
            // The other demo workspace had none, so it gets the demo space.
            Assert.Equal(Seeded, await FileNamesAsync(server, ServerFixture.OtherWorkspace));
        }
    }

    /// <summary>
    /// A copy of the values, taken so that they can be compared after the server they came from is
    /// disposed. OldBlobKept is true if either the old blob's file or its row is still there.
    /// </summary>
    private sealed record SpaceState(string ETag, string BlobId, JsonArray Items, string? SecondSpaceId, bool SecondHasPanorama, bool OldBlobKept);

    /// <summary>
    /// Without oldBlob the result's OldBlobKept is false and says nothing.
    /// </summary>
    private static async Task<SpaceState> DemoSpaceAsync(Talven.Server.LocalServer server, string? oldBlob = null)
    {
        using var scope = server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        var blobs = scope.ServiceProvider.GetRequiredService<BlobStore>();
        var space = await db.Files.SingleAsync(f => f.WorkspaceId == ServerFixture.Workspace && f.OriginalFileName == "Demo space.space");
        JsonObject record;
        // The block closes the blob's stream as soon as it is parsed.
        await using (var stream = blobs.OpenRead(space.BlobId!)) record = (JsonObject)JsonNode.Parse(stream)!;
        // The second space may be absent, which gives a null id; two of them would still throw.
        var second = await db.Files.SingleOrDefaultAsync(f => f.WorkspaceId == ServerFixture.Workspace && f.OriginalFileName == "Second space.space");
        // The pattern matches only when both the second space and its panorama id exist, and then
        // the panorama's file must be on disk as well.
        return new SpaceState(space.ETag, space.BlobId!, (JsonArray)record["PermanentContentViewers"]!, second?.Id, second?.PanoramaBlobId is { } p && blobs.Exists(p),
            oldBlob is not null && (blobs.Exists(oldBlob) || await db.Blobs.AnyAsync(b => b.Id == oldBlob)));
    }

    /// <summary>
    /// Gives null for an item without content setups or without a file, so two such items compare
    /// as equal. A ContentSetups array that is present must have a first element.
    /// </summary>
    private static string? FileId(JsonNode? item) => item?["ContentSetups"]?[0]?["File"]?["id"]?.GetValue<string>();

    /// <summary>
    /// The value is a full type name, so callers look for the class name inside it with Contains.
    /// </summary>
    private static string Kind(JsonNode? item) => item!["$type"]!.GetValue<string>();

    /// <summary>As a start before the measurement and the portal were seeded left the folder: no second space, neither item in the demo space.</summary>
    private static async Task<string> RollBackToTheOlderSeedAsync(Talven.Server.LocalServer server)
    {
        using var scope = server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        var blobs = scope.ServiceProvider.GetRequiredService<BlobStore>();
        var records = scope.ServiceProvider.GetRequiredService<FileRecords>();
        // Goes through FileRecords instead of removing the row directly, so that the record's
        // deletion follows the server's own path.
        await records.DeleteAsync(await db.Files.SingleAsync(f => f.WorkspaceId == ServerFixture.Workspace && f.OriginalFileName == "Second space.space"), default);
        var space = await db.Files.SingleAsync(f => f.WorkspaceId == ServerFixture.Workspace && f.OriginalFileName == "Demo space.space");
        JsonObject record;
        await using (var stream = blobs.OpenRead(space.BlobId!)) record = (JsonObject)JsonNode.Parse(stream)!;
        var items = (JsonArray)record["PermanentContentViewers"]!;
        // ToList makes a copy to walk over; removing from the array while enumerating it would
        // throw.
        foreach (var item in items.Where(i => Kind(i).Contains("MeasurementViewerSetup") || Kind(i).Contains("PortalViewerSetup")).ToList()) items.Remove(item);
        var writer = new DemoFileWriter(db, blobs, records, ServerFixture.Workspace, space.CreatedBy, DemoContentSeeder.Container);
        var old = await writer.ReplaceAsync(space, Encoding.ASCII.GetBytes(record.ToJsonString()), default);
        await db.SaveChangesAsync();
        // Deleted only after the save. In the other order a failed save would leave the record
        // naming a file that is gone.
        blobs.Delete(old!);
        // By now this is the id of the rolled-back content, which the next start is expected to
        // replace and remove.
        return space.BlobId!;
    }

    [Fact]
    public async Task A_demo_space_seeded_before_the_measurement_and_the_portal_gets_them_once()
    {
        string olderBlob;
        int itemsBefore;
        await using (var server = await ServerFixture.StartServerAsync(_folder))
        {
            olderBlob = await RollBackToTheOlderSeedAsync(server);
            var older = await DemoSpaceAsync(server);
            // Makes sure the roll-back took effect; otherwise the rest would pass on a space that
            // had been complete from the start.
            Assert.Null(older.SecondSpaceId);
            itemsBefore = older.Items.Count;
        }

        SpaceState added;
        await using (var server = await ServerFixture.StartServerAsync(_folder))
        {
            // Passing the earlier blob id makes the snapshot report whether anything of it
            // remains.
            added = await DemoSpaceAsync(server, olderBlob);
            Assert.Equal(Seeded, await FileNamesAsync(server, ServerFixture.Workspace));
        }
        // Two measurement handles and one portal make the 3 new items.
        Assert.Equal(itemsBefore + 3, added.Items.Count);
        // The pair links by its ids; the portal names the second space, which has its panorama.
        Assert.Equal(new[] { DemoMeasurementAndPortal.FirstHandleId, DemoMeasurementAndPortal.SecondHandleId },
            added.Items.Where(i => Kind(i).Contains("MeasurementViewerSetup")).Select(FileId));
        Assert.Equal(added.SecondSpaceId, FileId(Assert.Single(added.Items, i => Kind(i).Contains("PortalViewerSetup"))));
        Assert.True(added.SecondHasPanorama);
        // The replaced content must leave neither a file nor a row behind.
        Assert.False(added.OldBlobKept);
        // The note stands for the items that were there before: the new ones are added to them and
        // do not take their place.
        Assert.Contains(added.Items, i => i!["Title"]!.GetValue<string>() == DemoContentSeeder.NoteTitle);

        // Once only: a later start leaves the space as it is.
        await using (var server = await ServerFixture.StartServerAsync(_folder))
        {
            var later = await DemoSpaceAsync(server);
            // An equal tag and blob id show that the record was not rewritten at all, not even
            // with the same content.
            Assert.Equal((added.ETag, added.BlobId, added.SecondSpaceId), (later.ETag, later.BlobId, later.SecondSpaceId));
            Assert.Equal(added.Items.Count, later.Items.Count);
        }
    }

    [Fact]
    public async Task Avatar_models_an_older_program_seeded_are_brought_up_to_date_under_their_ids_and_others_are_left_alone()
    {
        // Keyed by file name, because the file is looked up by its part's title after the restart;
        // the later dictionary is keyed by id.
        Dictionary<string, (string Id, string ETag)> older;
        Dictionary<string, string> updated;
        await using (var server = await ServerFixture.StartServerAsync(_folder))
        {
            using var scope = server.Services.CreateScope();
            var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
            var records = scope.ServiceProvider.GetRequiredService<FileRecords>();
            var avatarFiles = await db.Files.Where(f => f.WorkspaceId == ServerFixture.Workspace && f.FileExtension == "glb").ToListAsync();
            // Filtered in memory after loading, since EF Core does not translate StartsWith with a
            // StringComparison. The tag prefix separates avatar parts from other models such as
            // the demo model.
            var seeded = avatarFiles.Where(f => f.Tags.Any(t => t.StartsWith(DemoAvatarModels.CategoryPrefix, StringComparison.Ordinal))).ToList();
            // As the first seeding left a folder: no revision, and no eyes yet.
            foreach (var eyes in seeded.Where(f => f.Tags.Contains(DemoAvatarModels.CategoryPrefix + "eyes")).ToList())
            {
                await records.DeleteAsync(eyes, default);
                // The loop walks a copy, so the list itself can be shortened here. The eyes
                // thereby stay out of the remembered ids below.
                seeded.Remove(eyes);
            }
            foreach (var f in seeded)
            {
                var metadata = (JsonObject)JsonNode.Parse(f.CustomMetaData)!;
                // Only the revision mark goes; the stored model is left as it is. The update must
                // therefore be set off by the missing mark, not by a difference in the bytes.
                metadata.Remove(DemoAvatarModels.RevisionKey);
                f.CustomMetaData = metadata.ToJsonString();
            }
            // Someone's own model of the same name stays theirs.
            var mine = seeded.Single(f => f.OriginalFileName == "Cap.glb");
            // Shares the seeded cap's name, workspace and tags and has no revision either, but has
            // another creator. A search by name or tag alone would overwrite it.
            db.Files.Add(new StoredFile
            {
                Id = "someone-elses-cap", WorkspaceId = ServerFixture.Workspace, OriginalFileName = "Cap.glb", FileExtension = "glb",
                CreatedBy = "someone else", ETag = "mine", Tags = new List<string>(mine.Tags), CustomMetaData = "{}", LastModifiedUtc = DateTime.UtcNow,
            });
            await db.SaveChangesAsync();
            older = seeded.ToDictionary(f => f.OriginalFileName, f => (f.Id, f.ETag));
        }
        await using (var server = await ServerFixture.StartServerAsync(_folder))
        {
            using var scope = server.Services.CreateScope();
            var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
            var blobs = scope.ServiceProvider.GetRequiredService<BlobStore>();
            // The foreign cap is left out by id, or two files called "Cap.glb" would make the
            // Single below fail.
            var now = await db.Files.Where(f => f.WorkspaceId == ServerFixture.Workspace && f.FileExtension == "glb" && f.Id != "someone-elses-cap").ToListAsync();
            foreach (var part in DemoAvatarModels.Parts())
            {
                var file = Assert.Single(now, f => f.OriginalFileName == part.Title + ".glb");
                Assert.Equal(DemoAvatarModels.Revision, JsonNode.Parse(file.CustomMetaData)![DemoAvatarModels.RevisionKey]!.GetValue<int>());
                await using var stream = blobs.OpenRead(file.BlobId!);
                using var memory = new MemoryStream();
                await stream.CopyToAsync(memory);
                // Compared byte for byte, which requires Model to give the same bytes whenever it
                // is called for the same part.
                Assert.Equal(DemoAvatarModels.Model(part), memory.ToArray());
                // The eyes were deleted before the restart and have no earlier state. For them it
                // is enough that they are back with the current content.
                if (!older.TryGetValue(file.OriginalFileName, out var was)) continue;
                // The id has to survive the update because a user's look names its parts by file
                // id.
                Assert.Equal(was.Id, file.Id);
                // The new tag marks the change for clients that still hold the earlier one.
                Assert.NotEqual(was.ETag, file.ETag);
            }
            Assert.Equal("mine", (await db.Files.SingleAsync(f => f.Id == "someone-elses-cap")).ETag);
            updated = now.ToDictionary(f => f.Id, f => f.ETag);
        }
        // Up to date now: a third start changes nothing.
        await using (var server = await ServerFixture.StartServerAsync(_folder))
        {
            using var scope = server.Services.CreateScope();
            var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
            var now = await db.Files.Where(f => f.WorkspaceId == ServerFixture.Workspace && f.FileExtension == "glb" && f.Id != "someone-elses-cap").ToListAsync();
            // Compares ids and tags together, so a rewritten file, a re-created one and an
            // additional one all fail. The demo model is a glb as well and is covered too.
            Assert.Equal(updated, now.ToDictionary(f => f.Id, f => f.ETag));
        }
    }
}
