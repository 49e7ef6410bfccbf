/*
 * Takes the IoT device list through a whole round against the fixture's local server: sign in,
 * activate a space, choose a device, check points, go back, choose again and place. The device
 * rows arrive asynchronously, so the test waits with Until before it touches them. The Gate stands
 * at the end of the path and keeps the placed file, whose payload is then read back as a
 * dashboard.
 */
using Talven.Common;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Common.ContentSystem;
using Talven.Content.Spaces;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Tests.Content.Spaces;
using Talven.Tests.Backend.Queue;

namespace Talven.Tests.UI.Lists;

/// <summary>The IoT device list on the local server's devices of the workspace.</summary>
public sealed class IotDeviceListServerTests : ContentSpaceLoadTestBase
{
    private sealed class Gate : ContentBoardSync
    {
        public BackendFileInfo? Placed;

        /// <summary>
        /// Accepts each file and keeps the latest one, so the test can inspect what the point
        /// window handed over.
        /// </summary>
        public override bool StartContentSpawn(BackendFileInfo file, Transform? anchor, out string? error)
        {
            error = null;
            Placed = file;
            return true;
        }
    }

    public IotDeviceListServerTests(BackendServerFixture server) : base(server)
    {
    }

    [Fact]
    public void The_devices_come_from_the_server_back_fetches_them_again_and_placing_carries_the_checked_points()
    {
        SignIn(null);
        PopupAssets.CreateManager();
        Spaces.SetContentSpaceActive(new SceneObject("Space").AddComponent<ContentSpace>());
        var (devices, points) = ListAssets.BuildIotListWindows(null);
        var gate = new SceneObject("Gate").AddComponent<Gate>();
        points.BoardGate = gate;
        Host.Step();

        devices.ShowWindow();
        Until(() => devices.Entries.Count > 0);
        var press = devices.Entries.Single(e => e.TitleText!.Text == "Press");
        press.Button!.Press();
        Assert.Equal(12, points.Entries.Count);
        // Presses eleven rows although ten is the limit. The counter stops at 10 and the eleventh
        // row, index 10, stays unchecked.
        foreach (var row in points.Entries.Take(11)) row.Button!.Press();
        Assert.Equal("10 / 10", points.CounterText!.Text);
        Assert.False(points.Entries[10].Selected);

        points.BackButton!.Press();
        // Back empties the device list at once, so the entries awaited next can only come from a
        // new fetch and not from the first one.
        Assert.Empty(devices.Entries);
        Until(() => devices.Entries.Count > 0);
        devices.Entries.Single(e => e.TitleText!.Text == "Press").Button!.Press();
        points.Entries[0].Button!.Press();
        points.Entries[5].Button!.Press();
        points.PlaceButton!.Press();

        var dashboard = IotDashboard.FromJson(gate.Placed!.Payload!);
        // Rows 0 and 5 are the points t1 and t6. Exactly these two may arrive, so the ten points
        // checked before going back must have been dropped.
        Assert.Equal(new[] { "press.t1", "press.t6" }, dashboard.EnabledDataPoints.Select(p => p.CompositeKey));
        Assert.Equal("press-ref", Assert.Single(dashboard.Devices).DeviceRefId);
    }
}
