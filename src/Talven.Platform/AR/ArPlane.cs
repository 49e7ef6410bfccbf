using System.Numerics;
using Talven.Engine;
using Talven.Platform.XR.Simulation;

namespace Talven.Platform.AR;

/// <summary>
/// A detected plane: its id, alignment and rectangular outline on a face of the room. Its object's up
/// axis is the plane's normal, and its mesh filter holds the outline as a mesh with normals, tangents
/// and texture coordinates.
/// </summary>
public sealed class ArPlane : Component
{
    private Mesh? _mesh;

    public ArTrackableId TrackableId { get; internal set; }

    public PlaneAlignment Alignment { get; internal set; }

    public Vector3 Normal => Transform.Up;

    /// <summary>The outline's size in metres.</summary>
    public Vector2 Size { get; private set; }

    internal RoomSurface? Surface { get; set; }

    // The outline on its surface (metres from the surface's centre).
    internal Vector2 Min { get; private set; }

    internal Vector2 Max { get; private set; }

    /// <summary>Whether a ray meets the plane inside its outline, where and how far along.</summary>
    public bool TryHit(Ray ray, out Vector3 point, out float distance)
    {
        point = default;
        distance = 0f;
        var n = Normal;
        float dn = Vector3.Dot(ray.Direction, n);
        if (MathF.Abs(dn) < 1e-6f) return false;
        float t = Vector3.Dot(Transform.Position - ray.Origin, n) / dn;
        if (t <= 0f) return false;
        point = ray.GetPoint(t);
        var local = Transform.InverseTransformPoint(point);
        var half = Size / 2f;
        if (MathF.Abs(local.X) > half.X || MathF.Abs(local.Z) > half.Y) return false;
        distance = t;
        return true;
    }

    /// <summary>Places the plane on its surface over the outline [min, max] and rebuilds its mesh.</summary>
    internal void SetOutline(RoomSurface surface, Vector2 min, Vector2 max)
    {
        Surface = surface;
        Min = min;
        Max = max;
        var centre = surface.ToWorld((min + max) / 2f);
        // Up along the normal, forward along the surface's up, so local x and z run along the surface.
        Transform.SetPositionAndRotation(centre, Mathx.LookRotation(surface.Up, surface.Normal));
        // Local x runs along the surface's right (either way) and z along its up: the outline is axis-aligned.
        float hx = (max.X - min.X) / 2f, hz = (max.Y - min.Y) / 2f;
        Size = new Vector2(hx * 2f, hz * 2f);
        _mesh ??= new Mesh("AR Plane");
        _mesh.Vertices = [new(-hx, 0f, -hz), new(-hx, 0f, hz), new(hx, 0f, hz), new(hx, 0f, -hz)];
        _mesh.Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        _mesh.Tangents = [new(1f, 0f, 0f, -1f), new(1f, 0f, 0f, -1f), new(1f, 0f, 0f, -1f), new(1f, 0f, 0f, -1f)];
        _mesh.Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        _mesh.Triangles = [0, 1, 2, 0, 2, 3];
        _mesh.RecalculateBounds();
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = _mesh;
    }

    protected override void OnDestroy()
    {
        if (_mesh is not null) Destroy(_mesh);
    }
}
