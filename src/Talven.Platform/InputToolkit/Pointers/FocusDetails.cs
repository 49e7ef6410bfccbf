using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>Where a pointer's query hit: the object, the point and normal, and the collider.</summary>
public struct FocusDetails
{
    public float RayDistance;
    public Vector3 Point;
    public Vector3 Normal;
    public SceneObject? Object;
    public Collider? LastRaycastHit;

    /// <summary>The hit point in the object's local space, kept while the focus is locked.</summary>
    public Vector3 PointLocalSpace;
    public Vector3 NormalLocalSpace;
}
