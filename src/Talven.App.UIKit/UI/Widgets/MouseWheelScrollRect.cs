/*
 * Replaces the engine's wheel scrolling with one step of ScrollSensitivity per frame while the
 * pointer is over the view. Update reads the wheel axis and sends its own event to OnScroll, and
 * swallowMouseWheelScrolls tells that event from the engine's.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.Widgets;

/// <summary>A scroll view that the mouse wheel moves vertically by one fixed step a frame, whatever the wheel's speed.</summary>
public class MouseWheelScrollRect : ScrollRect, IPointerEnterHandler, IPointerExitHandler
{
    public static readonly string mouseScrollWheelAxis = "Mouse ScrollWheel";

    private const MovementTypeKind MacMovementType = MovementTypeKind.Clamped;
    private const float MacSensitivity = 8f;
    private const float MacElasticity = 0.05f;
    private const bool MacInertia = false;

    public bool swallowMouseWheelScrolls = true;
    public bool isMouseOver;

    protected override void Awake()
    {
        base.Awake();
        // Other platforms keep the scroll settings made in the scene.
        if (Application.Platform != RuntimePlatform.OSXPlayer) return;
        MovementType = MacMovementType;
        Elasticity = MacElasticity;
        Inertia = MacInertia;
        ScrollSensitivity = MacSensitivity;
    }

    public void OnPointerEnter(PointerEventData eventData) => isMouseOver = true;

    public void OnPointerExit(PointerEventData eventData) => isMouseOver = false;

    protected override void Update()
    {
        if (!isMouseOver) return;
        float wheel = Input.GetAxis(mouseScrollWheelAxis);
        if (wheel == 0f) return;
        var wheelEvent = new PointerEventData(EventSystem.Current) { ScrollDelta = new Vector2(0f, wheel) };
        // Lowered only for this call, so that OnScroll lets the event through, and raised again
        // right after.
        swallowMouseWheelScrolls = false;
        OnScroll(wheelEvent);
        swallowMouseWheelScrolls = true;
    }

    /// <summary>The engine's own wheel events are dropped while the wheel turns, so each frame scrolls once.</summary>
    public override void OnScroll(PointerEventData eventData)
    {
        if (Input.GetAxis(mouseScrollWheelAxis) != 0f && swallowMouseWheelScrolls) return;
        float y = eventData.ScrollDelta.Y;
        // Only the direction counts: with a sensitivity of 8, a delta of -0.3 or -5 becomes -8,
        // and zero stays zero. Horizontal scrolling is dropped.
        eventData.ScrollDelta = new Vector2(0f, y < 0f ? -ScrollSensitivity : y > 0f ? ScrollSensitivity : 0f);
        base.OnScroll(eventData);
    }
}
