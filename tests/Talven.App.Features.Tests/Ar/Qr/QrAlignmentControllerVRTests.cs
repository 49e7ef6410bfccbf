/*
 * Runs the headset QR scanner in a simulated room, from passthrough picture to finished pose.
 * Headset builds the room, the platform state, the camera access, the raycast manager and the
 * scanner; a scan test then hangs a code, calls GetQrCodePoseAsync and steps the host until the
 * task completes. The headset kind decides the course: Quest scans, Pico answers null at once and
 * Plain stays pending. Progress shows in AnchorGuidance on the alignment state, which the
 * constructor publishes before a scanner exists.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Ar.Qr;
using Talven.Engine;
using Talven.Platform.AR;
using Talven.Platform.XR.Simulation;
using Talven.Tests.Engine.Core;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.AR;

namespace Talven.Tests.Ar;

public class QrAlignmentControllerVRTests : EngineTestBase
{
    private readonly LogCapture _log;
    private readonly AnchorAlignmentState _alignment;

    public QrAlignmentControllerVRTests()
    {
        _log = new LogCapture(reset: false);
        _alignment = new AnchorAlignmentState();
        _alignment.AlignmentSystem.Set(EAlignmentSystem.QrAlignment);
        _alignment.Publish(true);
    }

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Relies on the alignment state published by the constructor. Camera access and raycaster are
    /// put into the scanner's fields before the first frame is stepped.
    /// </summary>
    private (ArRoomFixture Room, QrAlignmentControllerVR Scanner) Headset(SimulatedHeadsetKind kind)
    {
        var room = new ArRoomFixture(kind);
        new PlatformState(PlatformState.Type.VR, PlatformState.SubState.AR, false).Publish(true);
        var kit = new SceneObject("Headset Kit");
        var access = kit.AddComponent<PassthroughCameraAccess>();
        var raycaster = kit.AddComponent<EnvironmentRaycastManager>();
        var scanner = new SceneObject("QR Scanner").AddComponent<QrAlignmentControllerVR>();
        scanner.ARCamera = room.Camera;
        // As the kit's builder hands them in.
        (scanner._cameraAccess, scanner._envRaycastManager) = (access, raycaster);
        Host.Step();
        return (room, scanner);
    }

    // The scan has ended: its result, without waiting.
    private static QrCodeInfo? Finished(Task<QrCodeInfo?> scan)
    {
        Assert.True(scan.IsCompletedSuccessfully);
        return scan.Result;
    }

    private static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Mathx.Rad2Deg;

    [Fact]
    public void A_wall_code_ahead_gives_its_pose_within_2_cm_and_2_degrees()
    {
        var (room, scanner) = Headset(SimulatedHeadsetKind.Quest);
        var poster = room.HangOnWallAhead();
        // Filled from before the request, so the change to LookingForQr is caught too. Distinct
        // keeps the first occurrence of each value, so the check covers the order in which values
        // first appear, not a later return to one.
        var guidance = new List<EAnchorGuidance>();
        Talven.Foundation.State.TalvenStateManager.Subscribe(this, () => guidance.Add(_alignment.AnchorGuidance.Value), _alignment.AnchorGuidance);

        var scan = scanner.GetQrCodePoseAsync();
        Host.RunUntil(() => scan.IsCompleted, maxFrames: 3000, what: "a stable pose");

        var result = Finished(scan)!;
        Assert.True(Vector3.Distance(poster.Center, result.Position) <= 0.02f, $"at {result.Position}, the code at {poster.Center}");
        var facing = Vector3.Transform(Vector3.UnitZ, result.Rotation);
        Assert.True(AngleBetween(poster.Normal, facing) <= 2f, $"faces {facing}, the code faces {poster.Normal}");
        Assert.True(result.WallCode);
        // The height is the world y of the code, unlike the handheld scanner, which falls back to
        // NoFloorHeight without a floor plane.
        Assert.Equal(result.Position.Y, result.HeightFromFloor);
        Assert.Equal((int)QrConfidence.Medium, result.SampleConfidence);
        Assert.Equal(QrFixture.Text, result.QrCodeResult?.Text);
        // The subscription reports the value it starts from first.
        Assert.Equal([EAnchorGuidance.None, EAnchorGuidance.LookingForQr, EAnchorGuidance.HoldStill, EAnchorGuidance.Aligned], guidance.Distinct());
        Assert.False(scanner.IsScanning);
        Assert.Contains(_log.Infos, l => l.StartsWith("[QR] Raycasted to env hit: (", StringComparison.Ordinal));
        Assert.Contains(_log.Infos, l => l.StartsWith("[QR] Estimating from QR code points. Wall rotation: (", StringComparison.Ordinal));
        Talven.Foundation.State.TalvenStateManager.ClearAllSubscriptions(this);
    }

    [Fact]
    public void A_floor_code_turned_20_degrees_gives_its_yaw()
    {
        var (room, scanner) = Headset(SimulatedHeadsetKind.Quest);
        // On the floor about 0.95 m from the camera's foot point; seen from 1.6 m up, the code is
        // viewed at a slant from above.
        var code = new Vector3(0.3f, 0f, 0.9f);
        // Lying face up, its top edge turned 20 degrees from +z.
        var poster = room.Hang(code, Mathx.FromEuler(0f, 20f, 0f) * Mathx.LookRotation(-Vector3.UnitY, Vector3.UnitZ), size: 0.3f);
        room.LookAt(new Vector3(0f, 1.6f, 0f), code);

        var scan = scanner.GetQrCodePoseAsync();
        Host.RunUntil(() => scan.IsCompleted, maxFrames: 3000, what: "a stable pose");

        var result = Finished(scan)!;
        Assert.False(result.WallCode);
        Assert.True(Vector3.Distance(poster.Center, result.Position) <= 0.02f, $"at {result.Position}, the code at {poster.Center}");
        Assert.True(MathF.Abs(QrAlignmentController.SmallestAngle(QrAlignmentController.SignedYaw(result.Rotation), 20f)) <= 2f,
            $"yaw {QrAlignmentController.SignedYaw(result.Rotation)}");
        Assert.Contains(_log.Infos, l => l.StartsWith("[QR] Estimating from QR code points. Floor rotation: (", StringComparison.Ordinal));
    }

    /// <summary>
    /// The yaw comes from the direction between the two points. In x and z, (0, 1) to (1, 1) runs
    /// along +x, which is yaw 0; (0, 1) to (0, 0) runs along -z, which is +x turned by 90 degrees.
    /// Two equal points have no direction and give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    public void The_top_edge_of_a_floor_code_gives_its_yaw(float ax, float az, float bx, float bz, float expectedYaw)
    {
        var yaw = QrAlignmentControllerVR.YawFromTopEdge(new Vector3(ax, 0f, az), new Vector3(bx, 0f, bz));

        Assert.Equal(expectedYaw, QrAlignmentController.SignedYaw(yaw), 3);
    }

    [Fact]
    public void On_a_pico_headset_the_request_answers_none_at_once_and_leaves_the_guidance()
    {
        var (_, scanner) = Headset(SimulatedHeadsetKind.Pico);
        // Set by hand because a scan that really began would change it to LookingForQr.
        _alignment.AnchorGuidance.Set(EAnchorGuidance.HoldStill);

        var scan = scanner.GetQrCodePoseAsync();
        Host.Step();

        Assert.True(scan.IsCompletedSuccessfully);
        Assert.Null(Finished(scan));
        Assert.Equal(EAnchorGuidance.HoldStill, _alignment.AnchorGuidance.Value);
        Assert.False(scanner.IsScanning);
    }

    [Fact]
    public void On_a_plain_headset_the_scan_stays_pending_until_cancelled()
    {
        var (room, scanner) = Headset(SimulatedHeadsetKind.Plain);
        room.HangOnWallAhead();

        var scan = scanner.GetQrCodePoseAsync();
        // After 120 frames with a code ahead, no detection has been counted and the task is still
        // open; in this test only CancelScanning ends it.
        Host.Step(120);
        Assert.False(scan.IsCompleted);
        Assert.True(scanner.IsScanning);
        Assert.Equal(0, scanner.SamplesCollected);

        scanner.CancelScanning();
        Assert.True(scan.IsCanceled);
    }

    [Fact]
    public void Disabling_the_headset_scanner_leaves_the_request_pending_and_the_guidance_as_it_was()
    {
        var (_, scanner) = Headset(SimulatedHeadsetKind.Quest);
        var scan = scanner.GetQrCodePoseAsync();
        Host.Step();

        // Disabling stops the scanning but does not complete the task, so code awaiting it gets no
        // answer from this step alone. The base scanner cancels its task and sets the guidance to
        // None.
        scanner.Enabled = false;

        Assert.False(scan.IsCompleted);
        Assert.False(scanner.IsScanning);
        Assert.Equal(EAnchorGuidance.LookingForQr, _alignment.AnchorGuidance.Value);
    }

    [Fact]
    public void Frames_are_processed_at_most_every_0_15_s()
    {
        var (room, scanner) = Headset(SimulatedHeadsetKind.Quest);
        room.HangOnWallAhead();
        var scan = scanner.GetQrCodePoseAsync();
        var started = new List<float>();
        bool wasProcessing = false;
        Host.RunUntil(() =>
        {
            // A processed frame is counted when ProcessingFrame goes from false to true between
            // two checks, so one that spans several host frames is counted once.
            if (scanner.ProcessingFrame && !wasProcessing) started.Add(Time.CurrentTime);
            wasProcessing = scanner.ProcessingFrame;
            return scan.IsCompleted;
        }, maxFrames: 3000, what: "a stable pose");

        // Two warm-up detections and six samples make at least eight frames. The small tolerance
        // in the interval check absorbs rounding in the float subtraction.
        Assert.True(started.Count >= 8, $"{started.Count} frames");
        for (int i = 1; i < started.Count; i++) Assert.True(started[i] - started[i - 1] >= QrAlignmentControllerVR.FrameInterval - 1e-4f, $"frames at {started[i - 1]} and {started[i]}");
    }

    [Fact]
    public void A_frame_decoded_after_its_scan_was_replaced_adds_nothing_to_the_next()
    {
        var (room, scanner) = Headset(SimulatedHeadsetKind.Quest);
        var access = EngineObject.FindFirstObjectByType<PassthroughCameraAccess>()!;
        room.HangOnWallAhead();
        // The picture in flight may have begun before the code hung: the one after it shows the code.
        long shown = access.FrameCount;
        Host.RunUntil(() => access.FrameCount >= shown + 2 && access.CurrentTexture is not null, what: "a passthrough picture of the code");
        var first = scanner.GetQrCodePoseAsync();
        // Gives the second request a count to reset.
        scanner.SamplesCollected = 5;

        // A frame of the first scan is in its decode when a second scan replaces it.
        var stale = scanner.ProcessCameraFrame();
        var second = scanner.GetQrCodePoseAsync();
        // The second scan reads no frame of its own meanwhile: only the stale one could count.
        scanner.ProcessingFrame = true;
        Host.RunUntil(() => stale.IsCompleted, what: "the stale frame");

        Assert.True(first.IsCanceled);
        Assert.False(second.IsCompleted);
        // A stale frame that was accepted would raise the count to 1 yet store nothing, being a
        // warm-up detection, so the empty buffer alone would not reveal it.
        Assert.Equal(0, scanner.SamplesCollected);
        Assert.Empty(scanner.SampleBuffer);
        scanner.CancelScanning();
    }

    [Fact]
    public void In_the_editor_the_scan_is_simulated()
    {
        var (_, scanner) = Headset(SimulatedHeadsetKind.Quest);
        // No code hangs in the room: in the editor the result is a fixed wall pose, 1.5 m up and 4
        // m along z, and the guidance still goes from LookingForQr to Aligned.
        Application.IsEditor = true;

        var scan = scanner.GetQrCodePoseAsync();
        Assert.Equal(EAnchorGuidance.LookingForQr, _alignment.AnchorGuidance.Value);
        Host.RunUntil(() => scan.IsCompleted, maxFrames: 6000, what: "the simulated result");

        var result = Finished(scan)!;
        Assert.Equal(new Vector3(0f, 1.5f, 4f), result.Position);
        Assert.Equal(Quaternion.Identity, result.Rotation);
        Assert.True(result.WallCode);
        Assert.Equal(1.5f, result.HeightFromFloor);
        Assert.Equal(EAnchorGuidance.Aligned, _alignment.AnchorGuidance.Value);
    }
}
