using Talven.Foundation.Runtime;
using System.Globalization;
using System.Numerics;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Platform.XR.Simulation;
using Talven.Demos.SpaceSession;
using Talven.Ar.Qr;

namespace Talven.Demos.QrCodes;

/// <summary>
/// Plays the AR mode's part in the QR demo: once the space is loaded it is treated as a QR-aligned AR space
/// without its environment, the headset scanner runs while the head looks down at the code, and the pose found
/// goes to the space manager as the space's master position.
/// </summary>
public sealed class QrDemoDriver : Component
{
    /// <summary>How long the demo waits for a stable pose before it says so in the window.</summary>
    public const float ScanTimeoutSeconds = 60f;

    private static bool _aligned;
    private ContentSpaceManager? _spaces;
    private float _scanStarted = -1f;
    private bool _failed;
    private float? _maximumDelta;

    static QrDemoDriver() => StaticResets.Register("Desktop.QrDemoDriver", () => (_aligned, _viewShown) = (false, false));

    public ArAssets.HeadsetKit? Kit { get; set; }

    public Transform? Head { get; set; }

    private static bool _viewShown;

    /// <summary>The space is on the code and the passthrough picture shows the room from the viewing pose.</summary>
    /// <remarks>An AR space keeps the user where they stand, so no start pose is waited for.</remarks>
    public static bool Shown => _aligned && _viewShown && SpaceScene.ItemsShown;

    /// <summary>The pose the scanner found, once found.</summary>
    public Talven.Ar.Qr.QrCodeInfo? Result { get; private set; }

    protected override void Awake() => (_aligned, _viewShown) = (false, false);

    protected override void Update()
    {
        if (_spaces is null && ContentSpaceManager.ExistingInstance is { } spaces)
        {
            _spaces = spaces;
            spaces.ContentSpaceLoaded += OnSpaceLoaded;
        }
        if (_aligned && !_viewShown && Head is not null && Kit is { } kit)
        {
            // The picture behind the items is one taken from where the head now stands.
            var lens = Talven.Platform.AR.PassthroughCameraAccess.LensPoseFor(new Talven.Platform.InputToolkit.Pose(Head.Position, Head.Rotation));
            _viewShown = Vector3.Distance(kit.CameraAccess.FramePose.Position, lens.Position) < 1e-3f;
        }
        if (_scanStarted >= 0f && !_aligned && !_failed && Time.CurrentTime - _scanStarted > ScanTimeoutSeconds)
        {
            _failed = true;
            EndScanPace();
            DemoHost.Current.ShowFailure(DemoFailure.ContentFailed, "QR code not found",
                "The headset's scanner found no stable pose of the code on the floor within a minute.").Forget("[Desktop]", "Showing a failure");
        }
    }

    // The head is scripted: it looks down at the code while the scanner runs, then steps back to see the placed space.
    protected override void LateUpdate()
    {
        if (Head is null) return;
        Vector3 from = QrDemoScene.ScanHead, target = QrDemoScene.CodePosition;
        if (Result is { } code)
        {
            from = code.Position + Vector3.Transform(QrDemoScene.ViewHeadFromCode, code.Rotation);
            target = code.Position + Vector3.Transform(QrDemoScene.ViewTargetFromCode, code.Rotation);
            from.Y = QrDemoScene.ViewHeadFromCode.Y;
        }
        var rotation = Mathx.LookRotation(target - from, Vector3.UnitY);
        if (Head.Parent is { } rig) rig.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        Head.SetPositionAndRotation(from, rotation);
        XrSimulation.Current?.SetHeadPose(from, rotation);
    }

    protected override void OnDestroy()
    {
        if (_spaces is not null) _spaces.ContentSpaceLoaded -= OnSpaceLoaded;
        EndScanPace();
    }

    // A sample costs the scanner two frames and expires by the engine's clock: at a busy machine's third of a second a
    // frame the first of six has expired before the sixth comes, so the scan never ends. Frames no longer than the
    // scanner's interval keep a headset's pace, whatever the machine gives.
    private void BeginScanPace()
    {
        _maximumDelta ??= Time.MaximumDeltaTime;
        Time.MaximumDeltaTime = MathF.Min(_maximumDelta.Value, QrAlignmentControllerVR.FrameInterval);
    }

    private void EndScanPace()
    {
        if (_maximumDelta is not { } maximumDelta) return;
        Time.MaximumDeltaTime = maximumDelta;
        _maximumDelta = null;
    }

    private void OnSpaceLoaded(ContentSpace space)
        => TaskFailures.Run(async () =>
    {
        // A physical space anchored by a QR code: the room itself is its environment.
        space.IsARSpace = true;
        space.IsQrSpace = true;
        _spaces?.TurnOffEnvironment(false);
        if (Kit is null) return;
        _scanStarted = Time.CurrentTime;
        BeginScanPace();
        try
        {
            var result = await Kit.Scanner.GetQrCodePoseAsync();
            if (result is null || _spaces is null || IsDestroyed) return;
            Result = result;
            _spaces.OnMasterPositionFound(result.Position, result.Rotation, result.HeightFromFloor);
            _spaces.OnMasterPositionStabilized();
            var origin = space.Transform;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[QrDemo] the space's origin is on the code at ({0:F3}, {1:F3}, {2:F3}), turned {3:F1} degrees",
                origin.Position.X, origin.Position.Y, origin.Position.Z, Mathx.ToEuler(origin.Rotation).Y));
            _aligned = true;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Exception(e);
            _failed = true;
            DemoHost.Current.ShowFailure(DemoFailure.ContentFailed, "QR alignment failed", DemoHost.Sentence(e.Message)).Forget("[Desktop]", "QrDemoDriver.Show");
        }
        finally
        {
            EndScanPace();
        }
    }, "[Desktop]", "QrDemoDriver.OnSpaceLoaded");
}
