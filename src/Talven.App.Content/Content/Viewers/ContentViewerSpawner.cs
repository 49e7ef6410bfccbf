/*
 * Turns viewer records into placed, initialised frame objects and keeps an id lookup of them. A
 * record either becomes a local object with its network views off, or goes through the room, where
 * the master creates the object and other participants look it up by id.
 * SpawnContentViewerFromSetup then places it, settles its id, initialises the frame, registers it
 * and repeats this for the child records. The id must be settled before registration, because
 * RegisterViewer files the frame under the id it holds at that moment and releases the callbacks
 * waiting for it. Removal runs through a replaceable delegate.
 */
using System.Globalization;
using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Content.Viewers;

/// <summary>
/// Makes viewer objects from viewer records: the frame template, locally or as a room object, placed by the
/// record's local pose, registered under its unique id, initialised, with its child records under it.
/// </summary>
public class ContentViewerSpawner : Component
{
    public delegate void DestroyContentViewerAction(SceneObject viewer);

    [SerializeField] internal SceneObject? _generalViewerPrefab;
    [SerializeField] internal SceneObject? _simpleViewerRootPrefab;
    [SerializeField] internal SceneObject? _drawingViewerPrefab;
    [SerializeField] internal SceneObject? _animationViewerPrefab;
    public SceneObject? UiRootPrefab;
    public SceneObject? GeneralViewerUI;
    public SceneObject? ErrorUiPrefab;
    public SceneObject? NotSupportedUiPrefab;
    public SceneObject? Ui2DBackgroundPrefab;
    public SceneObject? UiLoadingIndicatorPrefab;
    public SceneObject? InfoPanelUiPrefab;
    public SceneObject? ModelLayerUiPrefab;
    public List<SceneObject> UiObjectPrefabs = new();
    [SerializeField] internal ContentSystemStaticSettngs.RenderPipeline _renderPipeline = ContentSystemStaticSettngs.RenderPipeline.Standard;
    /// <summary>
    /// Starts as plain local destruction. DestroysForEverybody compares this delegate with that
    /// default, and CommonViewerRoot.DestroyViewer uses the answer to decide whether content goes
    /// at once or stays until the object is really destroyed.
    /// </summary>
    private DestroyContentViewerAction _destroyContentViewerMethod = DestroyContentViewer;
    private readonly Dictionary<string, (SceneObject? Object, IContentViewer? Viewer)> _viewerLookup = new();
    /// <summary>
    /// Callbacks for ids that have no live viewer yet. RegisterViewer takes out the whole list for
    /// an id when it runs, so each queued callback fires once.
    /// </summary>
    private readonly Dictionary<string, List<Action<(SceneObject?, IContentViewer?)>>> _onSpawnCallbackLookup = new();

    /// <summary>The room the spawner makes room objects in; the process's room client unless a test sets another.</summary>
    public IViewerRoom Room { get; set; } = new RoomClientViewerRoom();

    public List<byte[]> Drawings { get; set; } = new();

    /// <summary>
    /// Publishes the pipeline choice to the static settings. It also drops a destroy method set
    /// earlier, so call SetDestroyContentViewerMethod after this, not before.
    /// </summary>
    public void Initialize()
    {
        ContentSystemStaticSettngs.CurrentRenderPipeline = _renderPipeline;
        ResetDestroyContentViewerMethod();
    }

    public void ResetDestroyContentViewerMethod() => _destroyContentViewerMethod = DestroyContentViewer;

    public void SetDestroyContentViewerMethod(DestroyContentViewerAction method) => _destroyContentViewerMethod = method;

    public void NetworkDestroyContentViewer(SceneObject viewer) => _destroyContentViewerMethod(viewer);

    /// <summary>Whether a removal goes through the room (set while in a session) rather than at once.</summary>
    public bool DestroysForEverybody => _destroyContentViewerMethod != (DestroyContentViewerAction)DestroyContentViewer;

    public static void DestroyContentViewer(SceneObject viewer) => Destroy(viewer);

    /// <summary>
    /// An entry whose object no longer tests as true is reported as absent, so callers get both
    /// values or (null, null).
    /// </summary>
    public (SceneObject? Object, IContentViewer? Viewer) GetViewer(string id) =>
        _viewerLookup.TryGetValue(id, out var entry) && entry.Object ? entry : (null, null);

    /// <summary>
    /// Runs the callback before returning if the viewer is already registered; otherwise queues it
    /// until RegisterViewer sees this id. Callers must cope with both timings.
    /// </summary>
    public void RegisterForViewerSpawnCallback(string id, Action<(SceneObject?, IContentViewer?)> callback)
    {
        var entry = GetViewer(id);
        if (entry.Object is not null)
        {
            callback(entry);
            return;
        }
        if (!_onSpawnCallbackLookup.TryGetValue(id, out var list)) _onSpawnCallbackLookup[id] = list = new List<Action<(SceneObject?, IContentViewer?)>>();
        list.Add(callback);
    }

    public SceneObject? GetRelevantViewerPrefab(ContentType contentType) =>
        contentType is ContentType.Animation or ContentType.Drawing ? _simpleViewerRootPrefab : _generalViewerPrefab;

    /// <summary>
    /// Only animations and drawings have their own content template here, the same two types that
    /// get the simple root in GetRelevantViewerPrefab. Null means another type or an unset
    /// template.
    /// </summary>
    public IViewer? AddContentViewer(Transform parent, ContentType contentType)
    {
        var template = contentType switch
        {
            ContentType.Animation => _animationViewerPrefab,
            ContentType.Drawing => _drawingViewerPrefab,
            _ => null,
        };
        if (template is null) return null;
        return Instantiate(template, parent).GetComponent<IViewer>();
    }

    /// <summary>
    /// Returns null outside a room, for a master without a template, or when another participant
    /// finds no object under the id yet. Position and rotation count only for the master, and
    /// parenting keeps the world pose.
    /// </summary>
    public SceneObject? InstantiateNetworkObject(SceneObject? template, Transform? parent, string uniqueId, Vector3 position, Quaternion rotation)
    {
        if (!Room.InRoom) return null;
        SceneObject? obj;
        if (Room.IsMasterClient)
        {
            if (template is null) return null;
            obj = Room.InstantiateRoomObject(template.Name, position, rotation);
        }
        else
        {
            // The master's room object reaches this participant through the room and is registered by its network part.
            obj = ContentViewerUniqueIdManager.GetGameObjectImmediately(uniqueId);
        }
        if (obj is null) return null;
        obj.Transform.SetParent(parent, true);
        return obj;
    }

    public SceneObject SpawnLocal(SceneObject template, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var obj = Instantiate(template, position, rotation);
        // Inactive children are included, so a network view on a hidden part is switched off too.
        // SkipNetworkSync is set here, before the caller initialises the frame.
        foreach (var view in obj.GetComponentsInChildren<NetworkView>(true)) view.Enabled = false;
        if (obj.GetComponent<IContentViewer>() is { } viewer) viewer.SkipNetworkSync = true;
        obj.Transform.SetParent(parent, true);
        return obj;
    }

    /// <summary>
    /// Returns null after logging if no object could be made or found; children are then not
    /// spawned. A child that fails this way does not stop its siblings, as its result is not
    /// checked.
    /// </summary>
    public SceneObject? SpawnContentViewerFromSetup(ContentViewerSetup record, Transform? parent, ContentSpace space, bool skipNetworkSync)
    {
        // Kept because the record's id may be rewritten next, while the later test against NoId
        // needs the value as it came in.
        string oldId = record.UniqueId;
        // Purely numeric ids are expanded from the record's runtime type and entry count: "7" on a
        // MediaViewerSetup with one entry becomes "MediaViewerSetup_7-1". This happens before the
        // room lookup, so participants holding the same record search for the same id.
        if (int.TryParse(oldId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int legacy))
            record.UniqueId = record.GetType().Name + "_" + legacy.ToString(CultureInfo.InvariantCulture) + "-"
                + record.ContentSetups.Count.ToString(CultureInfo.InvariantCulture);
        // Checked before anything is instantiated, so an empty record leaves no stray object
        // behind.
        if (record.ContentSetups.Count == 0) throw new InvalidOperationException("The viewer record " + record.UniqueId + " has no content entries.");
        var template = GetRelevantViewerPrefab(record.ContentSetups[0].ContentType);
        // Only a placeholder pose: PlaceContentViewer overwrites position and rotation once the
        // object has its parent.
        var zero = new Quaternion(0f, 0f, 0f, 0f);
        SceneObject? obj = skipNetworkSync
            ? template is null ? null : SpawnLocal(template, parent, Vector3.Zero, zero)
            : InstantiateNetworkObject(template, parent, record.UniqueId, Vector3.Zero, zero);
        if (obj is null)
        {
            Log.Error("[ContentViewerSpawner] Failed to Instantiate/Find GameObject for " + (template?.Name ?? "<no template>") + " - " + record.UniqueId);
            return null;
        }
        PlaceContentViewer(obj.Transform, record);
        // A new id is written into the record, not the frame, because Initialize copies it from
        // there to the frame.
        if (oldId == ContentViewerUniqueIdManager.NoId) record.UniqueId = ContentViewerUniqueIdManager.GetUniqueId(obj);
        else ContentViewerUniqueIdManager.Register(record.UniqueId, obj);
        var viewer = obj.GetComponent<IContentViewer>() ?? throw new InvalidOperationException("The frame template " + obj.Name + " has no viewer frame.");
        viewer.Initialize(record, this, space);
        RegisterViewer(viewer, obj);
        // Children come last, since a child's Initialize finds its ParentViewer through the
        // transform it was spawned under.
        foreach (var child in record.ChildViewerSetups) SpawnContentViewerFromSetup(child, obj.Transform, space, skipNetworkSync);
        return obj;
    }

    /// <summary>
    /// Here the pose is in world space and the record's own pose is not applied. The template
    /// follows the first entry's file extension rather than its content type; without an extension
    /// the kind is Undefined, which selects the general frame.
    /// </summary>
    public ContentResult SpawnContentViewerWorldPosition(ContentViewerSetup? record, Transform? parent, ContentSpace space, Vector3 position,
        Quaternion rotation, string? contentViewerId)
    {
        var extension = record?.ContentSetups.FirstOrDefault()?.File?.fileExtension;
        var kind = string.IsNullOrEmpty(extension) ? ContentType.Undefined : FileUtilities.GetContentTypeFromFileExtension(extension);
        var template = GetRelevantViewerPrefab(kind);
        var obj = InstantiateNetworkObject(template, parent, contentViewerId ?? "", position, rotation);
        if (obj is null)
        {
            Log.Error("[ContentViewerSpawner] Failed to Instantiate/Find GameObject for " + (template?.Name ?? "<no template>"));
            return new ContentResult((SceneObject?)null);
        }
        var viewer = obj.GetComponent<IContentViewer>() ?? throw new InvalidOperationException("The frame template " + obj.Name + " has no viewer frame.");
        // A blank id gets a generated one and an unknown id is registered. An id that already
        // exists is left alone, as when a non-master has just found the object by it. Initialize
        // may still replace the frame's id with the record's.
        if (string.IsNullOrWhiteSpace(contentViewerId)) viewer.UniqueID = ContentViewerUniqueIdManager.GetUniqueId(obj);
        else if (!ContentViewerUniqueIdManager.ObjectExists(contentViewerId))
        {
            ContentViewerUniqueIdManager.Register(contentViewerId, obj);
            viewer.UniqueID = contentViewerId;
        }
        viewer.Initialize(record!, this, space);
        RegisterViewer(viewer, obj);
        return new ContentResult(obj);
    }

    /// <summary>
    /// The pose is local and in degrees, so the parent must be set first. One non-finite component
    /// discards the whole value: position (1, NaN, 2) becomes (0, 0, 0), scale falls back to one
    /// and rotation to identity. A scale of zero is finite and is kept.
    /// </summary>
    public static void PlaceContentViewer(Transform transform, ContentViewerSetup record)
    {
        Log.Info("[ContentViewerSpawner] placing " + transform.SceneObject.Name + " at " + record.Position + " rot " + record.Rotation);
        transform.LocalPosition = IsFinite(record.Position) ? record.Position : Vector3.Zero;
        var rotation = Mathx.FromEuler(record.Rotation.X, record.Rotation.Y, record.Rotation.Z);
        transform.LocalRotation = float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z) && float.IsFinite(rotation.W)
            ? rotation : Quaternion.Identity;
        transform.LocalScale = IsFinite(record.Scale) ? record.Scale : Vector3.One;
    }

    /// <summary>
    /// Call after Initialize, when the frame's id is final: the destroy handler searches by the id
    /// held at destruction, so a later change would miss the entry.
    /// </summary>
    public void RegisterViewer(IContentViewer viewer, SceneObject obj)
    {
        var id = viewer.UniqueID;
        if (_viewerLookup.TryGetValue(id, out var older))
        {
            Log.Warning("[ContentViewerSpawner] Viewer with unique ID: " + id + " already exists on GO", older.Object);
            Log.Warning("[ContentViewerSpawner] New viewer will overwrite previous GO - New Viewer GO", obj);
        }
        // Stored before the callbacks run, so a callback that calls GetViewer or registers again
        // for this id finds the viewer.
        _viewerLookup[id] = (obj, viewer);
        viewer.OnDestroyed += destroyed =>
        {
            // Only this viewer's own entry goes: a newer viewer under the same id keeps its place.
            if (_viewerLookup.TryGetValue(destroyed.UniqueID, out var entry) && ReferenceEquals(entry.Viewer, destroyed)) _viewerLookup.Remove(destroyed.UniqueID);
        };
        if (!_onSpawnCallbackLookup.Remove(id, out var waiting)) return;
        foreach (var callback in waiting) callback?.Invoke((obj, viewer));
        waiting.Clear();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
