/*
 * Detects planes on a handheld and shows planes received from others. AddPlaneManager puts a
 * detector on the session origin, whose changes reach OnLocalPlanesChanged; there the host
 * collects them into a batch that FlushPlaneUpdates later counts and discards. Received planes
 * take a separate path from OnRemotePlanesChanged to UpdateArPlane, which keeps one scene object
 * per plane id until the plane is removed or ClearArPlanes runs.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Common.Multiplayer;
using Talven.Platform.AR;

namespace Talven.Ar;

/// <summary>
/// Plane sharing: the master client gathers its detected planes into one pending batch (flushed at most every
/// 3 s, and only dropped), and every participant shows the planes it receives under "AR Planes".
/// </summary>
public partial class ArManager
{
    public const string ArPlanesParentName = "AR Planes";
    public const float PlaneFlushIntervalSeconds = 3f;

    private SceneObject? _arPlanesParent;
    /// <summary>
    /// Keyed by TrackableId. An entry can outlive its scene object, so the filter is tested before
    /// use.
    /// </summary>
    private readonly Dictionary<string, MeshFilter> _arPlaneMeshFilters = new();
    private ArPlanesUpdate? _arPlaneUpdatesToSend;
    /// <summary>
    /// Engine time of the latest scheduled flush; changes that come before it only join the batch.
    /// </summary>
    private float _arPlanesNextScheduledUpdate;

    /// <summary>The batch of local plane changes waiting for the next flush; none when empty.</summary>
    public ArPlanesUpdate? PendingPlaneUpdates => _arPlaneUpdatesToSend;

    /// <summary>The shown remote planes by id.</summary>
    public IReadOnlyDictionary<string, MeshFilter> ShownPlanes => _arPlaneMeshFilters;

    /// <summary>
    /// Gives a plain null once the object is destroyed, so callers can use an ordinary null check.
    /// </summary>
    public SceneObject? ArPlanesParent => _arPlanesParent ? _arPlanesParent : null;

    public void AddPlaneManager()
    {
        // Keeps the origin at one plane manager at most; the old one goes even if no new one is
        // wanted.
        RemovePlaneManager();
        if (_arSessionOrigin is null) return;
        var space = ContentSpaceManager.ExistingInstance?.CurrentContentSpace;
        var flow = _userState?.UserFlowState.Value;
        // Creating a space or scanning a code from the menu needs planes even when there is no
        // current AR space.
        bool wanted = (space && (space!.IsARSpace || space.IsOldARSpace))
            || flow is TalvenUserState.FlowState.CreateARSpace or TalvenUserState.FlowState.ScanQrCodeFromMenu;
        if (!wanted) return;
        var manager = _arSessionOrigin.SceneObject.AddComponent<ArPlaneManager>();
        manager.PlanePrefab = _onSitePlanePrefab;
        manager.RequestedDetectionMode = PlaneDetectionMode.Horizontal | PlaneDetectionMode.Vertical;
        manager.PlanesChanged += OnLocalPlanesChanged;
    }

    public void RemovePlaneManager()
    {
        if (_arSessionOrigin is null || _arSessionOrigin.GetComponent<ArPlaneManager>() is not { } manager) return;
        // Unsubscribed first, so that tearing down the planes is not taken for detected changes.
        manager.PlanesChanged -= OnLocalPlanesChanged;
        manager.Enabled = false;
        // Works on a copy of the list, since destroying planes may change the collection during
        // the loop.
        foreach (var plane in manager.Trackables.ToList())
            if (plane) Destroy(plane.SceneObject);
        DestroyImmediate(manager);
    }

    public void OnLocalPlanesChanged(ArPlanesChangedEventArgs changes)
    {
        if (!IsMasterClient()) return;
        _arPlaneUpdatesToSend ??= new ArPlanesUpdate();
        _arPlaneUpdatesToSend.Add(changes);
        float now = Time.CurrentTime;
        if (now < _arPlanesNextScheduledUpdate) return;
        // Keeps flushes at least 3 s apart. With the field at 0, a change at 10 s gives max(10, 3)
        // = 10 and a delay of 0. The next at 11 s gives max(11, 13) = 13 and a delay of 2 s, and
        // one at 12 s returns above and joins that batch.
        _arPlanesNextScheduledUpdate = MathF.Max(now, _arPlanesNextScheduledUpdate + PlaneFlushIntervalSeconds);
        StartRoutine(CoroutineRunner.RunAfterSeconds(FlushPlaneUpdates, MathF.Max(0f, _arPlanesNextScheduledUpdate - now)));
    }

    /// <summary>How many batches were flushed; the batch is only dropped, never sent.</summary>
    public int PlaneFlushCount { get; private set; }

    private void FlushPlaneUpdates()
    {
        if (_arPlaneUpdatesToSend?.HasAny() == true) PlaneFlushCount++;
        // The next local change then starts a new batch.
        _arPlaneUpdatesToSend = null;
    }

    /// <summary>
    /// Without a multiplayer manager the answer is no, so nothing is collected.
    /// </summary>
    private bool IsMasterClient() => MultiplayerStateManager.For(Services)?.MultiplayerManager?.IsHost() == true;

    /// <summary>
    /// Handles ArPlanesUpdated. An unreadable message is logged and dropped whole, leaving the
    /// shown planes as they were.
    /// </summary>
    public void OnRemotePlanesChanged(string json)
    {
        ArPlanesUpdate? update;
        try
        {
            update = JsonHelper.FromJson<ArPlanesUpdate>(json);
        }
        catch (Exception e)
        {
            Log.Error("[ArManager] Dropped an AR plane update that could not be read: " + e.Message);
            return;
        }
        if (update is not null) UpdateArPlanes(update);
    }

    public void UpdateArPlanes(ArPlanesUpdate update)
    {
        // Additions come before removals, so an id in both lists ends up removed. Null lists and
        // null entries are skipped.
        foreach (var model in update.UpdatedOrAddedPlanes ?? [])
            if (model is not null) UpdateArPlane(model);
        foreach (var id in update.RemovedPlanes ?? [])
        {
            if (id is null || !_arPlaneMeshFilters.Remove(id, out var filter)) continue;
            if (filter) Destroy(filter.SceneObject);
        }
    }

    public void UpdateArPlane(ArPlaneModel model)
    {
        if (string.IsNullOrEmpty(model.TrackableId)) return;
        // Checked before anything is created or changed, so a malformed update leaves a plane
        // already shown untouched.
        if (!model.IsWellFormed(out var problem))
        {
            Log.Error("[ArManager] Dropped AR plane " + model.TrackableId + ": " + problem);
            return;
        }
        if (!_arPlanesParent)
        {
            _arPlanesParent = new SceneObject(ArPlanesParentName);
            // With the parent at the origin and unit scale, the local scale set below is also the
            // plane's world scale.
            _arPlanesParent.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            _arPlanesParent.Transform.LocalScale = Vector3.One;
        }
        // A known id reuses its object; a new id, or one whose object was destroyed, gets a new
        // one.
        if (!_arPlaneMeshFilters.TryGetValue(model.TrackableId, out var filter) || !filter)
        {
            var shown = _offSitePlanePrefab ? Instantiate(_offSitePlanePrefab!) : NewOffSitePlane();
            shown.SetActive(true);
            shown.Transform.SetParent(_arPlanesParent!.Transform, true);
            filter = shown.GetComponent<MeshFilter>() ?? shown.AddComponent<MeshFilter>();
            _arPlaneMeshFilters[model.TrackableId] = filter;
        }
        var old = filter.SharedMesh;
        var mesh = new Mesh("AR Plane " + model.TrackableId)
        {
            Vertices = model.Vertices,
            Normals = model.Normals ?? [],
            Tangents = model.Tangents ?? [],
            Triangles = model.Triangles,
            Uv = model.Uv ?? [],
        };
        filter.SharedMesh = mesh;
        // Each update builds a new mesh, so the former one is destroyed once the filter no longer
        // uses it; otherwise they would pile up.
        if (old) Destroy(old!);
        var t = filter.Transform;
        t.Position = model.Position;
        t.EulerAngles = model.Rotation;
        t.LocalScale = model.Scale;
        if (filter.GetComponent<MeshRenderer>() is { } renderer) renderer.Enabled = true;
    }

    /// <summary>
    /// Stands in when no off-site prefab is set, with the filter and renderer that UpdateArPlane
    /// looks for.
    /// </summary>
    private static SceneObject NewOffSitePlane()
    {
        var so = new SceneObject("Off-site AR Plane");
        so.AddComponent<MeshFilter>();
        so.AddComponent<MeshRenderer>();
        return so;
    }

    /// <summary>
    /// Runs when a space unloads. The planes are children of the parent and go with it; clearing
    /// the field and the dictionary lets the next update build both anew.
    /// </summary>
    public void ClearArPlanes()
    {
        if (_arPlanesParent) Destroy(_arPlanesParent!);
        _arPlanesParent = null;
        _arPlaneMeshFilters.Clear();
    }
}
