using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>
/// A right-click menu: its items in list order, each a text and the action it runs. It opens at the pointer on a
/// canvas of its own, moved back inside its parent canvas, with a blocker under it that closes it on any click.
/// </summary>
public class ContextMenu : SelfResizer
{
    public const int MenuSortingOrder = 30000;

    public ContextMenuItem? itemTemplate;
    public RectTransform? contentRect;

    private readonly List<(string Label, Action Action)> _items = new();
    private SceneObject? _blocker;

    public IReadOnlyList<(string Label, Action Action)> Items => _items;

    public bool IsOpen { get; private set; }

    /// <summary>The click-away cover while the menu is open.</summary>
    public SceneObject? Blocker => _blocker;

    public virtual void Open(PointerEventData eventData, bool drag, IReadOnlyList<(string Label, Action Action)> items)
    {
        _items.Clear();
        _items.AddRange(items);
        IsOpen = true;
        var parentCanvas = Transform.Parent?.SceneObject.GetComponentInParent<Canvas>();
        var menuCanvas = SetupCanvas(SceneObject, parentCanvas);
        if (itemTemplate is not null && contentRect is not null)
        {
            foreach (var (label, action) in _items)
                EngineObject.Instantiate(itemTemplate, contentRect).Init(this, label, action);
        }
        Resize();
        if (Transform is RectTransform rect)
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.Position, eventData.PressEventCamera, out var local))
                rect.AnchoredPosition += local;
            if (parentCanvas is not null) rect.AnchoredPosition += ShiftInside(rect, (RectTransform)parentCanvas.Transform);
        }
        _blocker = CreateBlocker(Hide, parentCanvas, menuCanvas, Transform);
    }

    /// <summary>How far the menu must move so that none of its corners lies outside the canvas, per axis.</summary>
    public static Vector2 ShiftInside(RectTransform menu, RectTransform canvas)
    {
        var corners = new Vector3[4];
        menu.GetWorldCorners(corners);
        var area = canvas.Rect;
        var shift = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float low = axis == 0 ? area.X : area.Y;
            float high = low + (axis == 0 ? area.Width : area.Height);
            foreach (var corner in corners)
            {
                var local = canvas.InverseTransformPoint(corner);
                float value = axis == 0 ? local.X : local.Y;
                // The later corner wins on the same axis.
                if (value < low && !Approximately(value, low)) shift = WithAxis(shift, axis, low - value);
                if (value > high && !Approximately(value, high)) shift = WithAxis(shift, axis, high - value);
            }
        }
        return shift;
    }

    private static Vector2 WithAxis(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>The menu's own canvas above everything, reached by the same kinds of raycaster as its parent canvas.</summary>
    public static Canvas SetupCanvas(SceneObject menu, Canvas? parentCanvas)
    {
        var canvas = EnsureComponent<Canvas>(menu);
        canvas.OverrideSorting = true;
        canvas.SortingOrder = MenuSortingOrder;
        CopyRaycasters(parentCanvas?.SceneObject, menu);
        EnsureComponent<CanvasGroup>(menu);
        return canvas;
    }

    /// <summary>A transparent cover over the root canvas, just under the menu: a click of any button on it runs the hide action.</summary>
    public static SceneObject CreateBlocker(Action hide, Canvas? rootCanvas, Canvas menuCanvas, Transform menuTransform)
    {
        var blocker = UIObject.Create("Blocker", rootCanvas?.Transform);
        var rect = blocker.Rect();
        rect.SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = menuCanvas.SortingOrder - 1;
        CopyRaycasters(menuTransform.Parent?.SceneObject.GetComponentInParent<Canvas>()?.SceneObject, blocker);
        blocker.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        blocker.AddComponent<RightClicker>().Init(hide);
        blocker.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        return blocker;
    }

    // Each kind of raycaster of the source is added when missing; without a source a graphic raycaster.
    private static void CopyRaycasters(SceneObject? source, SceneObject target)
    {
        if (source is null)
        {
            EnsureComponent<GraphicRaycaster>(target);
            return;
        }
        foreach (var component in source.GetComponents<Component>())
        {
            var type = component.GetType();
            if (!type.Name.EndsWith("Raycaster", StringComparison.Ordinal)) continue;
            if (target.GetComponents<Component>().All(c => c.GetType() != type)) target.AddComponent(type);
        }
    }

    public static T EnsureComponent<T>(SceneObject target) where T : Component, new() => target.GetOrAddComponent<T>();

    /// <summary>Runs an item and closes the menu.</summary>
    public void Choose(int index)
    {
        if ((uint)index >= (uint)_items.Count) return;
        var action = _items[index].Action;
        Hide();
        action();
    }

    public virtual void Hide()
    {
        IsOpen = false;
        if (_blocker is { IsDestroyed: false } blocker) EngineObject.Destroy(blocker);
        _blocker = null;
        if (!IsDestroyed) EngineObject.Destroy(SceneObject);
    }

    public void CloseAll() => Hide();
}
