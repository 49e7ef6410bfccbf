/*
 * Checks that a dashboard's layout change is sent as its full JSON, that a received dashboard
 * replaces the shown one without an echo, and that a bad payload changes nothing. Frame loads a
 * seven-point dashboard with a probe controller, which notes each payload before the base class
 * handles it. Tests tell dashboards apart by their number of data points.
 */
using Talven.Backend.Records;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Engine;
using Talven.Tests.Platform.Rooms;

namespace Talven.Tests.Multiplayer.State;

/// <summary>
/// A dashboard's layout on the real relay. One dashboard object stands for the shared one (the id map is the
/// process's), so what its controller sends comes back to it through the other hub: the probe sees each arrival.
/// </summary>
public sealed class NetworkedIotDashboardViewerControllerTests : ViewerControllerTestBase
{
    public NetworkedIotDashboardViewerControllerTests(RoomServerFixture fixture) : base(fixture) { }

    private static string Room() => Room("dashboards");

    public sealed class ProbeIot : NetworkedIotDashboardViewerController
    {
        public readonly List<string> Arrived = new();

        public override void OnIotDashboardUpdated(string payload)
        {
            Arrived.Add(payload);
            base.OnIotDashboardUpdated(payload);
        }
    }

    /// <summary>
    /// Builds the JSON of a dashboard with one device and the given number of points, all of them
    /// enabled. Dashboard(3) yields points p0 to p2 with composite keys pump-01/p0 to pump-01/p2.
    /// </summary>
    private static string Dashboard(int points, IotDashboard.Layout layout = IotDashboard.Layout.Horizontal)
    {
        var device = new IotDevice { Id = "pump", DeviceRefId = "pump-01", DisplayName = "Pump 1" };
        for (int i = 0; i < points; i++)
            device.DataPoints.Add(new IotDataPoint { DataPointRefId = "p" + i, CompositeKey = "pump-01/p" + i, DisplayName = "Point " + i, Type = "Float" });
        return new IotDashboard { Name = "Pump", CurrentLayout = layout, Devices = { device }, EnabledDataPoints = device.DataPoints.ToList() }.ToJson();
    }

    private (IotDashboardViewer Dashboard, ProbeIot Controller) Frame(Participant on)
    {
        var record = Record<IoTViewerSetup>(ContentType.IotDashboard, "Pump", c => c.File = new BackendFileInfo { Payload = Dashboard(7) });
        var frame = LoadedFrame(on, "dashboard-" + on.Label, record, so => so.AddComponent<ProbeIot>());
        return ((IotDashboardViewer)frame.Viewer!, frame.GetComponent<ProbeIot>()!);
    }

    [Fact]
    public void A_layout_change_travels_as_the_whole_dashboard_and_is_shown_without_going_back_out()
    {
        var people = Session(Room(), 2);
        var (dashboard, controller) = Frame(people[0]);
        dashboard.Layout = IotDashboard.Layout.Vertical;
        Until(() => controller.Arrived.Count == 1, "the layout");
        // Compares the complete JSON, so a message carrying only the layout would fail.
        Assert.Equal(dashboard.ToJson(), controller.Arrived[0]);

        // Shown on arrival without another announcement: nothing more travels.
        controller.Arrived.Clear();
        // Differs from the shown dashboard in both point count (3 against 7) and layout
        // (horizontal against vertical), so applying it is a real change that could have been
        // announced again.
        controller.OnIotDashboardUpdated(Dashboard(3, IotDashboard.Layout.Horizontal));
        controller.Arrived.Clear();
        Assert.Equal(3, dashboard.DataPointCount);
        Settle(people);
        Assert.Empty(controller.Arrived);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    public void A_peers_unreadable_or_empty_dashboard_keeps_the_one_shown(string payload)
    {
        var people = Session(Room(), 2);
        var (dashboard, controller) = Frame(people[0]);
        controller.OnIotDashboardUpdated(payload);
        // Still the seven points loaded by Frame, so the payload neither replaced nor emptied the
        // dashboard.
        Assert.Equal(7, dashboard.DataPointCount);
        Settle(people);
    }
}
