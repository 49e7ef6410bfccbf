/*
 * Tests the device window and the data point window as a pair, without a server. The constructor
 * publishes the states, creates the style and popup managers, activates a space and connects a
 * Gate to the point window. Open then hands a generated device straight to the device window,
 * which passes control to the point window. From there the tests press rows and buttons and look
 * at the selection, the visibility of both windows and the file that reached the Gate.
 */
using System.Numerics;
using Talven.Common;
using Talven.AppState;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Common.ContentSystem;
using Talven.Content.Spaces;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.PopupSystem;

namespace Talven.Tests.UI.Lists;

public class IotListWindowTests : RuntimeTestBase
{
    /// <summary>A gate that records what it was asked to place, or refuses with a text.</summary>
    private sealed class Gate : ContentBoardSync
    {
        /// <summary>
        /// Null lets the validation pass; any text makes it fail with that text as the error.
        /// </summary>
        public string? Refusal;
        public BackendFileInfo? Placed;

        public override bool ValidateContentSpawn(BackendFileInfo file, out string? error)
        {
            error = Refusal;
            return Refusal is null;
        }

        /// <summary>
        /// Records the file and accepts it. Placed staying null therefore shows that the spawn was
        /// never started.
        /// </summary>
        public override bool StartContentSpawn(BackendFileInfo file, Transform? anchor, out string? error)
        {
            error = null;
            Placed = file;
            return true;
        }
    }

    private readonly IotDeviceListWindow _devices;
    private readonly IotDataPointListWindow _points;
    private readonly Gate _gate;

    /// <summary>
    /// The states and managers come before the windows, so the windows find them when they start.
    /// The gate has to be set before a test presses Place, and the final step gives the new
    /// components a frame to start.
    /// </summary>
    public IotListWindowTests()
    {
        new AnchorAlignmentState().Publish(true);
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        ContentSpaceManager.Instance.SetContentSpaceActive(space);
        (_devices, _points) = ListAssets.BuildIotListWindows(null);
        _gate = new SceneObject("Gate").AddComponent<Gate>();
        _points.BoardGate = _gate;
        Host.Step();
    }

    /// <summary>
    /// Makes a device with points numbered from 1, so row index 0 is "Point 1" with the key
    /// "pump/p1". With 0 points the range is empty and the device has none.
    /// </summary>
    private static BackendFileInfo Device(int points) => ContentSpaceManager.GenerateIotDashboardFileInfo(new IotDevice
    {
        Id = "pump",
        DeviceRefId = "pump-1",
        DisplayName = "Pump",
        DataPoints = Enumerable.Range(1, points).Select(i => new IotDataPoint { DataPointRefId = "p" + i, CompositeKey = "pump/p" + i, DisplayName = "Point " + i }).ToList(),
    });

    /// <summary>
    /// Calls OnDeviceSelected directly instead of pressing a device row, so no device list has to
    /// be loaded first.
    /// </summary>
    private void Open(int points)
    {
        _devices.ShowWindow();
        _devices.OnDeviceSelected(Device(points));
    }

    [Fact]
    public void Choosing_a_device_shows_its_points_unchecked_with_a_counter_at_zero_and_no_placing()
    {
        Open(3);

        Assert.False(_devices.IsShown);
        Assert.True(_points.IsShown);
        Assert.Equal(new[] { "Point 1", "Point 2", "Point 3" }, _points.Entries.Select(e => e.TitleText!.Text));
        Assert.All(_points.Entries, e => Assert.False(e.Selected));
        Assert.Equal("0 / 10", _points.CounterText!.Text);
        Assert.False(_points.PlaceButton!.Interactable);
    }

    [Fact]
    public void On_world_canvases_of_their_own_the_points_canvas_takes_the_devices_place()
    {
        // Puts a window under its own world space canvas and returns the canvas transform, since
        // it is the canvas and not the window that gets moved.
        Transform OnCanvas(Component window, Vector3 at)
        {
            var canvas = new SceneObject(window.SceneObject.Name + " Canvas").AddComponent<Canvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            window.Transform.SetParent(canvas.Transform, false);
            canvas.Transform.SetPositionAndRotation(at, Quaternion.Identity);
            return canvas.Transform;
        }
        var devices = OnCanvas(_devices, new Vector3(0.3f, 1.6f, 1f));
        devices.Rotation = Mathx.FromEuler(0f, 30f, 0f);
        // The points canvas starts far below the devices canvas and without its 30 degree turn, so
        // the equal position and rotation at the end can only come from choosing the device.
        var points = OnCanvas(_points, new Vector3(0f, -1000f, 0f));

        Open(2);

        Assert.Equal(devices.Position, points.Position);
        Assert.Equal(devices.Rotation, points.Rotation);
    }

    [Fact]
    public void An_eleventh_point_stays_unchecked_until_one_of_the_ten_is_unchecked()
    {
        Open(12);
        var rows = _points.Entries;
        foreach (var row in rows.Take(10)) row.Button!.Press();
        Assert.Equal("10 / 10", _points.CounterText!.Text);

        // With ten points checked, pressing an eleventh changes neither its Selected flag nor its
        // check mark.
        rows[10].Button!.Press();
        Assert.False(rows[10].Selected);
        Assert.False(rows[10].CheckMark!.ActiveSelf);

        // Unchecking row 3 brings the count to nine, which makes room for row 10. The total ends
        // at ten again, now without row 3's point.
        rows[3].Button!.Press();
        rows[10].Button!.Press();

        Assert.True(rows[10].Selected);
        Assert.Equal(10, _points.Selected.Count);
        Assert.DoesNotContain(rows[3].DataPoint!, _points.Selected);
    }

    [Fact]
    public void Placing_carries_exactly_the_checked_points_and_closes_both_windows()
    {
        Open(4);
        _points.Entries[1].Button!.Press();
        _points.Entries[3].Button!.Press();

        _points.PlaceButton!.Press();

        var placed = IotDashboard.FromJson(_gate.Placed!.Payload!);
        // Rows 1 and 3 hold the points p2 and p4, because rows count from 0 and points from 1. The
        // unchecked p1 and p3 must be missing from the enabled points.
        Assert.Equal(new[] { "pump/p2", "pump/p4" }, placed.EnabledDataPoints.Select(p => p.CompositeKey));
        Assert.False(_points.IsShown);
        Assert.False(_devices.IsShown);
        Assert.Empty(_points.Selected);
    }

    [Fact]
    public void A_refused_spawn_keeps_the_windows_and_shows_the_gates_text()
    {
        Open(2);
        // The refusal is set after opening and before Place, so it affects only the validation
        // that Place triggers.
        _gate.Refusal = ContentBoardSync.TooBigForMemory;
        _points.Entries[0].Button!.Press();

        _points.PlaceButton!.Press();
        Host.Step();

        Assert.True(_points.IsShown);
        Assert.Null(_gate.Placed);
        // Single also demands that exactly one popup exists, so a refusal reported twice would
        // fail here.
        var notice = EngineObject.FindObjectsByType<TalvenPopup>(true).Single();
        Assert.Equal(ContentBoardSync.TooBigForMemory, notice.MessageText!.Text);
    }

    [Fact]
    public void Closing_the_points_closes_the_devices_too_and_a_device_without_points_shows_an_empty_list()
    {
        // A device without points still opens the point window, with no rows and the counter at
        // zero, and it can be closed as usual.
        Open(0);
        Assert.Empty(_points.Entries);
        Assert.Equal("0 / 10", _points.CounterText!.Text);

        _points.CloseButton!.Press();

        Assert.False(_points.IsShown);
        Assert.False(_devices.IsShown);
    }
}
