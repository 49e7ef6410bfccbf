using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// Finds colliders under a pointer for the event system: the camera ray of a mouse or touch, or the 3D
/// pointer's own ray, against the layers of <see cref="EventMask"/>. Its hits rank behind every UI hit.
/// </summary>
public sealed class PhysicsRaycaster : Component
{
    private static readonly List<PhysicsRaycaster> EnabledInstances = new();

    static PhysicsRaycaster() => StaticResets.Register("Engine.UI.PhysicsRaycasters", () => EnabledInstances.Clear());

    public LayerMask EventMask { get; set; } = LayerMask.DefaultRaycastLayers;

    public float MaxDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The camera whose screen rays it casts; the UI's pointer camera when none is set.</summary>
    public IUICamera? EventCamera { get; set; }

    public static IReadOnlyList<PhysicsRaycaster> All => EnabledInstances;

    private RaycastHit[] _hits = new RaycastHit[8];

    protected override void OnEnable() => EnabledInstances.Add(this);

    protected override void OnDisable() => EnabledInstances.Remove(this);

    /// <summary>Adds the hit colliders' objects, nearest first.</summary>
    public void Raycast(PointerEventData e, List<RaycastResult> results)
    {
        Ray ray;
        if (e.Kind == PointerKind.Ray)
        {
            if (e.WorldRay is not { } r) return;
            ray = r;
        }
        else
        {
            var camera = EventCamera ?? UIEnvironment.PointerCamera;
            if (camera is null) return;
            ray = camera.ScreenPointToRay(e.Position);
        }
        // Cast every frame for each pointer: into a kept buffer, grown until it holds every hit.
        int count;
        while ((count = Physics.RaycastNonAlloc(ray, _hits, MaxDistance, EventMask.Value, QueryTriggerInteraction.Ignore)) == _hits.Length)
            _hits = new RaycastHit[_hits.Length * 2];
        for (int i = 0; i < count; i++)
        {
            var hit = _hits[i];
            if (hit.Collider is not { } collider) continue;
            results.Add(new RaycastResult(collider.SceneObject, null, null, hit.Distance, 0, 0, hit.Point, hit.Normal, e.Position));
        }
    }

    internal static int CompareByDistance(RaycastResult a, RaycastResult b) => a.Distance.CompareTo(b.Distance);
}
