using Talven.Foundation.Util;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Inspector;

/// <summary>
/// One scrolling tree view of an inspector window: its row templates (a pool for each), the root node
/// of the shown object and the layout of the visible band.
/// </summary>
public partial class JsonWindowFrame
{
    private readonly List<DisplayBase> _templates = new();
    private readonly Dictionary<DisplayBase, DisplayElementPool<DisplayBase>> _pools = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Type, string), DisplayBase?> _templateCache = new();
    private readonly List<string> _displayPath = new();
    private DisplayBase? _groupTemplate;
    // Serial numbers of this frame's nodes, for the logs.
    private long _trackerCounter;

    public JsonWindowFrame(JsonWindow window, Transform contentArea, Transform poolParent)
    {
        Window = window;
        ContentArea = contentArea;
        PoolParent = poolParent;
        window.Frames.Add(this);
    }

    /// <summary>The next serial number of a node of this frame.</summary>
    internal long NextTrackerCounter() => _trackerCounter++;

    /// <summary>The frame's id; records name frames by it.</summary>
    public string FrameID { get; set; } = "";

    public JsonWindow Window { get; }

    public Transform ContentArea { get; }

    public Transform PoolParent { get; }

    public TypeInstanceTracker? RootTracker { get; private set; }

    /// <summary>The ids the display path of the root starts with.</summary>
    public List<string> TopSelectionIds { get; } = new();

    /// <summary>The last input field chained in the current layout pass, for keyboard navigation.</summary>
    public Selectable? LastSelectable { get; set; }

    public IReadOnlyList<DisplayBase> Templates => _templates;

    public IEnumerable<DisplayElementPool<DisplayBase>> Pools => _pools.Values;

    /// <summary>Registers a row template; later ones are preferred over earlier ones.</summary>
    public void AddTemplate(DisplayBase template)
    {
        if (_pools.ContainsKey(template))
        {
            // The first pool stays: a second one would strand the rows of the first.
            Log.Warning("[Inspector] Frame " + FrameID + ": template " + template.SceneObject.Name + " (" + template.GetType().Name + ") is registered twice", this);
            return;
        }
        _templates.Add(template);
        _pools[template] = new DisplayElementPool<DisplayBase>(template, PoolParent);
        _templateCache.Clear();
    }

    public void SetGroupInFoldableTemplate(DisplayBase template)
    {
        _groupTemplate = template;
        if (!_pools.ContainsKey(template)) _pools[template] = new DisplayElementPool<DisplayBase>(template, PoolParent);
    }

    public DisplayBase? GetGroupInFoldableTemplate() => _groupTemplate;

    /// <summary>The last registered template that accepts the type and the field path; cached per type and prefix.</summary>
    public DisplayBase? GetTemplateForTypeAndPrefix(Type type, string prefix)
    {
        var key = (type, prefix);
        if (_templateCache.TryGetValue(key, out var cached)) return cached;
        var segments = prefix.Length == 0 ? Array.Empty<string>() : prefix.Split('.');
        for (int i = _templates.Count - 1; i >= 0; i--)
        {
            if (!_templates[i].IsTypeSupported(type, segments)) continue;
            _templateCache[key] = _templates[i];
            return _templates[i];
        }
        // A miss is not kept: a template registered later may take the type.
        return null;
    }

    public DisplayElementPool<DisplayBase>? GetPoolForTemplate(DisplayBase? template) =>
        template is not null && _pools.TryGetValue(template, out var pool) ? pool : null;

    /// <summary>Shows a root object (or none); the object shown already keeps its tracker, expansion and prefix.</summary>
    public TypeInstanceTracker? SetRootObject(object? root, string? dataId = null, List<string>? addressPrefix = null)
    {
        Log.Info("[Inspector] SetRootObject on " + FrameID + ": " + (root?.GetType().FullName ?? "NULL") + " " + dataId + " " + addressPrefix.ToStringList());
        if (RootTracker is null || !ReferenceEquals(RootTracker.Value, root))
        {
            TopSelectionIds.Clear();
            if (root is not null && addressPrefix is not null) TopSelectionIds.AddRange(addressPrefix);
            RootTracker = root is null
                ? null
                : new TypeInstanceTracker(this, root.GetType(), root, null, null, null, null, dataId, addressPrefix is null ? null : new List<string>(addressPrefix))
                {
                    ExpandedState = TypeInstanceTracker.ExpansionState.Expanded,
                };
        }
        Window.Manager.RequestLayout(JsonWindow.LayoutLevel.Structure);
        return RootTracker;
    }

    /// <summary>Brings the tree up to date and places rows for the nodes in the band [start, stop].</summary>
    public void UpdateLayout(float start, float stop)
    {
        var root = RootTracker;
        if (root is null) return;
        root.CalcDisplayHeight();
        foreach (var pool in _pools.Values) pool.MarkUsedForReuse();
        Window.DragHandler?.CurrentlyDragged?.MarkThisAndParentsUsed();
        LastSelectable = null;
        _displayPath.Clear();
        _displayPath.AddRange(TopSelectionIds);
        root.DisplayContent(null, ContentArea, start, stop, _displayPath);
        foreach (var pool in _pools.Values) pool.MoveMarkedToUnused();
    }

    public void DisposePools()
    {
        foreach (var pool in _pools.Values) pool.Dispose();
    }

    /// <summary>The window is destroyed: a frame ends what it follows.</summary>
    public virtual void OnWindowDestroyed()
    {
    }
}
