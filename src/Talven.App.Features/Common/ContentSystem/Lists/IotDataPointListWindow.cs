/*
 * Lists the data points of one chosen IoT device, tracks which rows are checked and has a
 * dashboard spawned from them. IotDeviceListWindow hands over the device's file through
 * ShowWindow, which parses the device before the window shows, and PopulateList turns its points
 * into rows. Row toggles come back through OnDataPointToggled into the shared selection, which
 * drives the counter and the place button. Place writes that selection into the file's payload and
 * passes the file to the spawn gate.
 */
using Talven.Common;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.Lists;
using Talven.UI.PopupSystem;

namespace Talven.Common.ContentSystem;

/// <summary>The data points of one device, up to ten checked, placed as a dashboard in front of the window.</summary>
public class IotDataPointListWindow : AbstractListWindow
{
    public const int MaxSelectedDataPoints = 10;

    public Button? PlaceButton;
    public Button? BackButton;
    public Label? CounterText;

    private readonly List<SceneObject> _rowObjects = new();
    /// <summary>
    /// Checked points in the order they were checked; ClearList empties it, so a repopulated list
    /// starts with nothing selected.
    /// </summary>
    private readonly List<IotDataPoint> _selected = new();
    private IotDeviceListWindow? _deviceWindow;
    private BackendFileInfo? _file;
    private IotDevice? _device;

    public IReadOnlyList<IotDataPoint> Selected => _selected;

    public IReadOnlyList<IotDataPointListEntry> Entries => _rowObjects.Select(o => o ? o.GetComponent<IotDataPointListEntry>() : null).OfType<IotDataPointListEntry>().ToList();

    /// <summary>The gate that places the dashboard; the scene's unless set.</summary>
    public IContentSpawnGate? BoardGate { get; set; }

    private ContentSpaceManager? Spaces => RootServices?.Get<ContentSpaceManager>() ?? ContentSpaceManager.ExistingInstance;

    protected override void StartUp()
    {
        base.StartUp();
        PlaceButton?.OnClick.AddListener(Place);
        BackButton?.OnClick.AddListener(Back);
    }

    public void ShowWindow(IotDeviceListWindow deviceWindow, BackendFileInfo file)
    {
        _deviceWindow = deviceWindow;
        _file = file;
        // Read before the window is shown, because PopulateList takes its rows from this device.
        // Only the first device in the payload counts; no payload or no device gives a list
        // without points.
        _device = file.Payload is { } payload ? IotDashboard.FromJson(payload).Devices.FirstOrDefault() : null;
        ShowWindow();
        // A window on a world canvas of its own shows where its canvas stands: the canvas takes the devices' place.
        var devices = PlacedTransform(deviceWindow);
        var points = PlacedTransform(this);
        // With a shared canvas, moving the canvas would carry both windows along, so this window
        // alone takes the device window's pose.
        if (ReferenceEquals(devices, points)) Transform.SetPositionAndRotation(deviceWindow.Transform.Position, deviceWindow.Transform.Rotation);
        else points.SetPositionAndRotation(devices.Position, devices.Rotation);
    }

    private static Transform PlacedTransform(Component window) => window.GetComponentInParent<Canvas>(true)?.Transform ?? window.Transform;

    public override void PopulateList()
    {
        ClearList();
        if (Spaces?.ActiveContentSpace is null) return;
        var section = AddSection();
        _rowObjects.Add(section.SceneObject);
        if (EntryTemplate is not null)
            foreach (var point in _device?.DataPoints ?? new List<IotDataPoint>())
            {
                var row = section.AddChild(EntryTemplate);
                if (row.GetComponent<IotDataPointListEntry>() is not { } entry) continue;
                entry.OnDataPointToggled += OnDataPointToggled;
                entry.IsAllowedToSelectDataPoint = IsAllowedToSelectDataPoint;
                entry.SetupListEntry(point);
                _rowObjects.Add(row);
            }
        UpdateCounter();
        RebuildLayout();
    }

    public override void ClearList()
    {
        foreach (var so in _rowObjects)
            if (so) Destroy(so);
        _rowObjects.Clear();
        _selected.Clear();
        UpdateCounter();
        RebuildLayout();
    }

    public override void OnCloseButtonClicked()
    {
        HideWindow();
        _deviceWindow?.HideWindow();
    }

    public void Back()
    {
        HideWindow();
        _deviceWindow?.ShowWindow();
    }

    /// <summary>
    /// Judges the count before a point is added: with 9 checked a tenth passes, with 10 the answer
    /// is no, whichever point is meant. OnDataPointToggled does not test the limit itself, so the
    /// limit rests on this answer.
    /// </summary>
    public bool IsAllowedToSelectDataPoint(IotDataPoint point) => _selected.Count < MaxSelectedDataPoints;

    public void OnDataPointToggled(IotDataPoint point, bool selected)
    {
        // Checking a point twice keeps one copy, and unchecking one that is absent changes
        // nothing.
        if (selected && !_selected.Contains(point)) _selected.Add(point);
        else if (!selected) _selected.Remove(point);
        UpdateCounter();
    }

    private void UpdateCounter()
    {
        if (CounterText is not null) CounterText.Text = _selected.Count + " / " + MaxSelectedDataPoints;
        if (PlaceButton is not null) PlaceButton.Interactable = _selected.Count > 0;
    }

    /// <summary>Places the device's dashboard with the checked points; a refusal keeps the windows and shows the gate's text.</summary>
    public void Place()
    {
        if (_file?.Payload is not { } payload) return;
        // The payload is parsed afresh and written back into the file object received from the
        // device window, so the choice stays in that object even when the gate refuses.
        var dashboard = IotDashboard.FromJson(payload);
        dashboard.EnabledDataPoints = new List<IotDataPoint>(_selected);
        _file.Payload = dashboard.ToJson();
        var gate = BoardGate ?? ContentSpawnGate.Current(RootServices);
        string? error = gate is null ? ContentSpawnGate.NoSpawnerText : null;
        // Spawning starts only after validation passes; either step may fill error, and a missing
        // gate brings its own text.
        if (gate is not null && gate.ValidateContentSpawn(_file, out error) && gate.StartContentSpawn(_file, Transform, out error))
        {
            HideWindow();
            _deviceWindow?.HideWindow();
        }
        if (error is not null)
            PopupManager.Instance.CallFadePopup(new PopupSettings { Message = error, MessageType = PopupManager.MessageType.error });
    }
}
