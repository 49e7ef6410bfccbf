/*
 * Carries out deletes and clears, builds the strokes of a loaded file, and keeps stroke bounds,
 * colliders and visibility in step with the viewer. A stroke's index in _drawings must equal its
 * container's child index under the keeper, because remote deletes name a stroke by index alone.
 * Loading runs from BuildLoadedStrokes, which may wait for the viewer to spawn, through
 * CreateDrawingsOnViewer to MarkInitialized, which releases whoever waits on OnInitialized.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Platform.Rooms;

namespace Talven.Drawing;

public partial class DrawingState
{
    /// <summary>
    /// Send targets all participants, so the sender's own copy also deletes through this call, and
    /// each copy checks the lock for itself.
    /// </summary>
    [RemoteCallable]
    public void RpcDeleteDrawing(int index)
    {
        if (RefusedWhileLocked(nameof(RpcDeleteDrawing))) return;
        DeleteLocally(index);
    }

    [RemoteCallable]
    public void RpcClearDrawings()
    {
        if (RefusedWhileLocked(nameof(RpcClearDrawings))) return;
        ClearLocally(IsMaster);
    }

    private void DeleteLocally(int index)
    {
        var keeper = SceneObject.GetComponentInChildren<DrawingObject>(true);
        if (keeper is null)
        {
            Log.Error("[DrawingState] Trying to delete drawing " + index + " from object without drawings " + SceneObject.Name + " " + InstanceId);
            return;
        }
        Log.Info("[DrawingState] ObjectParent " + keeper.SceneObject.Name + " " + keeper.SceneObject.InstanceId);
        // The index must fit both the list and the keeper's children, since one number picks from
        // both. With three strokes, 0 to 2 pass and 3 is logged and ignored.
        if (index >= 0 && index < _drawings.Count && index < keeper.Transform.ChildCount)
        {
            DeleteChild(keeper.Transform.GetChild(index), index);
            return;
        }
        Log.Error("[DrawingState] Attempt to remote delete drawing " + index + " from " + _drawings.Count + " drawings");
    }

    // Only the master removes the viewer, for everyone; the others wait for that removal.
    private void ClearLocally(bool master)
    {
        if (!master || _iViewer is null) return;
        var keeper = SceneObject.GetComponentInChildren<DrawingObject>(true);
        if (keeper is null)
        {
            Log.Error("[DrawingState] Trying to delete drawing from object without drawings " + SceneObject.Name + " " + InstanceId);
            return;
        }
        Log.Info("[DrawingState] ObjectParent " + keeper.SceneObject.Name + " " + keeper.SceneObject.InstanceId);
        // Only the first stroke is taken down by hand; the others are left to the viewer's removal
        // below.
        if (keeper.Transform.ChildCount > 0) DeleteChild(keeper.Transform.GetChild(0), 0);
        _iViewer.DestroyViewer(false);
    }

    private void DeleteChild(Transform container, int index)
    {
        Log.Info("[DrawingState] Tries to delete " + container.SceneObject.Name + " " + container.SceneObject.InstanceId);
        // Detaching closes the gap among the keeper's children without waiting for Destroy. After
        // deleting 1 of A, B, C, C is child 1, just as RemoveAt makes it stroke 1.
        container.SetParent(null, true);
        DestroyDrawing(container, index);
    }

    private void DestroyDrawing(Transform? container, int index)
    {
        if (!container) return;
        // The mesh is destroyed separately from the object showing it, and has to be looked up
        // while that object still exists.
        if (container!.SceneObject.GetComponentInChildren<MeshFilter>(true)?.SharedMesh is { } mesh) Destroy(mesh);
        Destroy(container.SceneObject);
        if (index >= 0 && index < _drawings.Count)
        {
            // Unsubscribed first, so later changes to a removed stroke no longer raise this
            // drawing's revision.
            _drawings[index].OnChanged -= StrokeChanged;
            _drawings.RemoveAt(index);
        }
        if (Services?.Get<DrawingSystem>() is { UseGarbageCollectorOnDestroy: true }) GC.Collect();
    }

    /// <summary>
    /// Used by SetState before it refills the list. Detaching keeps old containers from holding
    /// child slots ahead of the new strokes and shifting their indices.
    /// </summary>
    private static void DestroyStrokeObjects(DrawingItem stroke)
    {
        if (stroke.DrawingObjectRoot is { } root && root)
        {
            root.Transform.SetParent(null, true);
            Destroy(root);
        }
    }

    // ---- building loaded strokes ----

    private void BuildLoadedStrokes(List<DrawingItem> strokes)
    {
        if (strokes.Count == 0)
        {
            // Nothing to build: the drawing is ready as it is, so a joiner waiting for it goes on.
            MarkInitialized();
            return;
        }
        // The first stroke's viewer id stands for the whole list. Without an id or a manager there
        // is no spawn to wait for, so the strokes are built at once.
        var id = strokes[0].SimpleRootViewerId;
        var manager = ContentSpaceManager.ExistingInstance;
        if (manager is null || string.IsNullOrEmpty(id))
        {
            CreateDrawingsOnViewer(strokes, _iViewer?.GetTransform() ?? Transform);
            MarkInitialized();
            return;
        }
        manager.RegisterForViewerSpawnCallback(id, spawned =>
        {
            // The viewer may spawn after this component is gone, and then nothing must be built.
            if (IsDestroyed) return;
            var target = spawned.Item1?.Transform ?? _iViewer?.GetTransform() ?? Transform;
            CreateDrawingsOnViewer(strokes, target);
            MarkInitialized();
        });
    }

    /// <summary>A drawing its viewer had no file for (a new one) is ready as it is, so a pen waiting for it goes on.</summary>
    public void MarkLoadedWithoutFile()
    {
        if (!_init) MarkInitialized();
    }

    private void MarkInitialized()
    {
        // Set before the handlers run, so one that subscribes during the call sees the drawing as
        // ready and runs at once instead of waiting for another load.
        _init = true;
        _onInitialized?.Invoke();
    }

    private void CreateDrawingsOnViewer(List<DrawingItem> strokes, Transform viewerTransform)
    {
        // A small file can hold many strokes of the widest shape; every stroke keeps its container, so indices still match.
        var budget = new StrokeBudget("the drawing file of " + SceneObject.Name, MaxFileVertices);
        var system = Services?.Get<DrawingSystem>();
        foreach (var stroke in strokes)
        {
            var material = DrawingCollection.GetMaterial(_iViewer?.DrawingMaterial, !IsNested, system);
            material?.SetColor(DrawingCollection.BaseColorName, stroke.DrawingColor);
            DrawingCollection.CreateDrawingOnViewer(stroke, viewerTransform, material, budget);
            // Subscribed after building, so a change raised while the stroke is being built does
            // not count as a new revision.
            stroke.OnChanged += StrokeChanged;
        }
        if (strokes.Count > 0) UpdateDrawingBounds(viewerTransform, 0);
    }

    /// <summary>Keeps the strokes of a nested drawing in drawing order in front of their surface, each a little further out.</summary>
    private void UpdateDrawingBounds(Transform root, int offset)
    {
        if (!IsNested || _root is null || _root.SceneObject.GetComponentInChildren<DrawingObject>(true) is null) return;
        if (DrawingSurfaceReferences?.surface?.SceneObject.GetComponent<BoxCollider>() is not { } box) return;
        var surface = box.Transform;
        var size = surface.TransformVector(box.Size);
        var centre = surface.TransformPoint(box.Center);
        var forward = surface.Forward;
        // The diagonal of the surface box serves as the size on all three axes, so the bounds do
        // not depend on which side of the box is longest.
        float length = size.Length();
        int i = 0;
        foreach (var filter in root.SceneObject.GetComponentsInChildren<MeshFilter>(true))
        {
            if (filter.SharedMesh is not { } mesh) continue;
            // The first stroke lies at 0.01 and the fifth at 0.0104 in front of the surface. Only
            // the bounds move, not the points, and a filter without a mesh uses up no layer.
            float d = LayerStartDistance + (offset + i) * LayerSpacing;
            var local = filter.Transform;
            mesh.Bounds = new Bounds(local.InverseTransformPoint(centre + forward * d), local.InverseTransformVector(new Vector3(length)));
            i++;
        }
    }

    protected override void Update()
    {
        if (!Transform.HasChanged) return;
        // The flag has to be cleared by hand; left set, it would make the anchors update every
        // frame.
        Transform.HasChanged = false;
        foreach (var stroke in _drawings)
            if (stroke.DrawingObjectRoot is { } root && root) LineColliderAnchor.UpdateAnchors(root);
    }

    private void OnContentShown(bool shown)
    {
        // The lookup includes inactive objects, as a hidden keeper could not otherwise be found
        // and shown again.
        foreach (var keeper in SceneObject.GetComponentsInChildren<DrawingObject>(true)) keeper.SceneObject.SetActive(shown);
        if (DrawingSurfaceReferences?.surface is { } surface && surface) surface.SceneObject.SetActive(shown);
    }

    protected override void OnDestroy()
    {
        if (PlatformState.IsQuitting) return;
        // Setup subscribes only when it finds a root, so without one there is nothing to undo.
        // With one, the handlers must go, or the root would keep calling a destroyed component.
        if (_root is null)
        {
            Log.Info("[DrawingState] No callbacks to clear on DrawingState " + InstanceId);
            return;
        }
        Log.Info("[DrawingState] Clearing callbacks on DrawingState " + InstanceId);
        _root.OnContentShow -= OnContentShown;
        _root.OnClearDrawingsClicked -= ClearDrawings;
    }
}
