using System.Collections;
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Content.Viewers.Flat;

/// <summary>
/// An IoT dashboard: a grid of data-point cells below <see cref="ContentPanel"/>, laid out in lines of
/// <see cref="CellRowCount"/>. Values come from the space's poller; the layout is what travels between participants.
/// </summary>
public class IotDashboardViewer : Base2DViewer
{
    public delegate void DashboardUpdatedDelegate();

    private const float CanvasUnitsPerMetre = 1000f;

    /// <summary>Parent of the column objects, each holding its cells.</summary>
    public SceneObject? ContentPanel;
    public SceneObject? DataPointTemplate;
    public SceneObject? ColumnTemplate;
    public float CellMinWidth = 300f;
    public float CellMaxWidth = 600f;
    public float CellHeight = 225f;
    public int CellRowCount = 5;

    public DashboardUpdatedDelegate? OnLayoutUpdated { get; set; }
    public DashboardUpdatedDelegate? OnValuesUpdated { get; set; }

    private IotDashboard? _iotDashboard;
    private IotDataPoint?[][]? _dataPoints;
    private IotDashboardCell?[][]? _dashboardCells;
    private ObjectInteractionState? _objectInteractionState;
    private IotContentManager? _registeredManager;
    private Vector2 _size;
    private bool _valuesUnsaved;

    public IotDashboard.Layout Layout
    {
        get => _iotDashboard?.CurrentLayout ?? IotDashboard.Layout.Horizontal;
        set => ChangeLayout(value);
    }

    public int DataPointCount => _iotDashboard?.EnabledDataPoints.Count ?? 0;

    /// <summary>Columns, then the cells of each (none where the grid is empty).</summary>
    public IotDashboardCell?[][] Cells => _dashboardCells ?? Array.Empty<IotDashboardCell?[]>();

    /// <summary>The content's size in canvas units.</summary>
    public Vector2 CanvasSize => _size;

    protected override void Awake()
    {
        _objectInteractionState = TalvenStateManager.GetSingleton<ObjectInteractionState>(silent: true);
        if (_objectInteractionState is null)
            TalvenStateManager.WaitForSingleton<ObjectInteractionState>(this, () => _objectInteractionState = TalvenStateManager.GetSingleton<ObjectInteractionState>(silent: true));
        FollowAlignmentState(state => SetGraphicRaycasterEnabledState(state != EAlignmentState.Aligning));
    }

    public override bool HasBackfacingBackground() => false;

    public override bool IsDrawable() => false;

    public override Vector3 GetContentSize() => new(_size.X / CanvasUnitsPerMetre, _size.Y / CanvasUnitsPerMetre, 1f);

    public override Vector3 GetBoundsSize() => GetContentSize();

    public string? ToJson() => _iotDashboard?.ToJson();

    /// <summary>Hidden cells must not take pointer hits: the frame calls this with the visibility it switches to.</summary>
    public void SetGraphicRaycasterEnabledState(bool enable)
    {
        if (!ContentPanel) return;
        foreach (var raycaster in ContentPanel!.GetComponentsInChildren<GraphicRaycaster>(true)) raycaster.Enabled = enable;
    }

    protected override void LoadContentForType()
    {
        if (contentParent is not null) contentParent.LocalScale = new Vector3(contentParent.LocalScale.X, contentParent.LocalScale.Y, 1f);
        SetupDashboard(contentSetup?.File?.Payload ?? "");
        contentLoadedSuccesfully?.Invoke();
    }

    private IotContentManager? Manager => ContentSpaceManager.GetManager<IotContentManager>();

    /// <summary>Shows the dashboard of a JSON payload; a payload that cannot be read keeps the one shown.</summary>
    public void SetupDashboard(string payload)
    {
        IotDashboard? dashboard = null;
        if (!string.IsNullOrWhiteSpace(payload))
        {
            try
            {
                dashboard = IotDashboard.FromJson(payload);
            }
            catch (Exception e)
            {
                Log.Warning("[IotDashboardViewer] The dashboard could not be read and the shown one is kept: " + e.Message, SceneObject);
                return;
            }
        }
        Unregister();
        _iotDashboard = dashboard;
        _iotDashboard?.UpdateMappings();
        LayoutDashboard();
        Register();
    }

    private void Register()
    {
        if (_iotDashboard is null || Manager is not { } manager) return;
        _registeredManager = manager;
        foreach (var point in _iotDashboard.EnabledDataPoints) manager.AddDataPoint(point, OnValueUpdated);
        if (_iotDashboard.EnabledDataPoints.Count > 0) manager.ForceUpdate();
    }

    private void Unregister()
    {
        if (_iotDashboard is null || _registeredManager is not { } manager) return;
        foreach (var point in _iotDashboard.EnabledDataPoints) manager.RemoveDataPoint(point, OnValueUpdated);
        _registeredManager = null;
    }

    /// <summary>Columns and rows of the grid for n points.</summary>
    public static (int Columns, int Rows) GridSize(IotDashboard.Layout? layout, int n, int rowCount)
    {
        if (layout is null) return (rowCount, 1);
        int lines = (n + rowCount - 1) / rowCount;
        int across = Math.Min(rowCount, n);
        return layout == IotDashboard.Layout.Vertical ? (lines, across) : (across, lines);
    }

    private void LayoutDashboard()
    {
        if (ContentPanel is { } panel)
            foreach (var child in panel.Transform.Children.ToArray()) DestroyImmediate(child.SceneObject);
        var points = _iotDashboard?.EnabledDataPoints ?? new List<IotDataPoint>();
        int n = points.Count;
        var (columns, rows) = GridSize(_iotDashboard?.CurrentLayout, n, CellRowCount);
        bool vertical = _iotDashboard?.CurrentLayout == IotDashboard.Layout.Vertical;
        _dataPoints = new IotDataPoint?[columns][];
        _dashboardCells = new IotDashboardCell?[columns][];
        float totalWidth = 0f;
        for (int c = 0; c < columns; c++)
        {
            _dataPoints[c] = new IotDataPoint?[rows];
            _dashboardCells[c] = new IotDashboardCell?[rows];
            if (ContentPanel is null) continue;
            var column = ColumnTemplate is not null ? Instantiate(ColumnTemplate, ContentPanel.Transform, false) : new SceneObject("Column");
            float width = CellMinWidth;
            for (int r = 0; r < rows; r++)
            {
                int index = vertical ? r + CellRowCount * c : CellRowCount * r + c;
                if (index >= n || DataPointTemplate is null) continue;
                var cell = Instantiate(DataPointTemplate, column.Transform, false).GetComponent<IotDashboardCell>();
                if (cell is null) continue;
                cell.DataPoint = points[index];
                cell.Device = _iotDashboard!.GetDevice(points[index]);
                _dataPoints[c][r] = points[index];
                _dashboardCells[c][r] = cell;
                width = MathF.Max(width, cell.GetCalculatedWidth());
            }
            width = Math.Clamp(width, CellMinWidth, CellMaxWidth);
            if (column.GetComponent<GridLayoutGroup>() is { } grid) grid.CellSize = new Vector2(width, CellHeight);
            if (column.Transform is RectTransform columnRect) columnRect.SizeDelta = new Vector2(width, CellHeight * rows);
            foreach (var cell in _dashboardCells[c]) cell?.SetSize(width, CellHeight);
            totalWidth += width;
        }
        ShowOverlaps(columns, rows);
        // No dashboard still lays out one row of empty columns; no points with a dashboard lays out none.
        _size = new Vector2(totalWidth, CellHeight * rows);
        if (Transform is RectTransform own) own.SizeDelta = _size;
        if (canvas?.Transform is RectTransform canvasRect && _size != Vector2.Zero) canvasRect.SizeDelta = _size;
        if (ContentPanel?.Transform is RectTransform panelRect) panelRect.SizeDelta = Vector2.Zero;
        viewerRoot?.OnContentResized();
    }

    private void ShowOverlaps(int columns, int rows)
    {
        bool Has(int c, int r) => c >= 0 && r >= 0 && c < columns && r < rows && _dashboardCells![c][r] is not null;
        for (int c = 0; c < columns; c++)
            for (int r = 0; r < rows; r++)
            {
                if (_dashboardCells![c][r] is not { } cell) continue;
                cell.OverlapPanelLeft?.SetActive(Has(c - 1, r));
                cell.OverlapPanelRight?.SetActive(Has(c + 1, r));
                cell.OverlapPanelTop?.SetActive(Has(c, r - 1));
                cell.OverlapPanelBottom?.SetActive(Has(c, r + 1));
            }
    }

    public void ChangeLayout(IotDashboard.Layout layout)
    {
        if (_iotDashboard is null) return;
        _iotDashboard.CurrentLayout = layout;
        LayoutDashboard();
        SaveDashboard();
        OnLayoutUpdated?.Invoke();
        StartRoutine(CheckCollisionOnLayout());
    }

    private void SaveDashboard()
    {
        if (contentSetup?.File is { } file && _iotDashboard is not null) file.Payload = _iotDashboard.ToJson();
    }

    public void OnValueUpdated(IotDataPoint point)
    {
        if (_iotDashboard is null) return;
        _iotDashboard.SetValue(point);
        OnValuesUpdated?.Invoke();
        _valuesUnsaved = true;
    }

    // One answer brings a value for every point: the payload is written once for all of them, at the frame's end.
    protected override void LateUpdate() => FlushValues();

    /// <summary>Writes polled values not yet in the content file's payload.</summary>
    public void FlushValues()
    {
        if (!_valuesUnsaved) return;
        _valuesUnsaved = false;
        SaveDashboard();
    }

    private IEnumerator CheckCollisionOnLayout()
    {
        yield return WaitForFixedUpdate.Instance;
        if (!TryFitMove()) TryFitScale();
        viewerRoot?.BoundsVisibilityUpdated(false);
        yield return WaitForFixedUpdate.Instance;
        if (_objectInteractionState is { } interaction && interaction.ActiveObject.Value is { } active
            && active.GetComponentInParent<ViewerRoot>() is { } root && ReferenceEquals(root, viewerRoot))
            interaction.CallbackHandler?.SetActiveGameObject(active, false);
    }

    /// <summary>Shifts the frame to either side along the growth direction until it is free; false when no shift is.</summary>
    public bool TryFitMove()
    {
        if (viewerRoot is not { } frame) return false;
        var t = frame.Transform;
        var direction = Layout == IotDashboard.Layout.Vertical ? t.Up : t.Right;
        var start = t.Position;
        float scale = t.LocalScale.X;
        for (float d = 0f; d <= 0.8f; d += 0.1f)
        {
            foreach (var sign in Signs)
            {
                var candidate = start + sign * d * scale * direction;
                if (IsColliding(candidate, t.LocalScale)) continue;
                t.Position = candidate;
                return true;
            }
        }
        return false;
    }

    private static readonly float[] Signs = { 1f, -1f };

    /// <summary>Shrinks the frame in tenths down to half its size until it is free; the last scale tried stays.</summary>
    public bool TryFitScale()
    {
        if (viewerRoot is not { } frame) return false;
        var t = frame.Transform;
        for (float s = t.LocalScale.X; s >= 0.5f; s -= 0.1f)
        {
            t.LocalScale = new Vector3(s);
            if (!IsColliding(t.Position, t.LocalScale)) return true;
        }
        return false;
    }

    public bool IsColliding(Vector3 position, Vector3 scale)
    {
        if (viewerRoot?.GetComponent<BoxCollider>() is not { } box) return false;
        var t = viewerRoot.Transform;
        var centre = position - t.Forward * (box.Size.Z * 0.5f);
        var half = box.Size * scale * 0.5f;
        int mask = LayerMask.GetMask("Default", "TeleportSurface");
        foreach (var hit in Physics.OverlapBox(centre, half, t.Rotation, mask))
            if (hit.SceneObject.GetComponentInParent<ViewerRoot>() != viewerRoot) return true;
        return false;
    }

    public override void DestroyViewer()
    {
        if (!Talven.AppState.PlatformState.IsQuitting) Unregister();
    }

    protected override void OnDestroy()
    {
        if (!Talven.AppState.PlatformState.IsQuitting) Unregister();
        TalvenStateManager.ClearAllSubscriptions(this);
    }
}
