/*
 * Sets up a minimal camera rig and lets one component bring the content system from nothing to a
 * loaded space. Build only creates the objects; the work happens in StandInSignIn, whose Start
 * awaits Run. Run goes strictly in order: backend address, published states, version check, token,
 * offline room, content system, user information, workspace settings, login state, space list.
 * Later steps use what earlier ones stored, so a missing answer throws and Start logs it.
 * OnDestroy cancels the shared token source and disposes the room.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Platform.Rooms;
using Talven.XRCore;
using System.Numerics;

namespace Talven.Desktop;

/// <summary>
/// The demo space scene (`--demo space`): a camera rig, the content-system object and a scripted sign-in that
/// loads the first space of the demo workspace and places the camera at its start pose.
/// </summary>
public static class SpaceScene
{
    public const string Name = "Space Demo";

    /// <summary>
    /// With a null demoToken the scene is still built, but the sign-in stops early and loads no
    /// space.
    /// </summary>
    public static void Build(Scene scene, Func<CancellationToken, Task<string?>>? demoToken)
    {
        RenderSettings.AmbientLight = new Color(0.35f, 0.35f, 0.38f);
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Procedural")!) { Name = "Sky" };
        var rig = new SceneObject("Camera Rig");
        var head = new SceneObject("Main Camera") { Tag = "MainCamera" };
        head.Transform.SetParent(rig.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        head.AddComponent<Camera>().FieldOfView = 60f;
        head.AddComponent<AudioListener>();
        // Item UI asks for the camera every frame; without this each ask would warn.
        var headTransform = head.Transform;
        MRPlatformReferences.SetCameraPositionDelegate(() => headTransform);
        new SceneObject("XR Device Manager").AddComponent<BaseXRDeviceManager>();
        var signIn = new SceneObject("Stand-in Sign-in").AddComponent<StandInSignIn>();
        // The function is assigned after the component is added, so it has to be in place before
        // Run tests it for null.
        signIn.DemoToken = demoToken;
    }

    /// <summary>
    /// Signs the embedded server's demo account in (password grant), takes the version answer and the
    /// workspace's settings, reaches the login state with settings, lists the spaces and loads the first.
    /// </summary>
    private sealed class StandInSignIn : Component
    {
        public Func<CancellationToken, Task<string?>>? DemoToken;
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Kept in a field because OnDestroy disposes it and the viewer spawner's delegate reads it
        /// at each call.
        /// </summary>
        private RoomClient? _room;
        /// <summary>
        /// The content system asks for its token through a callback, which hands back this stored
        /// value without signing in again.
        /// </summary>
        private string? _token;

        /// <summary>
        /// Nobody can await an async void method, so exceptions have to end here. Cancellation
        /// stays silent because destroying the component causes it.
        /// </summary>
        protected override async void Start()
        {
            try
            {
                await Run(_stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                Log.Error("[Desktop] the demo space could not be loaded: " + e.Message);
            }
        }

        protected override void OnDestroy()
        {
            // Cancelling comes before the room is disposed; the room is null when Run ended before
            // creating one.
            _stop.Cancel();
            _room?.Dispose();
        }

        private async Task Run(CancellationToken ct)
        {
            var address = await DesktopApp.BackendReady;
            if (address is null || DemoToken is null)
            {
                // A run without a backend is a normal case: it logs at info level and returns
                // instead of throwing.
                Log.Info("[Desktop] no backend: no space is loaded");
                return;
            }
            var platform = new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false);
            platform.Publish(true);
            // The desktop places its camera at a space's start pose.
            var alignment = new AnchorAlignmentState();
            alignment.QrCamAccess.Set(true);
            alignment.Publish(true);
            var user = new TalvenUserState();
            user.Publish(true);
            new TalvenBackendUserSettings().Publish(true);

            var environment = new SceneObject("Backend Environment");
            // The object is inactive while its component is added, so Localhost is already chosen
            // when the object becomes active.
            environment.SetActive(false);
            environment.AddComponent<BackendEnvironmentSetup>().Environment = BackendEnvironmentSetup.BackendEnvironment.Localhost;
            environment.SetActive(true);
            await new Talven.App.Login.VersionChecker(user).VersionCheck(null, null, ct);
            // The check leaves its answer in the user state and not in a return value, so success
            // is read from there.
            if (user.VersionResponse.Value is null) throw new InvalidOperationException("the version check gave no answer");

            _token = await DemoToken(ct) ?? throw new InvalidOperationException("the demo account could not sign in");
            _room = new RoomClient(new RoomClientSettings { OfflineMode = true });
            // CreateRoom is tried only when Connect returned true; either one failing ends the
            // sign-in.
            if (!_room.Connect() || !_room.CreateRoom("local")) throw new InvalidOperationException("no offline room");

            var system = ContentSystemAssets.Create();
            system.GetComponent<ContentViewerSpawner>()!.Room = new RoomClientViewerRoom(() => _room);
            var spaces = system.GetComponent<ContentSpaceManager>()!;
            var content = system.GetComponent<ContentSystemManager>()!;
            // The error handlers are attached before Init, so errors raised during initialisation
            // are logged too.
            system.GetComponent<ContentErrorUIManager>()!.OnDisplayError += error => Log.Warning("[Desktop] content error: " + error);
            system.GetComponent<ContentErrorUIManager>()!.OnDisplayMemoryError += error => Log.Warning("[Desktop] memory error: " + error.Message);
            spaces.Init();
            content.InitReferences(_ => Task.FromResult(_token!));
            content.InitializeContentSystem();
            var storage = content.StorageManager!;
            var (info, infoError) = await storage.GetUserInformationAsync(ct);
            if (info is null) throw new InvalidOperationException("no user information: " + infoError);
            user.UserOrganizationInfo.Set(info);
            // Takes the first workspace of the first organisation only. With organisations A (w1,
            // w2) and B (w3) the result is w1; if A has no workspaces it is null, even though B
            // has one.
            var workspace = info.UserAccessResponse?.organizationAccess?.FirstOrDefault()?.Workspaces?.FirstOrDefault()?.WorkspaceId;
            storage.SetWorkspace(workspace);
            // The settings belong to a workspace, so this request follows SetWorkspace.
            var (settings, settingsError) = await storage.RunSettingsRequest();
            if (settings is null) throw new InvalidOperationException("no workspace settings: " + settingsError);
            user.AppSettings.Set(settings);
            // Set after the user information and the settings, so whoever reacts to this state
            // finds both filled in.
            user.UserLoginState.Set(TalvenUserState.LoginState.HasAppSettings);

            var loadingScreen = new SceneObject("Loading Screen").AddComponent<DesktopLoadingScreen>();
            loadingScreen.Attach(spaces, ApplicationInformationUtility.SafeInstance?.VersionString.Trim());
            await DesktopLoadingScreen.PublishFirstTipAsync(storage.GetBackend(), ct);

            // Both load handlers are attached before the listing starts, because its callback may
            // begin loading at once.
            spaces.ContentSpaceLoadedAnchorsSnapped += space =>
            {
                // The load reports its end through this event, so the camera is placed here and
                // not straight after LoadContentSpace.
                spaces.MovePlayerToStartPosition();
                foreach (var viewer in space.GetPermanentViewers())
                    Log.Info("[Desktop] " + viewer.CurrentTitle + ": " + viewer.GetRenderers().Count + " renderers at " + viewer.GetTransform().Position);
            };
            spaces.ContentSpaceLoadFailed += (reason, title, message) => Log.Warning("[Desktop] the space did not load: " + reason + " " + title + " " + message);
            spaces.ListAllContentSpaces(list =>
            {
                Log.Info("[Desktop] " + list.Count + " spaces in workspace " + workspace);
                // An empty list logs 0 spaces and loads nothing.
                if (list.FirstOrDefault() is { } first) spaces.LoadContentSpace(first);
            }, false, error => Log.Warning("[Desktop] the spaces could not be listed: " + error));
        }
    }
}
