using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Talven.Server.Data;
using Talven.Server.Storage;

namespace Talven.Server.Demo;

/// <summary>
/// Gives each demo workspace that holds no space a "Demo space": a room environment (an engine bundle and
/// its index), an animated model with its info, a picture, a note, a document and a video, each with a title
/// and a memory estimate. Everything is made by code (the video by ffmpeg, left out without it); a workspace
/// that already has a space is left as it is.
/// </summary>
public static class DemoContentSeeder
{
    public const string SpaceTitle = "Demo space";
    public const string EnvironmentTitle = "Demo room";
    public const string WhiteboardTitle = "Whiteboard";
    public const string IndexFileName = "Demo room.findex";
    public const string Container = "main";
    public const string FeaturedTitle = "Featured space";
    public const string TrainingTitle = "Training space";
    public const string TemplateTitle = "Template space";
    public const string ProcedureSpaceTitle = "Procedure space";
    public const string SharedIndexFileName = "Shared room.findex";

    // The lobby's groups, by the tags it reads.
    public const string FeaturedTag = "|tvq|workspacefeatured";
    public const string TrainingTag = "|tvq|workspacetraining";
    public const string TemplateTag = "|tvq|demospace";
    public const string ProcedureTag = "|tvq|procedurespace";
    public const string SharedCommonTag = "|tvq|sharedcommon";
    public static readonly string[] UserTags = { "Demo", "Onboarding" };

    private const long MiB = 1024 * 1024;

    public const string ModelTitle = "Demo model";
    public const string ModelDescription = "A small machine: a base, a housing and a dial that turns.";
    public const string ModelInfoUrl = "https://example.com/";
    public const string PictureTitle = "Demo picture";
    public const string DocumentTitle = "Demo document";
    public const string NoteTitle = "Welcome note";
    public const string VideoTitle = "Demo video";

    /// <summary>The page the space opens the document at (zero-based: the second page).</summary>
    public const int DocumentPage = 1;

    public const string NoteText =
        "Welcome to the demo space.\nWalk around the model, look at the picture and add your own content.";

    /// <summary>
    /// Seeds the workspaces that need it and notes the first workspace's environment index; true when it seeded any.
    /// <paramref name="video"/> is the demo video already being made, when the start began it early.
    /// </summary>
    public static async Task<bool> SeedAsync(ServerDbContext db, BlobStore blobs, FileRecords records, ServerSettings settings,
        DemoContent content, ILogger log, CancellationToken ct, Task<byte[]?>? video = null)
    {
        var seeded = false;
        var sharedLibraries = settings.Demo.Organizations.SelectMany(o => o.Workspaces).SelectMany(w => w.SharedFrom).ToHashSet(StringComparer.Ordinal);
        foreach (var ws in settings.Demo.Organizations.SelectMany(o => o.Workspaces))
        {
            if (string.IsNullOrWhiteSpace(ws.Id) || !await db.Workspaces.AnyAsync(w => w.Id == ws.Id, ct))
                continue;
            string? indexId;
            if (await db.Files.AnyAsync(f => f.WorkspaceId == ws.Id && f.FileExtension == "space", ct))
            {
                indexId = await db.Files.Where(f => f.WorkspaceId == ws.Id && f.FileExtension == "findex" && f.OriginalFileName == IndexFileName)
                    .OrderByDescending(f => f.LastModifiedUtc).Select(f => f.Id).FirstOrDefaultAsync(ct);
                if (settings.Demo.SeedContent && await DemoMeasurementAndPortal.TopUpAsync(db, blobs, records, ws.Id, SpaceTitle + ".space", Container,
                        NoteTitle, ct))
                    log.LogInformation("[Server] Added the measurement and the portal to the demo space in {Workspace}", ws.Id);
                if (settings.Demo.SeedContent && await DemoNoteTopUp.TopUpAsync(db, blobs, records, ws.Id, Container, ct))
                    log.LogInformation("[Server] Gave the demo note its text in the spaces of {Workspace}", ws.Id);
                if (settings.Demo.SeedContent && await DemoMetadataTopUp.TopUpAsync(db, blobs, records, ws.Id, Container, ct))
                    log.LogInformation("[Server] Gave the demo files their measured metadata in {Workspace}", ws.Id);
            }
            else if (settings.Demo.SeedContent)
            {
                // The early one serves the first workspace; the rest find it made, or try again as before.
                var made = await (video ?? DemoVideo.MakeAsync(settings.Demo.FfmpegPath, log, ct));
                video = null;
                // The lobby's group spaces once: every workspace lists the shared one's too.
                // A library shared into another workspace lists its room, its spaces and its files beside that workspace's
                // own: their titles say whose they are.
                string whose = sharedLibraries.Contains(ws.Id) ? $" ({(ws.DisplayName.Length > 0 ? ws.DisplayName : ws.Id)})" : "";
                indexId = await SeedWorkspaceAsync(db, blobs, records, ws.Id, made, !seeded, ws.IotDevices, whose, ct);
                seeded = true;
                log.LogInformation("[Server] Seeded the demo space in {Workspace}", ws.Id);
            }
            else
            {
                continue;
            }
            content.EnvironmentIndexId ??= indexId;
            // Only beside the demo space, which marks a workspace as the demo's own; a library others see as shared
            // would offer every choice twice.
            if (settings.Demo.SeedContent && !sharedLibraries.Contains(ws.Id)
                && await db.Files.AnyAsync(f => f.WorkspaceId == ws.Id && f.OriginalFileName == SpaceTitle + ".space", ct)
                && await DemoAvatarModels.TopUpAsync(db, blobs, records, ws.Id, Container, ct))
                log.LogInformation("[Server] Added the avatar editor's models to {Workspace}", ws.Id);
        }
        return seeded;
    }

    /// <summary>Writes the demo picture for each configured tip whose image is missing from the tips folder.</summary>
    public static void SeedTipImages(string dataFolder, TipsSettings tips)
    {
        var folder = Path.Combine(dataFolder, "tips");
        foreach (var tip in tips.Items)
        {
            if (!tip.Image.StartsWith("/tips/", StringComparison.Ordinal)) continue;
            var name = tip.Image["/tips/".Length..];
            // Plain names only, as the tips route serves them.
            if (name.Length == 0 || name != Path.GetFileName(name) || name.StartsWith('.')) continue;
            var path = Path.Combine(folder, name);
            if (File.Exists(path)) continue;
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, DemoPicture.Write());
        }
    }

    private static async Task<string> SeedWorkspaceAsync(ServerDbContext db, BlobStore blobs, FileRecords records, string workspaceId,
        byte[]? video, bool groupSpaces, IReadOnlyList<IotDeviceSettings> devices, string whose, CancellationToken ct)
    {
        string spaceTitle = SpaceTitle + whose, environmentTitle = EnvironmentTitle + whose, modelTitle = ModelTitle + whose, pictureTitle = PictureTitle + whose,
            documentTitle = DocumentTitle + whose, videoTitle = VideoTitle + whose;
        var owner = await DemoFileWriter.OwnerOfAsync(db, workspaceId, ct);
        var writer = new DemoFileWriter(db, blobs, records, workspaceId, owner, Container);
        try
        {
            var bundle = await writer.AddAsync("Demo room.bundle", DemoRoomBundle.Write(), environmentTitle, 16 * MiB, ct);
            var index = await writer.AddAsync(IndexFileName, Encoding.ASCII.GetBytes(IndexJson(bundle.Id)), environmentTitle, 16 * MiB, ct);
            var model = await writer.AddAsync("Demo model.glb", DemoGlb.Write(ModelTitle, ModelBoxes(), ModelClips()), modelTitle, 2 * MiB, ct, ModelInfo());
            var picture = await writer.AddAsync("Demo picture.png", DemoPicture.Write(), pictureTitle,
                DemoPicture.Width * DemoPicture.Height * 4 * 4 / 3, ct);
            var note = await writer.AddAsync("Welcome note.text", Encoding.UTF8.GetBytes(NoteText), NoteTitle, 64 * 1024, ct);
            var document = await writer.AddAsync("Demo document.pdf", DemoPdf.Write(), documentTitle, 2048 * 1536 * 4 * 4 / 3, ct);
            var movie = video is null ? null
                : await writer.AddAsync("Demo video.mp4", video, videoTitle, DemoVideo.Width * DemoVideo.Height * 4 * 3, ct);

            var environment = new[]
            {
                new DemoSpaceRecord.Viewer("ModelViewerSetup", environmentTitle, index, DemoSpaceRecord.FileIndex, Vector3.Zero, Vector3.Zero, Vector3.One, Environment: true),
            };
            // A wall of items 2.5 m ahead of the start position, in two rows around the note, parallel to the desktop's view:
            // all of them in the desktop's first view, none over another, their title bars readable from the start.
            var viewers = new List<DemoSpaceRecord.Viewer>
            {
                new("ModelViewerSetup", modelTitle, model, DemoSpaceRecord.Model, new Vector3(-1.3f, 0.5f, 2.5f), Vector3.Zero, Vector3.One,
                    State: new JsonObject { ["InfoPanelState"] = true, ["AnimationState"] = true, ["AnimationClip"] = ModelClips()[0].Name }),
                new("MediaViewerSetup", pictureTitle, picture, DemoSpaceRecord.Image, new Vector3(1.4f, 0.95f, 2.5f), Vector3.Zero, Vector3.One),
                new("TextViewerSetup", NoteTitle, note, DemoSpaceRecord.Text, new Vector3(0f, 1.2f, 2.5f), Vector3.Zero, Vector3.One, State: NoteState()),
                new("PdfViewerSetup", documentTitle, document, DemoSpaceRecord.Document, new Vector3(-1.4f, 2.0f, 2.5f), Vector3.Zero, Vector3.One,
                    State: new JsonObject { ["Page"] = DocumentPage }),
            };
            if (movie is not null)
            {
                viewers.Add(new("VideoViewerSetup", videoTitle, movie, DemoSpaceRecord.Video, new Vector3(1.4f, 2.05f, 2.5f), Vector3.Zero, Vector3.One,
                    State: new JsonObject { ["PlayState"] = true, ["LoopState"] = true, ["Progress"] = 0f, ["MuteState"] = false, ["Volume"] = 1f }));
            }
            if (Dashboard(devices) is { } dashboard) viewers.Add(dashboard);
            viewers.Add(new("EmptyViewerSetup", WhiteboardTitle, null, DemoSpaceRecord.EmptyViewer, new Vector3(0f, 2.05f, 2.5f), Vector3.Zero,
                new Vector3(1f, 0.7f, 1f), UnsavedExtension: "emptyviewer"));
            if (groupSpaces) await SeedGroupSpacesAsync(writer, bundle, environment, viewers, ct);
            viewers.AddRange(await DemoMeasurementAndPortal.SeedAsync(writer, environment, viewers.Where(v => v.Title == NoteTitle).ToList(), Container,
                whose, ct));
            var space = DemoSpaceRecord.Write(spaceTitle, Vector3.Zero, environment, viewers);
            // Newest last, so listings that sort by time show the space first.
            await writer.AddAsync(SpaceTitle + ".space", Encoding.ASCII.GetBytes(space), spaceTitle, 0, Container, new List<string>(UserTags),
                (SpaceTitle + ".png", DemoPicture.Write()), ct);
            await db.SaveChangesAsync(ct);
            return index.Id;
        }
        catch
        {
            writer.DiscardBlobs();
            throw;
        }
    }

    private static async Task SeedGroupSpacesAsync(DemoFileWriter writer, StoredFile bundle, DemoSpaceRecord.Viewer[] environment,
        List<DemoSpaceRecord.Viewer> viewers, CancellationToken ct)
    {
        await writer.AddAsync(SharedIndexFileName, Encoding.ASCII.GetBytes(IndexJson(bundle.Id)), "Shared room", 16 * MiB, Container,
            new List<string> { SharedCommonTag }, ("Shared room.png", DemoThumbnail.Write(120, 170, 210)), ct);
        // One space for each of the lobby's groups: the environment and the note, each with its own picture.
        var small = new List<DemoSpaceRecord.Viewer> { viewers.First(v => v.Title == NoteTitle) };
        foreach (var (title, tag, tint) in new[]
        {
            (FeaturedTitle, FeaturedTag, (R: (byte)250, G: (byte)200, B: (byte)90)),
            (TrainingTitle, TrainingTag, (R: (byte)120, G: (byte)210, B: (byte)150)),
            (TemplateTitle, TemplateTag, (R: (byte)170, G: (byte)140, B: (byte)240)),
            (ProcedureSpaceTitle, ProcedureTag, (R: (byte)240, G: (byte)130, B: (byte)150)),
        })
        {
            var record = DemoSpaceRecord.Write(title, Vector3.Zero, environment, small);
            await writer.AddAsync(title + ".space", Encoding.ASCII.GetBytes(record), title, 0, Container, new List<string>(UserTags) { tag },
                (title + ".png", DemoThumbnail.Write(tint.R, tint.G, tint.B)), ct);
        }
    }

    public const string DashboardTitle = "Pump dashboard";

    /// <summary>A dashboard of the workspace's first device, its points side by side; none without a device.</summary>
    public static DemoSpaceRecord.Viewer? Dashboard(IReadOnlyList<IotDeviceSettings> devices)
    {
        if (devices.FirstOrDefault() is not { } device) return null;
        var points = device.DataPoints.Select(p => System.Text.Json.JsonSerializer.SerializeToNode(Talven.Server.Endpoints.IotEndpoints.Point(p))!).ToList();
        var json = new JsonObject
        {
            ["Id"] = "demo-dashboard",
            ["Name"] = DashboardTitle,
            ["CurrentLayout"] = 0,
            ["Devices"] = new JsonArray(new JsonObject
            {
                ["Id"] = device.Id,
                ["DeviceRefId"] = device.DeviceRefId,
                ["DataPoints"] = new JsonArray(points.Select(p => (JsonNode?)p.DeepClone()).ToArray()),
                ["DisplayName"] = device.DisplayName,
            }),
            ["EnabledDataPoints"] = new JsonArray(points.Select(p => (JsonNode?)p).ToArray()),
        };
        // To the right, beside the rows of the start view, so it covers none of them.
        return new("IoTViewerSetup", DashboardTitle, null, DemoSpaceRecord.IotDashboard, new Vector3(2.9f, 1.3f, 1.2f), new Vector3(0f, -70f, 0f), Vector3.One,
            UnsavedExtension: "iot", UnsavedPayload: json.ToJsonString());
    }

    /// <summary>The note viewer shows its record's text, not the file's: the record carries it.</summary>
    public static JsonObject NoteState() => new() { ["TextContent"] = NoteText, ["TextSize"] = NoteTextSize };

    public const float NoteTextSize = 40f;

    /// <summary>The environment index: the same bundle for every platform.</summary>
    public static string IndexJson(string bundleId) => new JsonObject
    {
        ["MinimumVersion"] = "2.3",
        ["CurrentVersion"] = "2.3",
        ["PCBundleId"] = bundleId,
        ["AndroidBundleId"] = bundleId,
        ["iOSBundleId"] = bundleId,
        ["MacBundleId"] = bundleId,
        ["VisionOSBundleId"] = bundleId,
        ["ReportID"] = null,
        ["AlternateVersions"] = new JsonArray(),
    }.ToJsonString();

    /// <summary>The model's two clips: the dial turns once in 4 s; the dial is pushed in and springs back in 2 s.</summary>
    public static IReadOnlyList<DemoClip> ModelClips()
    {
        var dial = ModelBoxes().Single(b => b.Name == "Dial").Center;
        var turn = new Dictionary<float, Quaternion>();
        for (int i = 0; i <= 4; i++) turn[i] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f * i);
        var push = new Dictionary<float, Vector3>
        {
            [0f] = dial,
            [1f] = dial - new Vector3(0f, 0f, 0.015f),
            [2f] = dial,
        };
        return new[]
        {
            new DemoClip("Dial turn", "Dial", turn, null),
            new DemoClip("Dial push", "Dial", null, push),
        };
    }

    /// <summary>The model's info panel texts and its measured box (centre and half-size, engine axes), so a room can be checked before the download.</summary>
    public static JsonObject ModelInfo() => new()
    {
        ["Description"] = ModelDescription,
        ["InfoUrl"] = ModelInfoUrl,
        ["ModelMetaData"] = new JsonObject
        {
            ["Bounds"] = new JsonObject
            {
                ["center"] = new JsonObject { ["x"] = 0f, ["y"] = 0.35f, ["z"] = 0f },
                ["extents"] = new JsonObject { ["x"] = 0.4f, ["y"] = 0.35f, ["z"] = 0.3f },
            },
        },
    };

    /// <summary>A small machine: a base, a housing and a dial, about 0.7 m tall.</summary>
    public static IReadOnlyList<DemoBox> ModelBoxes() => new[]
    {
        new DemoBox("Base", new Vector3(0f, 0.05f, 0f), new Vector3(0.8f, 0.1f, 0.6f), new Vector4(0.2f, 0.22f, 0.25f, 1f)),
        new DemoBox("Housing", new Vector3(0f, 0.4f, 0f), new Vector3(0.6f, 0.6f, 0.45f), new Vector4(0.85f, 0.45f, 0.12f, 1f)),
        new DemoBox("Dial", new Vector3(0f, 0.55f, 0.24f), new Vector3(0.2f, 0.2f, 0.04f), new Vector4(0.1f, 0.5f, 0.8f, 1f)),
    };
}
