using Talven.Foundation.Runtime;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Launch;
using Talven.Common;
using Talven.Platform.XR.Simulation;
using Talven.Demos.Headset;
using Talven.Demos.ScriptedSignIn;
using Talven.Ar.Qr;

namespace Talven.Demos.QrCodes;

/// <summary>
/// The lobby's code scanner on the simulated Quest-kind headset (--demo qrlobby): once signed in, a code on the
/// room's wall holds the demo space's launch link, the head faces it, QR CODE is pressed, and the run is ready once
/// the code's card shows the space with Start and the guidance has gone.
/// </summary>
public sealed class QrLobbyDemoDriver : DesktopScript
{
    /// <summary>Where the code hangs (on the far wall beside the reception desk, facing the user) and its side length.</summary>
    public static readonly Vector3 CodePosition = new(2.4f, 1.5f, 6.5f);
    public const float CodeSize = 0.3f;

    /// <summary>Where the head stands while it reads the code, and after, looking at the card.</summary>
    public static readonly Vector3 HeadPosition = new(2.4f, 1.6f, 5.1f);

    /// <summary>How long the demo waits for each step before it says so in the window.</summary>
    public const float StepTimeoutSeconds = 60f;

    /// <summary>The frames each step is given at the least, however long they take (five seconds at sixty frames a second).</summary>
    public const int StepTimeoutFrames = 300;

    private static bool _shown;

    static QrLobbyDemoDriver() => StaticResets.Register("Desktop.QrLobbyDemoDriver", () => _shown = false);

    /// <summary>The signed-in run it follows.</summary>
    public DemoSignIn? SignIn { get; set; }

    /// <summary>The code's card shows the space's title, picture and Start, and no guidance is left on the screen.</summary>
    public static bool Shown => _shown;

    private bool _facingCode;

    protected override void Awake() => _shown = false;

    protected override IEnumerator Run()
    {
        // Each step's bound is one of real time and of frames together: a busy machine gives the program few frames a
        // second, and the answers a step waits for come back on the main thread.
        var step = new FrameTimeBound(TimeSpan.FromSeconds(StepTimeoutSeconds), StepTimeoutFrames, Now(), Time.FrameCount);
        static TimeSpan Now() => TimeSpan.FromSeconds(Time.RealtimeSinceStartupAsDouble);
        // A stage reached gives the next its own bound, here and in the run's limit.
        void Restart()
        {
            step.Renew(Now(), Time.FrameCount);
            Stepped();
        }
        bool Past(int times) => step.Passed(Now(), Time.FrameCount, times);
        bool TimedOut() => Past(1);
        // Signing in takes what the machine gives it: the local server starts first (one that cannot start ends the run),
        // then each step of the sign-in gets the bound anew, and moves this run on too.
        int signInSteps = 0;
        while (SignIn is { Finished: false } signIn && (signIn.Steps == 0 || signIn.Steps != signInSteps
                   || !Past(2)))
        {
            if (signIn.Steps != signInSteps)
            {
                signInSteps = signIn.Steps;
                Restart();
            }
            yield return null;
        }
        var user = TalvenStateManager.GetSingleton<TalvenUserState>(true);
        var spaces = TalvenStateManager.GetSingleton<SpaceListState>(true);
        Restart();
        string? spaceId = null, workspaceId = null;
        QrCodeLobbyManager? manager = null;
        SessionBrowser? lobby = null;
        Camera? camera = null;
        while (!TimedOut())
        {
            spaceId = spaces?.SpaceList.Value.FirstOrDefault(s => s.MetaData?.Title == DemoHost.Current.SeededSpaceTitle)?.id;
            workspaceId = user?.SelectedWorkSpace.Value?.WorkspaceId;
            manager = FindFirstObjectByType<QrCodeLobbyManager>(true);
            lobby = FindFirstObjectByType<SessionBrowser>(true);
            camera = Camera.Main;
            if (spaceId is not null && workspaceId is not null && manager is not null && lobby?.QrCodeCard is not null && camera is not null
                && user?.UserFlowState.Value == TalvenUserState.FlowState.Normal) break;
            yield return null;
        }
        if (spaceId is null || workspaceId is null || manager is null || lobby?.QrCodeCard is null || camera is null)
        {
            Fail(SignIn is { Finished: false } ? "The demo account's sign-in did not finish." : spaceId is null || workspaceId is null
                ? "The demo space was not listed after signing in." : "The lobby's QR CODE card was not found.");
            yield break;
        }

        // The room around the headset with the code on its wall; the headset's scanner reads what its camera sees.
        string link = "talvenxr://open?workspaceid=" + Uri.EscapeDataString(workspaceId) + "&spaceid=" + Uri.EscapeDataString(spaceId);
        var room = SimulatedRoom.Create(new Vector3(6f, 3f, 9f), new Vector3(0f, 0f, 2.5f));
        room.AddPoster("QR Code", ArCameraDemoScene.CodeTexture(link), CodePosition, Quaternion.Identity, new Vector2(CodeSize, CodeSize));
        SimulatedRoom.HideFrom(camera);
        // The headset's scene brings its scanner with the AR kit; one is made here only where the scene has none.
        if (manager._qrCodeScanner is not { } scanner || !scanner) manager._qrCodeScanner = ArAssets.CreateHeadsetKit(camera).Scanner;
        Log.Info("[QrLobbyDemo] a wall code holds the demo space's launch link");

        // QR CODE is live in this state: pressed as a person would.
        Restart();
        MainMenuButtonDisplay? card = null;
        while (!TimedOut() && (card = Display(lobby)) is not { _button.Interactable: true }) yield return null;
        if (card?._button is not { Interactable: true } button)
        {
            Fail("The lobby's QR CODE card stayed greyed in the headset's state.");
            yield break;
        }
        // A sample costs the scanner two frames and expires by the engine's clock: at a busy machine's third of a
        // second a frame the first of six has expired before the sixth comes, so the scan never ends. Frames no
        // longer than the scanner's interval keep a headset's pace, whatever the machine gives.
        float maximumDelta = Time.MaximumDeltaTime;
        Time.MaximumDeltaTime = MathF.Min(maximumDelta, QrAlignmentControllerVR.FrameInterval);
        button.Press();
        // The head turns from the lobby's screen to the wall: the screen stays behind, out of the picture.
        if (lobby.SceneObject.GetComponentInParent<Talven.Engine.UI.Canvas>()?.RootCanvas is { } screen) screen.Enabled = false;
        _facingCode = true;
        Log.Info("[QrLobbyDemo] QR CODE pressed");

        Restart();
        while (!TimedOut() && !CardShown(manager)) yield return null;
        Time.MaximumDeltaTime = maximumDelta;
        if (!CardShown(manager))
        {
            Fail("The headset's scanner found no card for the wall code within a minute.");
            yield break;
        }
        var preview = manager._visibleQrCodePreview!;
        var at = preview.Transform.Position;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[QrLobbyDemo] the card shows '{0}' at ({1:F3}, {2:F3}, {3:F3})",
            preview._spaceTitle!.Text, at.X, at.Y, at.Z));
        _shown = true;
    }

    private static MainMenuButtonDisplay? Display(SessionBrowser lobby) =>
        FindObjectsByType<MainMenuButtonDisplay>().FirstOrDefault(d => d.Data == lobby.QrCodeCard!.Entry && d.SceneObject.ActiveInHierarchy);

    private static bool CardShown(QrCodeLobbyManager manager) =>
        manager._visibleQrCodePreview is { } preview && preview
        && preview._previewParent is { ActiveInHierarchy: true }
        && preview._previewImage is { Sprite: not null }
        && !string.IsNullOrEmpty(preview._spaceTitle?.Text)
        && Talven.Ar.AnchorGuidanceController.ExistingInstance is not { CurrentGuide.ActiveInHierarchy: true };

    // The head is scripted: it faces the wall code once the scan is asked for.
    protected override void LateUpdate()
    {
        if (!_facingCode || Camera.Main is not { } camera) return;
        var rotation = Mathx.LookRotation(CodePosition - HeadPosition, Vector3.UnitY);
        var head = camera.Transform;
        head.SetPositionAndRotation(HeadPosition, rotation);
        XrSimulation.Current?.SetHeadPose(HeadPosition, rotation);
    }

    private static void Fail(string sentence)
    {
        Log.Warning("[QrLobbyDemo] " + sentence);
        DemoHost.Current.ShowFailure(DemoFailure.ContentFailed, "QR lobby demo", sentence).Forget("[Desktop]", "QrLobbyDemoDriver.Show");
    }
}
