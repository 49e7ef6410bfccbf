using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// Lets toolkit rays click a world-space canvas: it gives the canvas a thin box collider over its
/// rectangle, so far pointers focus it, and hands each focusing pointer's ray and select state to
/// the UI event system, which then raises enter, press and click on the widgets under the ray.
/// The mouse and touches reach the UI by themselves and are not forwarded.
/// </summary>
public class CanvasPointer : Component
{
    private static readonly List<CanvasPointer> Instances = new();
    private readonly HashSet<uint> _forwarded = new();
    private readonly List<uint> _gone = new();
    private BoxCollider? _collider;

    static CanvasPointer() => StaticResets.Register("Platform.InputToolkit.CanvasPointers", Instances.Clear);

    /// <summary>Depth of the collider behind the canvas face, in canvas units.</summary>
    public float ColliderDepth { get; set; } = 1f;

    protected override void OnEnable()
    {
        Instances.Add(this);
        FitCollider();
    }

    protected override void OnDisable()
    {
        Instances.Remove(this);
        if (EventSystem.Current is { } es)
            foreach (var id in _forwarded) es.ClearRayPointer(RayId(id));
        _forwarded.Clear();
    }

    /// <summary>Sizes the collider to the canvas rectangle (call after resizing the canvas).</summary>
    public void FitCollider()
    {
        _collider ??= GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        if (GetComponent<RectTransform>() is { } rect)
        {
            var r = rect.Rect;
            _collider.Center = new Vector3(r.Center, ColliderDepth * 0.5f);
            _collider.Size = new Vector3(r.Size, ColliderDepth);
        }
    }

    internal static void ForwardAll(ToolkitInputSystem system)
    {
        if (Instances.Count == 0) return;
        var es = EventSystem.Current;
        if (es is null) return;
        for (int i = 0; i < Instances.Count; i++) Instances[i].Forward(es);
    }

    private void Forward(EventSystem es)
    {
        _gone.Clear();
        foreach (var id in _forwarded) _gone.Add(id);
        var pointers = Pointer.All;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (p is MousePointer or TouchPointer || p.IsNearPointer) continue;
            var target = p.Result.CurrentPointerTarget;
            if (target is null || !p.IsInteractionEnabled || !(ReferenceEquals(target, SceneObject) || target.Transform.IsChildOf(Transform))) continue;
            var start = p.Position;
            var dir = p.Result.Details.Point - start;
            if (dir.LengthSquared() < 1e-10f) continue;
            es.SetRayPointer(RayId(p.PointerId), new Ray(start, Vector3.Normalize(dir)), p.IsSelectPressed);
            _forwarded.Add(p.PointerId);
            _gone.Remove(p.PointerId);
        }
        foreach (var id in _gone)
        {
            es.ClearRayPointer(RayId(id));
            _forwarded.Remove(id);
        }
    }

    /// <summary>The id under which a toolkit pointer reaches the UI event system.</summary>
    public static int RayId(uint pointerId) => 2_000_000 + (int)pointerId;
}
