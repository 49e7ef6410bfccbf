using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

public partial class JsonWindowFrame
{
    private const int MaxAddressDepth = 100;
    private bool _refreshingDisplay;

    /// <summary>The visible viewport; points of a drag are measured in it.</summary>
    public RectTransform? ScrollWindowRect { get; set; }

    /// <summary>The frame's own root object, shown or hidden with the window mode.</summary>
    public SceneObject? FrameParent { get; set; }

    /// <summary>
    /// Re-reads the element of a changed address when this frame's tree holds it, and asks for a structure layout.
    /// A refresh that starts inside another is reported and skipped: its row layout would take back rows in use.
    /// </summary>
    public void OnRefreshDisplay(IReadOnlyList<string> address)
    {
        if (_refreshingDisplay)
        {
            Log.Error("[Inspector] Recursion at OnRefreshDisplay");
            return;
        }
        if (RootTracker is not { } root) return;
        _refreshingDisplay = true;
        try
        {
            if (!MatchAddressPrefix(root, address, out int matched)) return;
            var tracker = root;
            int steps = 0;
            for (int i = matched; i < address.Count; i++)
            {
                if (++steps > MaxAddressDepth)
                {
                    Log.Error("[Inspector] Nested too deep " + string.Join(".", address));
                    return;
                }
                // An empty id leaves the object as it is.
                if (string.IsNullOrEmpty(address[i])) continue;
                if (tracker.NestedTrackers is not { } children) break;
                TypeInstanceTracker? next = null;
                foreach (var child in children)
                    if (string.Equals(child.LocalId, address[i], StringComparison.Ordinal)) { next = child; break; }
                if (next is null)
                {
                    // The parent has not built that child: the next layout builds it from the value.
                    OnRequestLayout?.Invoke(JsonWindow.LayoutLevel.Structure, false);
                    return;
                }
                tracker = next;
            }
            tracker.InvalidateValue();
            tracker.InvalidateHeightForThisAndParents();
            OnRequestLayout?.Invoke(JsonWindow.LayoutLevel.Structure, false);
        }
        finally
        {
            _refreshingDisplay = false;
        }
    }

    /// <summary>A frame of another mode than the session's hides; one of no mode shows in every mode.</summary>
    public void RefreshOnWindowModeChange(WindowSetupMode? currentMode)
    {
        bool hide = WindowMode != WindowSetupMode.None && WindowMode != currentMode;
        FrameParent?.SetActive(!hide);
        if (hide) return;
        OnRequestLayout?.Invoke(JsonWindow.LayoutLevel.Structure, false);
        OnRequestLayout?.Invoke(JsonWindow.LayoutLevel.Structure, true);
    }

    /// <summary>
    /// The wheel: a positive amount shows what is above. The offset stays within the content, and the window lays
    /// out the new band (a plain window does not follow its frame's requests).
    /// </summary>
    public void ScrollByWheel(float amount)
    {
        float offset = Math.Clamp(ScrollOffset - amount, 0f, MathF.Max(0f, ContentHeight - ViewportHeight));
        if (offset == _scrollOffset) return;
        _scrollOffset = offset;
        Window.RequestLayout(JsonWindow.LayoutLevel.Scroll);
    }

    /// <summary>Scrolls by a drag factor: slow near the inner edge of a drag zone, fast at the window edge.</summary>
    public void Scroll(float factor, float speed)
    {
        float max = MathF.Max(0f, ContentHeight - ViewportHeight);
        ScrollOffset = Math.Clamp(ScrollOffset - factor * MathF.Abs(factor) * speed * Time.DeltaTime, 0f, max);
    }

    /// <summary>A world point in the scrolled content's coordinates.</summary>
    public Vector3 GetLocalDragPos(Vector3 world) => ContentArea.InverseTransformPoint(world);

    /// <summary>A world point in the viewport's coordinates.</summary>
    public Vector3 GetLocalScrollPos(Vector3 world) => ScrollWindowRect is { } rect ? rect.InverseTransformPoint(world) : world;

    public Rect GetScrollRect() => ScrollWindowRect?.Rect ?? new Rect(0f, -ViewportHeight, 0f, ViewportHeight);

    /// <summary>The point's height in the viewport: 0 at its bottom, 1 at its top.</summary>
    public float ViewportFraction(Vector3 world)
    {
        var rect = GetScrollRect();
        if (rect.Height <= 0f) return 0f;
        return Math.Clamp((GetLocalScrollPos(world).Y - rect.YMin) / rect.Height, 0f, 1f);
    }
}
