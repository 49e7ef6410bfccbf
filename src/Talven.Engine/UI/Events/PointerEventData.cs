using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>The state of one pointer (mouse button, touch, or ray) that its events carry.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>Mouse buttons -1 (left), -2 (right), -3 (middle); touches their finger id; rays the id they were given.</summary>
    public int PointerId { get; set; }

    public PointerKind Kind { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>Screen pixels (origin bottom-left) for mouse and touch; for rays the hit point in the hit canvas's units.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>The world ray of a ray pointer (or the camera ray of a mouse or touch over a world canvas).</summary>
    public Ray? WorldRay { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object the pointer is over (the one that received enter).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (and will receive the click).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object under the pointer at the press, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }

    public SceneObject? LastPress { get; set; }

    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects (with their ancestors) that the pointer is inside.</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    public bool Dragging { get; set; }

    /// <summary>A drag handler may clear this in OnInitializePotentialDrag to drag at once.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    /// <summary>The camera that sees the canvas under the pointer (null for overlay canvases and rays).</summary>
    public IUICamera? EnterEventCamera => CameraOf(PointerCurrentRaycast.Canvas);

    /// <summary>The camera that saw the canvas the press went to (null for overlay canvases and rays).</summary>
    public IUICamera? PressEventCamera => CameraOf(PointerPressRaycast.Canvas);

    private IUICamera? CameraOf(Canvas? canvas)
    {
        if (canvas is null || Kind == PointerKind.Ray) return null;
        var root = canvas.RootCanvas;
        return root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera ?? UIEnvironment.PointerCamera;
    }

    internal bool WasHeld { get; set; }

    internal bool Seen { get; set; }

    public override string ToString() => $"{Kind} {PointerId} at {Position} over {PointerEnter?.Name ?? "nothing"}";
}
