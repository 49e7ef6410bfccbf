using System.Globalization;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

public partial class JsonWindowFrame
{
    /// <summary>The editor mode in which a tab window shows this frame.</summary>
    public WindowSetupMode WindowMode { get; set; }

    /// <summary>The height of the visible viewport.</summary>
    public float ViewportHeight { get; set; } = 600f;

    private float _scrollOffset;

    /// <summary>Asks the window for a layout: (level, forceExtraLayout).</summary>
    public event Action<JsonWindow.LayoutLevel, bool>? OnRequestLayout;

    /// <summary>How far the content is scrolled: 0 shows its top, larger values show content further down.</summary>
    public float ScrollOffset
    {
        get => _scrollOffset;
        set
        {
            if (_scrollOffset == value) return;
            _scrollOffset = value;
            OnRequestLayout?.Invoke(JsonWindow.LayoutLevel.Scroll, false);
        }
    }

    /// <summary>Roots the frame for its window.</summary>
    public void Initialize(object? dataObject, string? dataId, List<string>? addressPrefix)
    {
        Log.Info("[Inspector] Frame Initialize framewindow " + FrameID);
        SetRootObject(dataObject, dataId, addressPrefix);
    }

    /// <summary>Drops the root tracker.</summary>
    public void Deinitialize()
    {
        SetRootObject(null);
        OnRequestLayout = null;
    }

    /// <summary>The height of the scrolled content, at least the viewport's; set by each layout.</summary>
    public float ContentHeight { get; private set; }

    /// <summary>Lays out the rows of the visible band at the current scroll offset.</summary>
    public void UpdateLayout()
    {
        var root = RootTracker;
        if (root is null) return;
        // A frame with a viewport follows its height; the window's layout may have resized it.
        if (ScrollWindowRect is { } viewport && viewport.Rect.Height > 0f) ViewportHeight = viewport.Rect.Height;
        float v = ViewportHeight;
        float h = MathF.Max(root.CalcDisplayHeight(), v);
        ContentHeight = h;
        float y = Math.Clamp(ScrollOffset, 0f, h - v);
        // The content moves up by the offset, so that the band laid out is the band in view.
        if (ContentArea is RectTransform rect)
        {
            rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, h);
            rect.AnchoredPosition = new System.Numerics.Vector2(rect.AnchoredPosition.X, y);
        }
        UpdateLayout(y, y + v);
    }

    /// <summary>Whether the address begins with the root's prefix; matchedFields counts the equal leading ids.</summary>
    public static bool MatchAddressPrefix(TypeInstanceTracker root, IReadOnlyList<string> address, out int matchedFields)
    {
        matchedFields = 0;
        var prefix = root.AddressPrefix;
        if (prefix is null || prefix.Count == 0) return true;
        for (int i = 0; i < prefix.Count; i++)
        {
            if (i >= address.Count || !string.Equals(prefix[i], address[i], StringComparison.Ordinal)) return false;
            matchedFields++;
        }
        return true;
    }

    /// <summary>
    /// Walks the address down the tree, summing the height of everything shown above the element's row. Only the
    /// nodes on the path and the siblings above it are measured; cached heights serve for the rest.
    /// </summary>
    public bool TryGetTrackerFromAddress(IReadOnlyList<string>? address, out TypeInstanceTracker? tracker, out float heightUpToTracker,
        bool expandTrackers, bool expandPerm)
    {
        tracker = RootTracker;
        heightUpToTracker = 0f;
        if (tracker is null) return false;
        if (address is null || address.Count == 0)
        {
            Log.Warning("[Inspector] Frame " + FrameID + " JsonEditWindow.GetTrackerFromAddress: Address is NULL or empty.", this);
            return false;
        }
        if (!MatchAddressPrefix(tracker, address, out int matched)) return false;
        var state = expandPerm ? TypeInstanceTracker.ExpansionState.Expanded : TypeInstanceTracker.ExpansionState.TemporarilyExpanded;
        // Known heights stand unless a search pass or a drag changes what they count.
        bool cachedHold = Window.Manager.PendingLayoutLevel < JsonWindow.LayoutLevel.SearchMatch && Window.DragHandler?.CurrentlyDragged is null;

        for (int i = matched; i < address.Count; i++)
        {
            var parent = tracker!;
            string id = address[i];
            if (expandTrackers) Raise(parent, state);
            heightUpToTracker += parent.Template?.GetChildOffset() ?? 0f;
            if (!cachedHold || !parent.HeightKnown) parent.CalcDisplayHeight();
            var children = parent.NestedTrackers;
            if (children is not null && int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int index) && index < children.Count)
            {
                for (int c = 0; c < index; c++) heightUpToTracker += HeightOf(children[c], cachedHold);
                tracker = children[index];
                continue;
            }
            if (children is null)
            {
                Log.Warning("[Inspector] JsonEditWindow.FocusElement: NestedTrackers is NULL with ID '" + id + "' in address '" + string.Join(".", address) +
                    "'. Could be in another window.", this);
                return false;
            }
            int found = -1;
            for (int c = 0; c < children.Count && found < 0; c++)
                if (string.Equals(children[c].LocalId, id, StringComparison.Ordinal)) found = c;
            if (found < 0)
            {
                Log.Warning("[Inspector] Frame " + FrameID + " JsonEditWindow.FocusElement: Couldn't find element with ID '" + id + "' in address '" +
                    string.Join(".", address) + "'. Could be in another window.", this);
                return false;
            }
            if (expandTrackers && children[found].Hidden)
            {
                if (parent.ShowAdvanced != state) parent.ShowAdvanced = state;
                parent.CalcDisplayHeight();
                children = parent.NestedTrackers!;
            }
            for (int c = 0; c < found; c++)
                if (!children[c].Hidden) heightUpToTracker += HeightOf(children[c], cachedHold);
            tracker = children[found];
        }

        if (expandTrackers)
        {
            Raise(tracker!, state);
            tracker!.InvalidateHeightForThisAndParents();
        }
        return true;
    }

    /// <summary>The tracker of an address that this frame may not hold: no warning when it is not found here.</summary>
    public bool TryGetTrackerFromAddressQuiet(IReadOnlyList<string>? address, out TypeInstanceTracker? tracker)
    {
        tracker = null;
        if (RootTracker is not { } root || address is null || address.Count == 0 || !MatchAddressPrefix(root, address, out int matched)) return false;
        tracker = root;
        for (int i = matched; i < address.Count && tracker is not null; i++)
        {
            if (string.IsNullOrEmpty(address[i])) continue;
            tracker = tracker.FindChildNamed(address[i]);
        }
        return tracker is not null;
    }

    /// <summary>Scrolls so that an element (its top at scrollHeight) comes into view, centred where it fits.</summary>
    public void SetScrollHeight(float scrollHeight, float elementHeight)
    {
        float v = ViewportHeight;
        float c = ScrollOffset;
        float content = MathF.Max(ContentHeight, v);
        float target;
        if (scrollHeight < c) target = elementHeight < v ? scrollHeight + elementHeight / 2f - v / 2f : scrollHeight - v / 2f;
        else if (scrollHeight + elementHeight <= c + v) target = c;
        else if (elementHeight < v) target = scrollHeight + elementHeight / 2f - v / 2f;
        else target = MathF.Max(scrollHeight - v / 2f, c);
        ScrollOffset = target < 0f ? 0f : target > content - v ? content - v : target;
    }

    private static float HeightOf(TypeInstanceTracker tracker, bool cachedHold) =>
        cachedHold && tracker.HeightKnown ? tracker.Height : tracker.CalcDisplayHeight();

    // Raising never lowers: Collapsed < TemporarilyExpanded < Expanded.
    private static void Raise(TypeInstanceTracker tracker, TypeInstanceTracker.ExpansionState state)
    {
        if (tracker.ExpandedState < state) tracker.ExpandedState = state;
    }
}
