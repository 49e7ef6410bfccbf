/*
 * Measures frame placement for notes and dashboards, and the delivery of polled values to
 * dashboards. Setup creates 30 frames, collects the dashboard viewers among them, and registers
 * their enabled points with a poller under composite keys. The poll benchmark hands prepared
 * answers to that poller, whose callbacks pass them to the viewers, and then flushes each viewer.
 * Its baseline only serializes the same dashboards.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Content;

/// <summary>
/// Notes and IoT dashboards: one frame's placement of 20 notes and 10 dashboards, and 100
/// polled points for 10 dashboards (callbacks, values set, payload written back) against writing their JSON.
/// </summary>
[MemoryDiagnoser]
public class NoteAndDashboardBenchmark
{
    private const int Notes = 20;
    private const int Dashboards = 10;
    private const int PointsPerDashboard = 10;
    private EngineTestHost _host = null!;
    private readonly List<ViewerRoot> _frames = new();
    private readonly List<Talven.Content.Viewers.Flat.IotDashboardViewer> _dashboards = new();
    private readonly List<IotDataPoint> _answers = new();
    private BenchPoller _poller = null!;

    private sealed class BenchPoller : Talven.ContentSystem.IotContentManager
    {
        /// <summary>
        /// Hands points straight to the registered pollers, with no request involved. A point whose
        /// composite key has no registration is skipped.
        /// </summary>
        public void Deliver(List<IotDataPoint> points)
        {
            foreach (var point in points)
                if (DataPointPollers.TryGetValue(point.CompositeKey, out var list))
                    foreach (var poller in list) poller.OnValueUpdated(point);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        var spawner = BenchContentSystem.FrameSpawner();
        var template = ContentSystemAssets.BuildGeneralViewer();
        // Indexes 0 to 19 become notes and 20 to 29 dashboards, so i - Notes numbers the
        // dashboards 0 to 9, as the device keys below expect.
        for (int i = 0; i < Notes + Dashboards; i++)
        {
            var frame = EngineObject.Instantiate(template).GetComponent<ViewerRoot>()!;
            // Rows of ten: i = 23 stands at x = 3.6 and z = 3, because i / 10 is an integer
            // division giving 2.
            frame.Transform.Position = new Vector3(i % 10 * 1.2f, 1.4f, i / 10 * 1.5f);
            ContentViewerSetup record = i < Notes ? new TextViewerSetup { TextContent = "Note " + i } : new IoTViewerSetup();
            var entry = new ContentSetup { ContentType = i < Notes ? ContentType.Text : ContentType.IotDashboard };
            if (i >= Notes) entry.File = new BackendFileInfo { Payload = Dashboard(i - Notes) };
            record.ContentSetups.Add(entry);
            frame.Initialize(record, spawner, null!);
            _frames.Add(frame);
            if (frame.Viewer is Talven.Content.Viewers.Flat.IotDashboardViewer dashboard) _dashboards.Add(dashboard);
        }
        _poller = new SceneObject("Poller").AddComponent<BenchPoller>();
        // Values are meant to come only from Deliver, so the poller is switched off before any
        // frame is stepped.
        _poller.Enabled = false;
        for (int d = 0; d < Dashboards; d++)
            for (int p = 0; p < PointsPerDashboard; p++)
            {
                // Must match the key built in Dashboard exactly; otherwise the lookup in Deliver
                // finds nothing and the benchmark measures no updates.
                var key = $"device-{d}/point-{p}";
                _answers.Add(new IotDataPoint { DataPointRefId = "point-" + p, CompositeKey = key, DisplayName = "Point " + p, Type = "Float", LatestValueData = "4.2" });
            }
        // The points are read back from each viewer's own JSON, and each callback captures its
        // dashboard, so an answer reaches just the viewer that owns the point.
        foreach (var dashboard in _dashboards)
            foreach (var point in IotDashboard.FromJson(dashboard.ToJson()!).EnabledDataPoints)
                _poller.AddDataPoint(point, p => dashboard.OnValueUpdated(p));
        // Lets the new viewers run their first frames outside the timing.
        _host.Step(3);
    }

    private static string Dashboard(int d)
    {
        var device = new IotDevice { Id = "device-" + d, DeviceRefId = "device-" + d };
        for (int p = 0; p < PointsPerDashboard; p++)
            device.DataPoints.Add(new IotDataPoint { DataPointRefId = "point-" + p, CompositeKey = $"device-{d}/point-{p}", DisplayName = "Point " + p, Type = "Float", LatestValueData = "1" });
        // ToList gives the enabled points a list of their own, though both lists share the same
        // point objects. All ten points are enabled, which makes 100 registrations in total.
        return new IotDashboard { Devices = { device }, EnabledDataPoints = device.DataPoints.ToList() }.ToJson();
    }

    /// <summary>One frame's placement: every note's panel sized and posed by its frame, the dashboards placed.</summary>
    [Benchmark]
    public void PlaceAndCheckOneFrame()
    {
        for (int i = 0; i < _frames.Count; i++) _frames[i].PlaceUI();
    }

    [Benchmark]
    public void PollAnswerForTenDashboards()
    {
        _poller.Deliver(_answers);
        // Flushed once per dashboard after its ten points have arrived, not after each point.
        foreach (var dashboard in _dashboards) dashboard.FlushValues();
    }

    [Benchmark(Baseline = true)]
    public int WriteTenDashboardsJson()
    {
        int length = 0;
        // Summing and returning the lengths keeps the serialized text in use, so the work cannot
        // be optimized away.
        foreach (var dashboard in _dashboards) length += dashboard.ToJson()!.Length;
        return length;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
