/*
 * Tests the scanner logic that needs no camera: collecting detections, agreeing on a pose, ending
 * or replacing a scan, and reading a code from pixels. The constructor publishes an alignment
 * state set to QR before it creates the scanner, and the tests watch AnchorGuidance on that state.
 * The consensus tests write straight into SampleBuffer and call CalculateConsensusPose, while the
 * collecting tests go through AddSample, which depends on SamplesCollected and on host time.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Ar.Qr;
using Talven.Engine;
using Talven.Platform.AR;
using Talven.Tests.Engine.Core;
using Talven.Tests.Foundation;
using Talven.Tests.Platform.AR;

namespace Talven.Tests.Ar;

public class QrAlignmentControllerTests : EngineTestBase
{
    private readonly LogCapture _log;
    private readonly AnchorAlignmentState _alignment;
    private readonly QrAlignmentController _scanner;

    public QrAlignmentControllerTests()
    {
        _log = new LogCapture(reset: false);
        _alignment = new AnchorAlignmentState();
        _alignment.AlignmentSystem.Set(EAlignmentSystem.QrAlignment);
        _alignment.Publish(true);
        _scanner = new SceneObject("QR Scanner").AddComponent<QrAlignmentController>();
        Host.Step();
    }

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    private static QrCodeInfo Sample(float yaw, bool wall = true, QrConfidence confidence = QrConfidence.High, float x = 0f) =>
        new(new Vector3(x, 1.5f, 2f), Mathx.FromEuler(0f, yaw, 0f), 1.5f, null, wall, (int)confidence);

    /// <summary>
    /// Replaces the buffer directly, so the warm-up and the one-second wait play no part, and the
    /// order of the arguments is the order of arrival.
    /// </summary>
    private void Buffer(params QrCodeInfo[] samples)
    {
        _scanner.SampleBuffer.Clear();
        _scanner.SampleBuffer.AddRange(samples);
    }

    /// <summary>
    /// The count is raised before AddSample, which goes by it to tell warm-up detections from
    /// samples. The result says whether the buffer is ready for a consensus attempt.
    /// </summary>
    private bool Add(bool wall = true)
    {
        _scanner.SamplesCollected++;
        return _scanner.AddSample(null, Vector3.Zero, Quaternion.Identity, 0f, wall, (int)QrConfidence.High);
    }

    private QrReadResult? Decoded(Task<QrReadResult?> decode)
    {
        Host.RunUntil(() => decode.IsCompleted, what: "the decode");
        return decode.Result;
    }

    private static float Yaw(Quaternion q) => QrAlignmentController.SignedYaw(q);

    [Fact]
    public void The_first_two_detections_warm_up_and_the_third_is_the_first_sample()
    {
        // From 1, the first Add makes the count 2, which is still warm-up; the next makes it 3 and
        // stores sample 1 of 6.
        _scanner.SamplesCollected = 1;
        Assert.False(Add());
        Assert.Empty(_scanner.SampleBuffer);

        Assert.False(Add());
        Assert.Single(_scanner.SampleBuffer);
        Assert.Contains("[QR] Collected sample 1/6...", _log.Infos);
    }

    [Fact]
    public void Six_samples_within_a_second_try_nothing_and_the_seventh_after_a_second_does()
    {
        // Starting past the warm-up, each call stores a sample. Six are enough in number, but the
        // oldest is not yet MinDetectionTime old, so the calls return false; once it is, the next
        // one returns true.
        _scanner.SamplesCollected = 2;
        for (int i = 0; i < 6; i++)
        {
            Assert.False(Add());
            Host.Step(5);
        }
        float first = _scanner.SampleBuffer[0].Timestamp;
        Host.RunUntil(() => Time.CurrentTime - first >= QrAlignmentController.MinDetectionTime, what: "a second after the first sample");

        Assert.True(Add());
    }

    [Fact]
    public void Equal_wall_and_floor_counts_let_the_newest_sample_decide()
    {
        // Three wall samples at yaw 0 stand against three floor samples at yaw 90. The losing kind
        // has to be left out, or the 90 degrees between them would reject the attempt. The last
        // entry is floor here and wall in the second buffer.
        Buffer(Sample(0f), Sample(90f, wall: false), Sample(0f), Sample(90f, wall: false), Sample(0f), Sample(90f, wall: false));
        var floor = _scanner.CalculateConsensusPose();
        Assert.True(floor.Success);
        Assert.Equal(90f, Yaw(floor.Rotation), 2);

        Buffer(Sample(90f, wall: false), Sample(0f), Sample(90f, wall: false), Sample(0f), Sample(90f, wall: false), Sample(0f));
        var wall = _scanner.CalculateConsensusPose();
        Assert.True(wall.Success);
        Assert.Equal(0f, Yaw(wall.Rotation), 2);
    }

    /// <summary>
    /// One yaw of 10.5 among zeros rejects the whole attempt, whereas one of 5 is merely left out.
    /// Three samples must remain: 5, 0, 0, 0 keeps three and succeeds, 5, 0, 0 keeps two and fails.
    /// A plain mean of 359, 1, 359, 1 would be 180 instead of 0, hence the average round the
    /// circle.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10.5f, 0f, 0f, 0f }, false, 0f)]
    [InlineData(new[] { 5f, 0f, 0f, 0f }, true, 0f)]
    [InlineData(new[] { 359f, 1f, 359f, 1f }, true, 0f)]
    [InlineData(new[] { 179f, -179f, 179f, -179f }, true, 180f)]
    [InlineData(new[] { 5f, 0f, 0f }, false, 0f)]
    public void The_yaw_consensus_rejects_outliers_skips_near_misses_and_averages_round_the_circle(float[] yaws, bool success, float expectedYaw)
    {
        Buffer(yaws.Select(y => Sample(y)).ToArray());

        var result = _scanner.CalculateConsensusPose();

        Assert.Equal(success, result.Success);
        if (!success)
        {
            Assert.Equal(Vector3.Zero, result.Position);
            Assert.Equal(Quaternion.Identity, result.Rotation);
            return;
        }
        // Compared as an angle on the circle, since 180 and -180 are the same heading.
        Assert.True(MathF.Abs(QrAlignmentController.SmallestAngle(Yaw(result.Rotation), expectedYaw)) < 0.01f, $"yaw {Yaw(result.Rotation)}");
    }

    [Fact]
    public void An_outlier_is_logged_and_too_few_kept_samples_warn()
    {
        // Both buffers fail, but by different routes: 10.5 stops at the outlier check, while 5
        // gets past it and leaves too few samples.
        Buffer(Sample(10.5f), Sample(0f), Sample(0f));
        Assert.False(_scanner.CalculateConsensusPose().Success);
        Assert.Contains(_log.Infos, l => l.StartsWith("[QR] Rejecting because of outlier rotation", StringComparison.Ordinal));

        Buffer(Sample(5f), Sample(0f), Sample(0f));
        Assert.False(_scanner.CalculateConsensusPose().Success);
        Assert.Contains("[QR] We only have 2 samples after filtering rotation outliers. That not enough for a stable pose. Waiting for more samples.", _log.Warnings);
        // Every consensus line starts with the topic itself.
        Assert.DoesNotContain(_log.Lines, l => l.Text.StartsWith("$", StringComparison.Ordinal));
    }

    [Fact]
    public void Samples_of_lower_confidence_never_enter_and_the_position_is_the_last_kept_sample()
    {
        // The four High samples have yaws 0, 1, 0 and 2, so they agree. Those at 60, -60 and 120
        // would be outliers if they counted. The buffer ends with a Low sample, so x = 4 shows
        // that the last High one supplies the position.
        Buffer(Sample(0f, x: 1f), Sample(60f, confidence: QrConfidence.Low), Sample(1f, x: 2f), Sample(-60f, confidence: QrConfidence.Medium),
            Sample(0f, x: 3f), Sample(2f, x: 4f), Sample(120f, confidence: QrConfidence.Low));

        var result = _scanner.CalculateConsensusPose();

        Assert.True(result.Success);
        Assert.Equal(4f, result.Position.X);
        Assert.Equal(1.5f, result.HeightFromFloor);
        Assert.Contains("[QR] We have 4 samples of confidence 3", _log.Infos);
    }

    [Fact]
    public void Low_confidence_samples_warn()
    {
        // With nothing better in the buffer, Low is the highest confidence present and is used, at
        // the price of a warning.
        Buffer(Sample(0f, confidence: QrConfidence.Low), Sample(0f, confidence: QrConfidence.Low), Sample(0f, confidence: QrConfidence.Low));

        Assert.True(_scanner.CalculateConsensusPose().Success);
        Assert.Contains("[QR] Low confidence detected", _log.Warnings);
    }

    [Fact]
    public void Three_seconds_without_samples_empty_the_buffer_and_look_for_a_code_again()
    {
        _ = _scanner.GetQrCodePoseAsync();
        // Set after the request, which resets the count; 3 puts the sample past the warm-up.
        // HoldStill is set by hand below so that the later return to LookingForQr shows.
        _scanner.SamplesCollected = 3;
        _scanner.AddSample(null, Vector3.Zero, Quaternion.Identity, 0f, true, 3);
        _alignment.AnchorGuidance.Set(EAnchorGuidance.HoldStill);
        float added = _scanner.SampleBuffer[0].Timestamp;

        Host.RunUntil(() => Time.CurrentTime - added >= 2.9f, what: "almost three seconds");
        _scanner.FilterSamples();
        Assert.Single(_scanner.SampleBuffer);
        Assert.Equal(EAnchorGuidance.HoldStill, _alignment.AnchorGuidance.Value);

        Host.RunUntil(() => Time.CurrentTime - added > QrAlignmentController.MaxSampleLifetime, what: "three seconds");
        _scanner.FilterSamples();
        Assert.Empty(_scanner.SampleBuffer);
        Assert.Equal(EAnchorGuidance.LookingForQr, _alignment.AnchorGuidance.Value);
    }

    [Fact]
    public void A_second_request_cancels_the_first_and_starts_a_clean_scan()
    {
        var first = _scanner.GetQrCodePoseAsync();
        // Leftovers for the second request to clear; without them the zero count and the empty
        // buffer would prove nothing.
        _scanner.SamplesCollected = 4;
        _scanner.SampleBuffer.Add(Sample(0f));

        var second = _scanner.GetQrCodePoseAsync();

        Assert.True(first.IsCanceled);
        Assert.False(second.IsCompleted);
        Assert.True(_scanner.IsScanning);
        Assert.Equal(0, _scanner.SamplesCollected);
        Assert.Empty(_scanner.SampleBuffer);
        Assert.Equal(EAnchorGuidance.LookingForQr, _alignment.AnchorGuidance.Value);
    }

    [Fact]
    public void Switching_to_manual_alignment_cancels_the_scan_and_clears_the_guidance()
    {
        var scan = _scanner.GetQrCodePoseAsync();
        Assert.Equal(EAnchorGuidance.LookingForQr, _alignment.AnchorGuidance.Value);

        _alignment.AlignmentSystem.Set(EAlignmentSystem.Manual);

        Assert.True(scan.IsCanceled);
        Assert.False(_scanner.IsScanning);
        Assert.Equal(EAnchorGuidance.None, _alignment.AnchorGuidance.Value);
    }

    [Fact]
    public void Disabling_the_base_scanner_cancels_its_request()
    {
        // The base scanner cancels the pending task and resets the guidance when disabled; the
        // headset scanner leaves both as they are.
        var scan = _scanner.GetQrCodePoseAsync();

        _scanner.Enabled = false;

        Assert.True(scan.IsCanceled);
        Assert.Equal(EAnchorGuidance.None, _alignment.AnchorGuidance.Value);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void One_or_two_result_points_give_their_mean_and_no_rotation(int count)
    {
        var points = new[] { new Vector2(100f, 50f), new Vector2(300f, 150f) }.Take(count).ToArray();
        var result = new QrReadResult("x", points);

        // Pixels are divided by the picture size: one point gives (0.25, 0.25), and two with the
        // mean (200, 100) give (0.5, 0.5).
        var centre = _scanner.GetQrCenter(result, 400, 200);

        var mean = points.Aggregate(Vector2.Zero, (a, b) => a + b) / count;
        Assert.Equal(new Vector2(mean.X / 400f, mean.Y / 200f), centre);
        Assert.Equal(0f, QrAlignmentController.GetQrRotation(result));
        Assert.Equal(Vector2.Zero, _scanner.GetQrCenter(null, 400, 200));
    }

    [Fact]
    public void Three_points_give_the_midpoint_of_the_diagonal_and_the_top_edge_direction()
    {
        // Bottom-left, top-left, top-right of a code turned 90 degrees in the picture.
        var result = new QrReadResult("x", [new Vector2(100f, 100f), new Vector2(100f, 0f), new Vector2(200f, 0f)]);

        // The diagonal runs from (100, 100) to (200, 0), so its middle is (150, 50). The top edge
        // goes from the second point to the third: (100, 0) is 0 degrees, and (0, 100) in the
        // turned code is 90.
        Assert.Equal(new Vector2(150f / 400f, 50f / 200f), _scanner.GetQrCenter(result, 400, 200));
        Assert.Equal(0f, QrAlignmentController.GetQrRotation(result), 3);
        var turned = new QrReadResult("x", [new Vector2(0f, 0f), new Vector2(100f, 0f), new Vector2(100f, 100f)]);
        Assert.Equal(90f, QrAlignmentController.GetQrRotation(turned), 3);
    }

    [Fact]
    public void A_low_contrast_code_decodes_after_thresholding_and_the_winning_threshold_goes_first()
    {
        var code = QrFixture.Create();
        var rgba = code.Draw(400, 400, 60, 60, 8);
        // Dark 115, light 135: too little contrast for the plain read; only the threshold 130 separates them.
        for (int i = 0; i < rgba.Length; i += 4) rgba[i] = rgba[i + 1] = rgba[i + 2] = rgba[i] < 100 ? (byte)115 : (byte)135;

        Assert.Null(Decoded(_scanner.DecodeQrCode((byte[])rgba.Clone(), 400, 400, false)));
        var result = Decoded(_scanner.DecodeQrCode(rgba, 400, 400, true));

        Assert.NotNull(result);
        Assert.Equal(QrFixture.Text, result.Text);
        // 130 lies between 115 and 135 and splits them into black and white; 170 and 210 are above
        // both and would leave one colour. The order is kept in the scanner's own array, so it
        // outlasts this decode.
        Assert.Equal(new byte[] { 130, 170, 210 }, _scanner.ImageThresholds);
        Assert.True(rgba[0] is 0 or 255, "the pixels stay binarised");
    }
}
