using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Engine.UI;
using Talven.Procedures.Player;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The windows' columns from the right edge, the layout passes spread over frames, and the camera's projection
/// shifted so that the 3D view centres in the part of the screen the windows leave free.
/// </summary>
public partial class JsonEditorManager
{
    private int _layoutRequested;
    private JsonWindow.LayoutLevel _layoutLevel = JsonWindow.LayoutLevel.Structure;
    private float _topWindowMargin;
    private float _botWindowMargin;
    private float _horizontalOffset;
    private Canvas? _windowCanvas;
    private Camera? _mainCamera;
    private Vector3 _originalCameraPos;
    private Quaternion _originalCameraRotation = Quaternion.Identity;
    private float _originalNearClipPlane;
    private float _originalFarClipPlane;
    private bool _previousCameraIsOrthographic;
    private float _previousCameraOrthographicSize;
    private int _previousScreenWidth;
    private int _previousScreenHeight;

    /// <summary>The dock's window bar; the first column starts at the top margin while it is shown.</summary>
    public ProcedureSharedWindowBar? WindowBar { get; set; }

    /// <summary>The dock's play and stop group, hidden with the windows during a test play.</summary>
    public ProcedurePlayStopGroup? PlayStopGroup { get; set; }

    /// <summary>The session's area left of the windows; it gets the width they leave.</summary>
    public RectTransform? LeftSideArea { get; set; }

    /// <summary>How much layout work is pending.</summary>
    public JsonWindow.LayoutLevel LayoutLevel => _layoutLevel;

    /// <summary>The pending layout level; the passes lower it frame by frame.</summary>
    public JsonWindow.LayoutLevel PendingLayoutLevel
    {
        get => _layoutLevel;
        set => _layoutLevel = value;
    }

    /// <summary>The number of layout passes waiting for a frame.</summary>
    public int PendingLayoutPasses => _layoutRequested;

    /// <summary>The fraction of the screen width the windows cover; setting it shifts the camera's projection.</summary>
    public float CameraCenterHorizontalOffset
    {
        get => _horizontalOffset;
        set
        {
            _horizontalOffset = value;
            UpdateCameraToCurrentWindowWidth();
        }
    }

    /// <summary>The camera ray's direction through the centre of the free part of the view.</summary>
    public Vector3 AdjustedForwardVector
    {
        get
        {
            if (!_mainCamera) return Vector3.UnitZ;
            var point = new Vector2(Screen.Width * 0.5f * (1f - _horizontalOffset), Screen.Height * 0.5f);
            return Vector3.Normalize(_mainCamera!.ScreenPointToRay(point).Direction);
        }
    }

    /// <summary>Raises the pending level and counts a pass; a second pass only when forced.</summary>
    public void RequestLayout(JsonWindow.LayoutLevel level, bool forceExtraLayout = false)
    {
        if (level > _layoutLevel) _layoutLevel = level;
        if (_layoutRequested < 1 || forceExtraLayout) _layoutRequested++;
    }

    public Rect GetLayoutRect() => _windowParent is { } parent ? parent.Rect : default;

    /// <summary>
    /// The layout check of a frame: one pending pass runs, and the level counts down by one, keeping one pass
    /// pending while it is above None. A drag lays out every frame.
    /// </summary>
    private void CheckLayout()
    {
        if (_layoutRequested < 1)
        {
            if (DragHandler?.CurrentlyDragged is not null)
            {
                _layoutLevel = JsonWindow.LayoutLevel.Structure;
                LayoutPass().Forget("[Inspector]", "Layout pass");
            }
            else
            {
                _layoutLevel = JsonWindow.LayoutLevel.None;
            }
        }
        else
        {
            _layoutRequested--;
            LayoutPass().Forget("[Inspector]", "Layout pass");
        }
        if (_layoutLevel >= JsonWindow.LayoutLevel.Scroll)
        {
            _layoutLevel--;
            if (_layoutRequested < 1) _layoutRequested++;
        }
    }

    /// <summary>Raised at the start of each layout pass with the level it runs at.</summary>
    public event Action<JsonWindow.LayoutLevel>? OnLayoutPass;

    private async Task LayoutPass()
    {
        await _editorLock.WaitAsync();
        try
        {
            if (_editedObject is null) return;
            OnLayoutPass?.Invoke(_layoutLevel);
            for (int i = 0; i < _activeWindows.Count; i++) _activeWindows[i].CalculateNewHeights();
            if (_layoutLevel >= JsonWindow.LayoutLevel.Structure) RefreshSelections(false);
            for (int i = 0; i < _activeWindows.Count; i++)
                if (_activeWindows[i].IsActiveInScene) _activeWindows[i].UpdateLayout();
            OnRefresh?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            _editorLock.Release();
        }
    }

    /// <summary>Places and sizes every shown window in columns from the right edge of the window parent.</summary>
    public void RelayoutActiveWindows()
    {
        if (_windowParent is null)
        {
            // Without its parent there is no rect to lay out in; the rows still follow.
            RequestLayout(JsonWindow.LayoutLevel.Structure);
            return;
        }
        var r = GetLayoutRect();
        float x = -_horizontalWindowMargin;
        bool barShown = WindowBar && WindowBar!.SceneObject.ActiveInHierarchy;
        float y = barShown ? -_topWindowMargin : -_verticalWindowMargin;
        float lastRight = 0f;
        for (int i = 0; i < _activeWindows.Count; i++)
        {
            var window = _activeWindows[i];
            if (!window.IsActiveInScene) continue;
            // The minimum wins over the half-screen limit.
            float width = MathF.Max(MathF.Min(window.Width, r.Width / 2.1f), window.MinimumWindowSize.X);
            bool somethingBelow = false, belowMinimized = false;
            float below = 0f;
            if (window.LayoutAbove && i + 1 < _activeWindows.Count && _activeWindows[i + 1].IsActiveInScene)
            {
                var next = _activeWindows[i + 1];
                somethingBelow = true;
                belowMinimized = next.IsMinimized;
                below = belowMinimized ? next.MinimizedHeight + _verticalWindowMargin : 0f;
            }
            float height;
            if (!window.IsMinimized && window.ExpandVertically && (!somethingBelow || belowMinimized))
                height = y + (r.Height - _botWindowMargin) - below;
            else if (window.IsMinimized)
                height = window.MinimizedHeight;
            else
                height = MathF.Max(MathF.Min(window.DraggedHeight, r.Height - _topWindowMargin - _verticalWindowMargin - _botWindowMargin - window.MinimizedHeight),
                    window.MinimumWindowSize.Y);
            if (!window.IsMinimized) lastRight = width - x;
            window.Place(new Vector2(x, y), width, height);
            if (window.LayoutAbove)
            {
                y -= height + _verticalWindowMargin;
            }
            else
            {
                x -= width + _horizontalWindowMargin;
                y = -_topWindowMargin;
            }
        }
        // No shown window leaves the bar empty.
        float barWidth = MathF.Max(0f, -x - 2f * _horizontalWindowMargin);
        BarWidth = barWidth;
        if (WindowBar) WindowBar!.SetWidth(barWidth);
        if (LeftSideArea is { } left) left.SizeDelta = new Vector2(r.Width - barWidth, left.SizeDelta.Y);
        float canvasWidth = CanvasWidth();
        _horizontalOffset = canvasWidth > 0f ? lastRight / canvasWidth : 0f;
        UpdateCameraToCurrentWindowWidth();
        RequestLayout(JsonWindow.LayoutLevel.Structure);
        WindowsPlaced = AnyWindowChildShown();
        WindowsLaidOut?.Invoke();
    }

    /// <summary>True once a relayout has placed shown windows and shifted the camera for them; hiding or clearing them ends it.</summary>
    public bool WindowsPlaced { get; private set; }

    /// <summary>Raised after each relayout of the windows, the camera's shift applied.</summary>
    public event Action? WindowsLaidOut;

    /// <summary>The screen rectangles (pixels, origin bottom-left) of the windows shown now.</summary>
    public void ShownWindowRects(List<Rect> rects)
    {
        ArgumentNullException.ThrowIfNull(rects);
        var corners = new Vector3[4];
        foreach (var window in _activeWindows)
        {
            if (!window.IsActiveInScene || window.WindowObject?.Transform is not RectTransform rect) continue;
            rect.GetWorldCorners(corners);
            rects.Add(Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y));
        }
    }

    /// <summary>The width the last relayout gave the dock's window bar.</summary>
    public float BarWidth { get; private set; }

    /// <summary>Gives the width to the chain of windows stacked above (LayoutAbove) and below (LayoutBelow) the window.</summary>
    public void AlignWindowHorizontally(JsonWindow window, float width)
    {
        int index = _activeWindows.IndexOf(window);
        if (index < 0)
        {
            Log.Info("[Inspector] Window not found");
            return;
        }
        window.Width = width;
        for (int i = index - 1; i >= 0 && _activeWindows[i].LayoutAbove; i--) _activeWindows[i].Width = width;
        for (int i = index + 1; i < _activeWindows.Count && _activeWindows[i].LayoutBelow; i++) _activeWindows[i].Width = width;
    }

    /// <summary>Resets the camera's projection, then shifts it left by the windows' share of the screen.</summary>
    public void UpdateCameraToCurrentWindowWidth()
    {
        if (_editedObject is null || !_mainCamera) return;
        var camera = _mainCamera!;
        camera.NearClipPlane = _originalNearClipPlane;
        camera.FarClipPlane = _originalFarClipPlane;
        camera.ResetProjectionMatrix();
        if (!AnyWindowChildShown()) return;
        // Row vectors: the translation applies after the projection, moving the centre to x = -offset.
        camera.ProjectionMatrix = camera.ProjectionMatrix * Matrix4x4.CreateTranslation(-_horizontalOffset, 0f, 0f);
    }

    private bool AnyWindowChildShown()
    {
        if (_windowParent is not { } parent) return false;
        foreach (var child in parent.Children)
            if (child.SceneObject.ActiveInHierarchy) return true;
        return false;
    }

    private float CanvasWidth()
    {
        if (_windowCanvas is not { } canvas) return Screen.Width;
        float scale = canvas.ScaleFactor <= 0f ? 1f : canvas.ScaleFactor;
        return Screen.Width / scale;
    }

    private void RememberCamera()
    {
        _mainCamera = Camera.Main;
        if (!_mainCamera)
        {
            Log.Warning("JsonEditorManager: Couldn't find the main camera");
            return;
        }
        var camera = _mainCamera!;
        _originalCameraPos = camera.Transform.LocalPosition;
        _originalCameraRotation = camera.Transform.LocalRotation;
        _originalNearClipPlane = camera.NearClipPlane;
        _originalFarClipPlane = camera.FarClipPlane;
        _previousCameraIsOrthographic = camera.Orthographic;
        _previousCameraOrthographicSize = camera.OrthographicSize;
    }

    private void RestoreCamera()
    {
        if (!_mainCamera) return;
        Log.Info("[Inspector] Resetting camera");
        var camera = _mainCamera!;
        camera.Transform.LocalPosition = _originalCameraPos;
        camera.Transform.LocalRotation = _originalCameraRotation;
        camera.Orthographic = false;
        camera.NearClipPlane = _originalNearClipPlane;
        camera.FarClipPlane = _originalFarClipPlane;
        camera.ResetProjectionMatrix();
    }

    /// <summary>A changed projection mode or size, or a changed screen, lays the windows out again.</summary>
    private void CheckCameraSettings()
    {
        bool changed = Screen.Width != _previousScreenWidth || Screen.Height != _previousScreenHeight;
        if (_mainCamera)
        {
            var camera = _mainCamera!;
            changed |= camera.Orthographic != _previousCameraIsOrthographic ||
                MathF.Abs(camera.OrthographicSize - _previousCameraOrthographicSize) > float.Epsilon;
            _previousCameraIsOrthographic = camera.Orthographic;
            _previousCameraOrthographicSize = camera.OrthographicSize;
        }
        if (!changed) return;
        _previousScreenWidth = Screen.Width;
        _previousScreenHeight = Screen.Height;
        RelayoutActiveWindows();
    }
}
