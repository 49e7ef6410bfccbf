using System.Numerics;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Viewers.Flat;

/// <summary>The dashboard's grid, cells and layout changes, and the space's poller of the latest values.</summary>
public sealed class IotDashboardViewerTests : RuntimeTestBase
{
    private static string Dashboard(int points, IotDashboard.Layout layout = IotDashboard.Layout.Horizontal, string value = "3.14")
    {
        var device = new IotDevice { Id = "pump", DeviceRefId = "pump-01", DisplayName = "Pump 1" };
        for (int i = 0; i < points; i++)
            device.DataPoints.Add(new IotDataPoint { DataPointRefId = "p" + i, CompositeKey = "pump-01/p" + i, DisplayName = "Point " + i, Type = "Float", LatestValueData = value });
        return new IotDashboard { Name = "Pump", CurrentLayout = layout, Devices = { device }, EnabledDataPoints = device.DataPoints.ToList() }.ToJson();
    }

    private static IotDashboardViewer Viewer() => EngineObject.Instantiate(IotDashboardAssets.BuildIotDashboardViewer()).GetComponent<IotDashboardViewer>()!;

    [Fact]
    public void A_cells_lines_of_text_stand_apart_from_top_to_bottom()
    {
        var cell = EngineObject.Instantiate(IotDashboardAssets.BuildCell()).GetComponent<IotDashboardCell>()!;
        cell.Transform.Position = Vector3.Zero;
        var corners = new Vector3[4];
        // The band a line's letters fill: from the top of a top-aligned label down, or from the bottom of a bottom-aligned one up.
        (float Bottom, float Top) Band(Label label)
        {
            label.Rect().GetWorldCorners(corners);
            float bottom = corners[0].Y, top = corners[1].Y;
            return label.Alignment == TextAnchor.UpperLeft ? (top - label.FontSize, top) : (bottom, bottom + label.FontSize);
        }
        var lines = new[] { cell.DataPointName!, cell.DeviceName!, cell.Data!, cell.Metric! }.Select(Band).ToArray();
        for (int i = 1; i < lines.Length; i++)
            Assert.True(lines[i].Top <= lines[i - 1].Bottom, $"line {i} reaches {lines[i].Top:0} into line {i - 1}, which starts at {lines[i - 1].Bottom:0}");
    }

    [Theory]
    [InlineData(IotDashboard.Layout.Horizontal, 7, 5, 2)]
    [InlineData(IotDashboard.Layout.Vertical, 7, 2, 5)]
    [InlineData(IotDashboard.Layout.Horizontal, 3, 3, 1)]
    [InlineData(IotDashboard.Layout.Vertical, 0, 0, 0)]
    public void The_grid_holds_lines_of_five_across_or_down(IotDashboard.Layout layout, int points, int columns, int rows)
    {
        var viewer = Viewer();
        viewer.SetupDashboard(Dashboard(points, layout));
        Assert.Equal(columns, viewer.Cells.Length);
        Assert.All(viewer.Cells, c => Assert.Equal(rows, c.Length));
        Assert.Equal(points, viewer.Cells.SelectMany(c => c).Count(c => c is not null));
        if (points == 7 && layout == IotDashboard.Layout.Horizontal)
        {
            // The second row holds points 6 and 7 in the first two columns.
            Assert.Equal(new[] { "Point 5", "Point 6", null, null, null }, viewer.Cells.Select(c => c[1]?.DataPoint?.DisplayName).ToArray());
        }
        if (points == 0) Assert.Equal(Vector3.Zero with { Z = 1f }, viewer.GetContentSize());
    }

    // Without a dashboard (an empty payload) the grid is one line of empty columns at their narrowest, not nothing.
    [Fact]
    public void Without_a_dashboard_the_grid_is_one_row_of_empty_narrowest_columns()
    {
        var viewer = Viewer();
        viewer.SetupDashboard("");
        Assert.Equal(5, viewer.Cells.Length);
        Assert.All(viewer.Cells, c => Assert.Null(Assert.Single(c)));
        Assert.Equal(new Vector3(1.5f, 0.225f, 1f), viewer.GetContentSize());
    }

    [Fact]
    public void A_cell_shows_its_point_device_value_and_unit_and_columns_stay_between_300_and_600()
    {
        var viewer = Viewer();
        viewer.SetupDashboard(Dashboard(1));
        var cell = viewer.Cells[0][0]!;
        Assert.Equal(("Point 0", "Pump 1", "3.14", "Float"), (cell.DataPointName!.Text, cell.DeviceName!.Text, cell.Data!.Text, cell.Metric!.Text));
        Assert.Equal(new Vector2(300f, 225f), cell.RectTransform!.SizeDelta);
        Assert.StartsWith("Point 0\nPump 1\nValue: 3.14 Float", cell.GetTooltipText());

        viewer.SetupDashboard(Dashboard(1, value: "Running in the maintenance window overnight"));
        Assert.Equal(600f, viewer.Cells[0][0]!.RectTransform!.SizeDelta.X);

        var empty = EngineObject.Instantiate(IotDashboardAssets.BuildCell()).GetComponent<IotDashboardCell>()!;
        empty.UpdateValues();
        Assert.Equal(new[] { "-", "-", "-", "-" }, new[] { empty.DataPointName!.Text, empty.DeviceName!.Text, empty.Data!.Text, empty.Metric!.Text });
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void An_unreadable_dashboard_keeps_the_one_shown(string payload)
    {
        var viewer = Viewer();
        viewer.SetupDashboard(Dashboard(2));
        viewer.SetupDashboard(payload);
        Assert.Equal(2, viewer.DataPointCount);
        Assert.Contains(Texts, t => t.Contains("[IotDashboardViewer] The dashboard could not be read"));
    }

    [Fact]
    public void A_layout_change_lays_out_again_and_is_announced_but_a_received_dashboard_is_not()
    {
        var viewer = Viewer();
        int announced = 0;
        viewer.OnLayoutUpdated = () => announced++;
        viewer.SetupDashboard(Dashboard(7));
        Assert.Equal(0, announced);
        viewer.Layout = IotDashboard.Layout.Vertical;
        Assert.Equal(1, announced);
        Assert.Equal(2, viewer.Cells.Length);
        Assert.Contains("\"CurrentLayout\":1", viewer.ToJson()!.Replace(" ", ""));
    }

    /// <summary>A poller whose backend answers as the test says.</summary>
    private sealed class ScriptedPoller : IotContentManager
    {
        public readonly List<(float Time, List<string> Keys)> Polls = new();
        public Func<List<string>, List<IotDataPoint>?>? Answer = keys => keys.Select(k => new IotDataPoint { DataPointRefId = k, CompositeKey = k, LatestValueData = "7" }).ToList();

        protected override void RequestLatestValues(List<string> compositeKeys, Action<List<IotDataPoint>> onComplete, Action<TalvenHttpError> onError)
        {
            Polls.Add((Time.CurrentTime, compositeKeys));
            var answer = Answer?.Invoke(compositeKeys);
            if (answer is null) onError(new TalvenHttpError(TalvenErrorStatus.Other, "down"));
            else if (answer.Count > 0 || Answer is not null) onComplete(answer);
        }
    }

    private static IotDataPoint Point(string key) => new() { DataPointRefId = key, CompositeKey = key };

    [Fact]
    public void Two_registrations_of_one_point_make_one_key_and_two_callbacks_polled_about_every_two_seconds()
    {
        var poller = new SceneObject("Poller").AddComponent<ScriptedPoller>();
        var heard = new List<string>();
        poller.AddDataPoint(Point("a"), p => heard.Add("first " + p.LatestValueData));
        poller.AddDataPoint(Point("a"), p => heard.Add("second " + p.LatestValueData));
        Host.RunUntil(() => poller.Polls.Count >= 3, 2000);
        Assert.Equal(new[] { "a" }, poller.Polls[0].Keys);
        Assert.Equal(new[] { "first 7", "second 7" }, heard.Take(2));
        var gaps = poller.Polls.Zip(poller.Polls.Skip(1), (x, y) => y.Time - x.Time).ToArray();
        Assert.All(gaps, g => Assert.InRange(g, 2f, 3.1f));
        Assert.Contains("[IotContentManager] Initialized new IoTContentManager", Texts);

        Action<IotDataPoint> third = _ => { };
        poller.AddDataPoint(Point("b"), third);
        poller.RemoveDataPoint(Point("b"), third);
        Assert.Equal(new[] { "a" }, poller.GetCompositeKeys());
    }

    [Fact]
    public void A_failed_poll_is_retried_at_the_next_tick_and_one_never_answered_blocks_for_at_most_thirty_seconds()
    {
        var poller = new SceneObject("Poller").AddComponent<ScriptedPoller>();
        poller.Answer = _ => null;
        poller.AddDataPoint(Point("a"), _ => { });
        Host.RunUntil(() => poller.Polls.Count >= 2, 2000);
        Assert.InRange(poller.Polls[1].Time - poller.Polls[0].Time, 0.9f, 1.2f);
        Assert.Contains(Texts, t => t.Contains("[IotContentManager] polling the latest values failed"));

        // No answer at all: the poll stays outstanding until it times out.
        var silent = new SceneObject("Silent").AddComponent<SilentPoller>();
        silent.AddDataPoint(Point("a"), _ => { });
        Host.RunUntil(() => silent.Polls.Count >= 2, 4000);
        Assert.InRange(silent.Polls[1] - silent.Polls[0], 30f, 31.5f);
    }

    private sealed class SilentPoller : IotContentManager
    {
        public readonly List<float> Polls = new();

        protected override void RequestLatestValues(List<string> compositeKeys, Action<List<IotDataPoint>> onComplete, Action<TalvenHttpError> onError) =>
            Polls.Add(Time.CurrentTime);
    }

    /// <summary>A dashboard of seven points in its frame, as a space shows it: two columns of five, 0.6 m wide.</summary>
    private ViewerRoot DashboardFrame()
    {
        var spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(spawner);
        var record = new IoTViewerSetup { Title = "Pump", UniqueId = "Pump" };
        record.ContentSetups.Add(new ContentSetup { Title = "Pump", ContentType = ContentType.IotDashboard, File = new BackendFileInfo { id = "dash", Payload = Dashboard(7, IotDashboard.Layout.Vertical) } });
        var frame = EngineObject.Instantiate(ContentSystemAssets.BuildGeneralViewer()).GetComponent<ViewerRoot>()!;
        frame.Initialize(record, spawner, null!);
        Host.RunUntil(() => frame.Viewer is IotDashboardViewer && frame.GetComponent<BoxCollider>()!.Size.X == 0.6f, 60, "the dashboard");
        return frame;
    }

    /// <summary>A wall 2 m high from <paramref name="from"/> to <paramref name="to"/> along x, through the frame's plane.</summary>
    private static void Wall(float from, float to, string layer = "Default")
    {
        var wall = new SceneObject("Wall") { Layer = ProjectLayers.Get(layer) };
        wall.Transform.Position = new Vector3((from + to) / 2f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(to - from, 2f, 1f);
    }

    private static IotDashboardViewer Widen(ViewerRoot frame)
    {
        // Across, the seven points stand in five columns: 1.5 m wide.
        var dashboard = (IotDashboardViewer)frame.Viewer!;
        dashboard.Layout = IotDashboard.Layout.Horizontal;
        return dashboard;
    }

    // The widened dashboard reaches 0.75 m to either side of its place.
    public static TheoryData<float, float, string, float, float> Shifts() => new()
    {
        // A wall from 0.6 m on the right: the nearest free shift is 0.2 m to the left.
        { 0.6f, 2f, "Default", 1f, -0.2f },
        { -2f, -0.6f, "Default", 1f, 0.2f },
        { 0.6f, 2f, ProjectLayers.TeleportSurface, 1f, -0.2f },
        // A wall from 0.1 m needs 0.7 m, the farthest shift tried.
        { 0.1f, 2f, "Default", 1f, -0.7f },
        // Colliders of other layers are not in the way.
        { 0.6f, 2f, ProjectLayers.HiddenContent, 1f, 0f },
        // At twice its size the dashboard reaches 1.5 m and shifts in steps of 0.2 m.
        { 1.25f, 3f, "Default", 2f, -0.4f },
    };

    [Theory]
    [MemberData(nameof(Shifts))]
    public void A_layout_change_into_a_wall_moves_the_dashboard_to_the_nearest_free_place_along_its_growth(float from, float to, string layer, float size, float shift)
    {
        var frame = DashboardFrame();
        frame.Transform.LocalScale = new Vector3(size);
        Wall(from, to, layer);
        Widen(frame);
        Host.Step(3);
        Assert.Equal(shift, frame.Transform.Position.X, 3);
        Assert.Equal(new Vector3(size), frame.Transform.LocalScale);
    }

    [Theory]
    // Walls 1.3 m apart: no shift frees the 1.5 m dashboard; at 0.8 of its size it fits.
    [InlineData(0.65f, 0.8f)]
    // Walls 0.7 m apart: nothing tried fits, and the last size tried, 0.6, stays.
    [InlineData(0.35f, 0.6f)]
    public void A_dashboard_no_shift_frees_is_shrunk_in_tenths_to_no_less_than_six_tenths(float gapHalf, float scale)
    {
        var frame = DashboardFrame();
        Wall(gapHalf, 3f);
        Wall(-3f, -gapHalf);
        Widen(frame);
        Host.Step(3);
        Assert.Equal(0f, frame.Transform.Position.X, 3);
        Assert.Equal(scale, frame.Transform.LocalScale.X, 3);
    }

    private sealed class Selection : ObjectInteractionState.ICallbackHandler
    {
        public List<SceneObject?> Requests { get; } = new();

        public void SetActiveGameObject(SceneObject? go, bool ignorePointerUp) => Requests.Add(go);

        public bool HasHitObject(SceneObject? hitGameObject, out SceneObject? result)
        {
            result = null;
            return false;
        }

        public bool EnableActiveEdgesWhenMovingObject(SceneObject? gameObject) => false;

        public bool EnableNormalCameraMovementWhenMovingObject(SceneObject? viewerObjectHitWhenClicked, SceneObject? objectHitWhenClicked) => false;
    }

    [Fact]
    public void After_the_refit_the_selected_dashboard_is_selected_again_so_its_handles_follow_and_another_selection_is_left_alone()
    {
        var interaction = new ObjectInteractionState();
        var selection = new Selection();
        interaction.CallbackHandler = selection;
        interaction.Publish(true);
        var frame = DashboardFrame();
        var title = new SceneObject("Title");
        title.Transform.SetParent(frame.Transform, false);
        interaction.ActiveObject.Set(title);

        Widen(frame);
        Host.Step(3);
        Assert.Equal(new SceneObject?[] { title }, selection.Requests);

        interaction.ActiveObject.Set(new SceneObject("Elsewhere"));
        ((IotDashboardViewer)frame.Viewer!).Layout = IotDashboard.Layout.Vertical;
        Host.Step(3);
        Assert.Single(selection.Requests);
    }
}
