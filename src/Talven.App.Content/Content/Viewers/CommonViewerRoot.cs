using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>
/// What both frames share: identity, title, record, drawings, lifetime and shown state. The content itself is
/// shown by the frame's content viewer under the content parent.
/// </summary>
public abstract class CommonViewerRoot : Component
{
    public const string ContentParentName = "Content";

    /// <summary>The layer the frame takes while its content is hidden; the template sets it.</summary>
    [SerializeField] internal int _contentDisabledLayer;

    /// <summary>Parent of the content viewer's object; the template sets it, or it is made on first use.</summary>
    public Transform? contentParent;

    protected ContentViewerSetup? Setup;
    protected ContentSetup? Entry;
    protected ContentViewerSpawner? Spawner;
    protected ContentSpace? Space;
    private int _defaultLayer;
    private string _title = "";
    private bool _destroyedRaised;

    public string UniqueID { get; set; } = ContentViewerUniqueIdManager.NoId;
    public bool MediaReady { get; set; }
    public bool MarkedDeleted { get; set; }
    public bool SkipNetworkSync { get; set; }
    /// <summary>True once a delete meant for every participant started; a local removal leaves it false.</summary>
    public bool DestroyedForEverybody { get; private set; }
    public IViewer? Viewer { get; protected set; }
    public IContentViewer? ParentViewer { get; private set; }
    public bool IsEnvironmentViewer { get; private set; }
    public bool IsEnvironmentLocked { get; protected set; }
    public Transform? ContentParent => contentParent;
    public string CurrentTitle => _title;
    public bool ContentShown => Viewer?.contentShown ?? false;
    public virtual FormattedDisplayState FormattedDisplayState { get; set; } = new();
    public Action<ContentViewerSetup, bool>? OnInfoFileAdded { get; set; }
    public Action<string, bool>? OnTitleChanged { get; set; }
    public Material? DrawingMaterial { get; set; }
    public List<byte[]> Drawings { get; set; } = new();

    public event Action<IContentViewer>? OnDestroyed;
    public event Action<bool>? OnContentShow;

    protected override void Awake() => _defaultLayer = SceneObject.Layer;

    public virtual void Initialize(ContentViewerSetup contentViewerSetup, ContentViewerSpawner spawner, ContentSpace contentSpace)
    {
        contentViewerSetup.Migrate();
        Setup = contentViewerSetup;
        Spawner = spawner;
        Space = contentSpace;
        Entry = contentViewerSetup.ContentSetups.Count > 0 ? contentViewerSetup.ContentSetups[0] : null;
        IsEnvironmentViewer = contentViewerSetup.EnvironmentViewer;
        IsEnvironmentLocked = contentViewerSetup.EnvironmentLocked;
        SetCurrentTitle(contentViewerSetup.Title ?? Entry?.GetDisplayTitle() ?? "", true);
        ParentViewer = Transform.Parent?.SceneObject.GetComponent<CommonViewerRoot>() as IContentViewer;
        if (contentViewerSetup.UniqueId != ContentViewerUniqueIdManager.NoId) UniqueID = contentViewerSetup.UniqueId;
        EnsureContentParent();
    }

    public void SetCurrentTitle(string newTitle, bool send)
    {
        if (string.Equals(_title, newTitle ?? "", StringComparison.Ordinal)) return;
        _title = newTitle ?? "";
        FormattedDisplayState.FormattedDisplayName.Set(_title);
        OnTitleChanged?.Invoke(_title, send);
    }

    /// <summary>The record, after the content viewer wrote its present state into it.</summary>
    public ContentViewerSetup GetContentViewerSetup()
    {
        Viewer?.UpdateViewerStates();
        return Setup ?? throw new InvalidOperationException("The viewer has not been initialised.");
    }

    public List<ContentSetup> GetContentSetups() => Entry is null ? new List<ContentSetup>() : new List<ContentSetup> { Entry };

    public ContentType GetContentType() => Entry?.ContentType ?? ContentType.Undefined;

    public bool Is3DDrawing() => GetContentType() == ContentType.Drawing;

    public Transform GetTransform() => Transform;

    public abstract void LockViewer(bool lockState);

    public void ValidateAgainstEnvironment() => Viewer?.ValidateAgainstEnvironment();

    /// <summary>The record of the frame's present state: pose, scale, id, entries, strokes and nested frames; null without a viewer.</summary>
    public virtual ContentViewerSetup? GenerateSetupBasedOnInputFields()
    {
        if (Viewer is null || Setup is null) return null;
        var record = Setup;
        if (Setup.ContentSetups.Count == 0 || Setup.ContentSetups[0].ContentType != ContentType.IotDashboard)
        {
            try
            {
                record = Viewer.GetSpecificContentViewerSetup();
            }
            catch (NullReferenceException e)
            {
                Log.Exception(e, SceneObject);
                return null;
            }
        }
        if (record is null) return null;
        record.Title = _title;
        record.ContentSetups = GetContentSetups();
        record.Position = Transform.LocalPosition;
        var euler = Transform.LocalEulerAngles;
        record.Rotation = new Vector3(Wrap360(euler.X), Wrap360(euler.Y), Wrap360(euler.Z));
        record.Scale = Transform.LocalScale;
        record.UniqueId = UniqueID;
        record.Drawings = Drawings;
        record.ChildViewerSetups = new List<ContentViewerSetup>();
        // A nested frame without a record still takes its place: the saver skips it.
        foreach (var child in ChildFrames()) record.ChildViewerSetups.Add(child.GenerateSetupBasedOnInputFields()!);
        return record;
    }

    public virtual void ShowContent(bool show)
    {
        if (Viewer is null)
        {
            Log.Info("[Viewers] NULL viewer", SceneObject);
            return;
        }
        Viewer.contentShown = show;
        SceneObject.Layer = show ? _defaultLayer : _contentDisabledLayer;
        RefreshUIShown();
        OnContentShow?.Invoke(show);
    }

    public virtual void RefreshUIShown()
    {
    }

    public void SetEnvironmentActiveState(bool active)
    {
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.SetActive(active);
    }

    /// <summary>The renderers of every direct child and of its active descendants.</summary>
    public List<Renderer> GetRenderers()
    {
        var list = new List<Renderer>();
        // The selection box and its handles are no part of the content.
        var rig = GetComponent<Talven.Platform.InputToolkit.BoundsControl>()?.RigRoot;
        foreach (var child in Transform.Children)
            if (!ReferenceEquals(child, rig)) list.AddRange(child.SceneObject.GetComponentsInChildren<Renderer>());
        return list;
    }

    public abstract void TurnOnContentAndColliders();

    public abstract void TurnOffContentAndColliders(bool keepCollidersEnabled);

    public void RemoveFromContentManagement()
    {
        if (MarkedDeleted) return;
        Viewer?.DestroyViewer();
        MarkedDeleted = true;
    }

    public void DestroyViewer(bool localOnly)
    {
        if (PlatformState.IsQuitting) return;
        Log.Info("[Viewers] Trying to destroy Viewer " + SceneObject.Name);
        if (MarkedDeleted) return;
        foreach (var child in ChildFrames()) child.DestroyViewer(localOnly);
        DestroyedForEverybody = !localOnly && Spawner is not null;
        // A room destroy may wait for ownership or be refused: the content stays until the object really goes,
        // and the frame's own teardown takes it out of the space then.
        if (!DestroyedForEverybody || !Spawner!.DestroysForEverybody) RemoveFromContentManagement();
        if (localOnly || Spawner is null) ContentViewerSpawner.DestroyContentViewer(SceneObject);
        else Spawner.NetworkDestroyContentViewer(SceneObject);
    }

    protected override void OnDestroy() => RaiseDestroyed();

    protected void RaiseDestroyed()
    {
        if (_destroyedRaised) return;
        _destroyedRaised = true;
        OnDestroyed?.Invoke((IContentViewer)this);
    }

    /// <summary>The frames on the direct children, in child order.</summary>
    protected List<CommonViewerRoot> ChildFrames()
    {
        var list = new List<CommonViewerRoot>();
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponent<CommonViewerRoot>() is { } frame) list.Add(frame);
        return list;
    }

    protected Transform EnsureContentParent()
    {
        if (contentParent) return contentParent!;
        contentParent = Transform.Find(ContentParentName);
        if (contentParent is not null) return contentParent;
        var holder = new SceneObject(ContentParentName);
        holder.Transform.SetParent(Transform, false);
        contentParent = holder.Transform;
        return contentParent;
    }

    /// <summary>Renderers of an object and of its active descendants (inactive ones are skipped).</summary>
    protected static void SetRenderersEnabled(SceneObject root, bool enabled)
    {
        if (!root.ActiveSelf) return;
        foreach (var renderer in root.GetComponents<Renderer>()) renderer.Enabled = enabled;
        foreach (var child in root.Transform.Children) SetRenderersEnabled(child.SceneObject, enabled);
    }

    private static float Wrap360(float degrees)
    {
        float wrapped = degrees % 360f;
        if (wrapped < 0f) wrapped += 360f;
        return wrapped >= 360f ? 0f : wrapped;
    }
}
