using Talven.Foundation.Runtime;
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Calls;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Platform.Rooms;
using Talven.Procedures.Player;
using Talven.Procedures.Runtime;

namespace Talven.Demos.ProcedureRuns;

/// <summary>
/// The procedure scene (`--procedure FOLDER`): the procedure in the folder, or, when it holds none, the demo procedure
/// downloaded into it from the backend, shown in a language (`--language`) with its models and image panels.
/// </summary>
public static class ProcedureScene
{
    public const string Name = "Procedure Demo";

    /// <summary>The procedure's content has loaded and stands in the scene.</summary>
    public static bool Shown { get; private set; }

    public static void Build(Scene scene, string folder, string? language, Func<CancellationToken, Task<string?>>? demoToken, bool play = false, bool infoBar = false)
    {
        Shown = false;
        // A video panel starts its player only once the platform is known; without it a step's video shows no picture.
        if (TalvenStateManager.GetSingleton<PlatformState>(silent: true) is null)
            new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        // The panel's styled widgets read the platform's sheet: without the manager each lookup warns.
        if (Talven.UI.DUZ.StylesheetManager.Instance is null) StyleAssets.CreateManager();
        RenderSettings.AmbientLight = new Color(0.4f, 0.4f, 0.44f);
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Procedural")!) { Name = "Sky" };
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().FieldOfView = 60f;
        camera.AddComponent<AudioListener>();
        // Played, the view takes in the panel to the right of the procedure too.
        camera.Transform.Position = play ? new Vector3(0.5f, 1.3f, -1.45f) : new Vector3(0f, 1.25f, -0.9f);
        camera.Transform.LookAt(play ? new Vector3(0.5f, 0.95f, 1.2f) : new Vector3(0f, 0.75f, 2.2f));
        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = 1.1f;
        sun.Transform.Rotation = Mathx.FromEuler(45f, -25f, 0f);
        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.Name = "Floor";
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Name = "Floor", Color = new Color(0.35f, 0.38f, 0.42f) };
        var opener = new SceneObject("Procedure Opener").AddComponent<ProcedureOpener>();
        (opener.Folder, opener.Language, opener.DemoToken, opener.Play, opener.InfoBar) = (folder, language, demoToken, play || infoBar, infoBar);
    }

    /// <summary>The file name of the seeded demo procedure, which the demos show whatever else the workspace holds.</summary>
    public const string DemoFileName = "Demo procedure." + ProcedureMenuUtils.ProcedureExtension;

    /// <summary>The demo procedure among the workspace's procedures; the user's own, published beside it, never stand in for it.</summary>
    public static BackendFileInfo? DemoRecord(IEnumerable<BackendFileInfo> procedures) =>
        procedures.FirstOrDefault(r => string.Equals(r.originalFileName, DemoFileName, StringComparison.Ordinal));

    /// <summary>
    /// The folder's procedure document, or null where the demo may be downloaded: a folder that does not exist yet
    /// (in one that does) or is empty. Anything else is refused, so the download never mixes into other files.
    /// </summary>
    public static string? FindDocument(string folder)
    {
        if (File.Exists(folder)) throw new InvalidOperationException(folder + " is a file, not a folder");
        if (!Directory.Exists(folder))
        {
            string? parent = Path.GetDirectoryName(Path.GetFullPath(folder));
            if (parent is null || !Directory.Exists(parent))
                throw new InvalidOperationException("the folder " + folder + " does not exist, nor does the folder it would be made in");
            return null;
        }
        // A download stopped before it was whole is fetched again from the start, and the log says so.
        if (ProcedureMenuUtils.DiscardPartialDownload(folder))
            Log.Warning("[Desktop] " + folder + " holds a procedure download that was stopped before it was whole; it is fetched again");
        string? document = Directory.GetFiles(folder, "*." + ProcedureMenuUtils.ProcedureExtension).Order(StringComparer.Ordinal).FirstOrDefault();
        if (document is null && Directory.EnumerateFileSystemEntries(folder).Any())
            throw new InvalidOperationException(folder + " holds other files but no procedure; the demo procedure is downloaded only into a new or empty folder");
        return document;
    }

    /// <summary>Signs the demo account in, fetches the demo when the folder is empty, and loads the procedure's media.</summary>
    internal sealed class ProcedureOpener : Component
    {
        public string Folder = "";
        public string? Language;
        public Func<CancellationToken, Task<string?>>? DemoToken;
        public bool Play;
        public bool InfoBar;
        private readonly CancellationTokenSource _stop = new();
        private LocalizedLoader? _loader;
        private FileUpload? _upload;

        /// <summary>Only fetches the file; the caller shows it.</summary>
        public bool FetchOnly;

        protected override void Start()
            => TaskFailures.Run(async () =>
        {
            if (FetchOnly) return;
            try
            {
                await Run(_stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                DemoHost.Current.ShowFailure(BackendUnavailableException.FailureFor(e),
                    "Procedure not shown", DemoHost.Sentence(e.Message)).Forget("[Desktop]", "Showing a failure");
            }
        }, "[Desktop]", "ProcedureScene.Start");

        protected override void OnDestroy()
        {
            _stop.Cancel();
            _loader?.Dispose();
            _upload?.Dispose();
        }

        private async Task Run(CancellationToken ct)
        {
            var (document, storage, spaces) = await Fetch(ct);
            await Show(document, storage, spaces, ct);
        }

        /// <summary>The procedure file of the folder, downloading the demo into it when it holds none.</summary>
        public async Task<(string Document, StorageManager? Storage, ContentSpaceManager Spaces)> Fetch(CancellationToken ct)
        {
            string? document = FindDocument(Folder);
            var system = ContentSystemAssets.Create();
            var spaces = system.GetComponent<ContentSpaceManager>()!;
            var content = system.GetComponent<ContentSystemManager>()!;
            spaces.Init();
            var address = await DemoHost.Current.BackendReady;
            StorageManager? storage = null;
            if (address is not null && DemoToken is not null)
            {
                string token = await DemoToken(ct) ?? throw BackendUnavailableException.DemoAccountRefused();
                storage = await SignIn(content, token, ct);
            }
            if (document is null)
            {
                if (storage is null) throw new InvalidOperationException("the folder holds no procedure and there is no backend to fetch the demo from");
                Directory.CreateDirectory(Folder);
                document = await DownloadDemo(storage, ct);
            }
            return (document, storage, spaces);
        }

        private async Task<StorageManager> SignIn(ContentSystemManager content, string token, CancellationToken ct)
        {
            var user = new TalvenUserState();
            user.Publish(true);
            var environment = new SceneObject("Backend Environment");
            environment.SetActive(false);
            environment.AddComponent<BackendEnvironmentSetup>().Environment = BackendEnvironmentSetup.BackendEnvironment.Localhost;
            environment.SetActive(true);
            // The version answer brings the endpoints every later request goes to.
            await new Talven.App.Login.VersionChecker(user).VersionCheck(null, null, ct);
            if (user.VersionResponse.Value is null) throw BackendUnavailableException.NoVersionAnswer();
            content.InitReferences(_ => Task.FromResult(token));
            content.InitializeContentSystem();
            var storage = content.StorageManager!;
            var (info, infoError) = await storage.GetUserInformationAsync(ct);
            if (info is null) throw new InvalidOperationException("no user information: " + infoError);
            storage.SetWorkspace(info.UserAccessResponse?.organizationAccess?.FirstOrDefault()?.Workspaces?.FirstOrDefault()?.WorkspaceId);
            _upload = new FileUpload(storage);
            ProcedureFileUtils.Init(storage, _upload);
            return storage;
        }

        private async Task<string> DownloadDemo(StorageManager storage, CancellationToken ct)
        {
            var search = new SearchSettings(Containers.main, null, null, ProcedureMenuUtils.ProcedureExtension);
            var (found, error) = await storage.RunDownloadInfoListRequest(search, null, false, false, OperationPriority.High, null);
            var record = DemoRecord(found) ?? throw new InvalidOperationException("no demo procedure (" + DemoFileName + ") on the backend" +
                (error is null ? "" : ": " + error));
            var result = await ProcedureMenuUtils.DownloadProcedureFromBackend(record, Folder);
            if (!result.Success || result.Path is null) throw new InvalidOperationException("the download failed: " + result.Error);
            Log.Info("[Desktop] downloaded " + record.originalFileName + " to " + Folder);
            return result.Path;
        }

        private async Task Show(string document, StorageManager? storage, ContentSpaceManager spaces, CancellationToken ct)
        {
            var (procedure, _, _) = await ProcedureFileUtils.LoadProcedure(document);
            if (procedure is null) throw new InvalidOperationException(document + " is no procedure");
            // A language the procedure does not have would show it without its texts, speech and localized media.
            var languages = procedure.Languages.Select(l => l.Locale).OfType<string>().ToList();
            if (Language is not null && languages.Count > 0 && !languages.Contains(Language, StringComparer.OrdinalIgnoreCase))
                throw new InvalidOperationException("the procedure has no language " + Language + " (it has " + string.Join(", ", languages) + ")");
            var playerObject = new SceneObject("Procedure Player");
            // Offline, the room client is the master of itself: every request is decided here.
            if (Play) playerObject.AddComponent<NetworkView>().ViewId = 1;
            var viewer = playerObject.AddComponent<ProcedureViewer>();
            ProcedureTemplateAssets.AddTo(playerObject);
            var player = playerObject.AddComponent<ProcedurePlayer>();
            player.Prefabs = ProcedurePrefabAssets.Create();
            player.HandEmulatorTemplate = HandEmulatorAssets.Template();
            player.LocalizedFlagLibrary = LocalizedFlagAssets.Create(playerObject.Transform);
            player.CurrentProcedure = procedure;
            viewer.procedurePlayer = player;
            ProcedureUI? panel = null;
            if (Play)
            {
                var sync = playerObject.AddComponent<ProcedureNetworkSync>();
                player.Init(viewer, sync);
                // With the info bar, the bar steers the procedure in place of the player's panel.
                if (!InfoBar)
                {
                    panel = ProcedureUIAssets.Build(playerObject.Transform);
                    panel.Init(viewer, player.State, sync);
                }
                if (EngineObject.FindFirstObjectByType<Talven.Engine.UI.EventSystem>() is null) Talven.Engine.UI.UIFactory.CreateEventSystem();
                player.GhostMaterial = ProcedurePrefabAssets.GhostMaterial();
                viewer.SetLocked(true);
            }
            viewer.State.ProcedureViewer.Set(viewer);
            viewer.State.EditorProcedureFolder.Set(Folder);
            _loader = new LocalizedLoader(viewer.State, Path.Combine(Application.TemporaryCachePath, "procedures"));
            _loader.SetLanguage(Language);
            // The player picks its language from the viewer's record at set-up.
            viewer.GetProcedureSetup().Language = Language?.ToLowerInvariant();
            player.LocalizedLoader = _loader;
            // The content system's manager holds the one cache of the scene.
            var manager = spaces.GetComponent<ProcedureManager>() ?? new SceneObject("Procedure Manager").AddComponent<ProcedureManager>();
            manager.Init(storage, spaces.Loader);
            var (ok, error) = await player.SetupAsync(procedure, ct);
            if (!ok) throw new InvalidOperationException("the content did not load: " + error);
            var root = player.ProcedureElementsParent!;
            Log.Info("[Desktop] procedure " + procedure.Title + " in " + _loader.CurrentLanguage + ": " + root.ChildCount + " instances, " +
                player.ReferenceManager.Count + " references");
            if (InfoBar)
            {
                await InfoBarScene.Show(manager, viewer, player, ct);
                Shown = true;
                return;
            }
            Shown = true;
            if (Play)
            {
                // The desk mouse reaches the procedure's objects through the input toolkit, as a user's would.
                if (Talven.Platform.InputToolkit.ToolkitInputSystem.Instance is null) Talven.Platform.InputToolkit.ToolkitInputSystem.Enable(Talven.Assets.RigAssets.PointerProfile());
                ProcedurePlayDriver.Start(player, panel!);
            }
        }
    }
}
