using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Util;

namespace Talven.Drawing;

/// <summary>A drawing surface with a plane through its object (normal its forward axis) and the collider that bounds it.</summary>
public class Projection2DSurface : DrawingSurface
{
    [SerializeField] internal Vector3 _offset;
    [SerializeField] internal bool _adjustColliderToFitRect;

    public ProjectionPlane Plane { get; private set; } = new(Vector3.Zero, Vector3.UnitZ);

    private Collider? _collider;

    /// <summary>The collider on the same object (looked up again while none was there).</summary>
    public Collider? Collider => _collider ? _collider : _collider = SceneObject.GetComponent<Collider>();

    protected override void OnCreated()
    {
        Plane = new ProjectionPlane(PlanePoint, Transform.Forward);
        if (_adjustColliderToFitRect) FitCollider();
    }

    private Vector2 _fittedSize;

    protected override void Update()
    {
        Plane.Position = PlanePoint;
        Plane.Normal = Transform.Forward;
        // A frame's UI takes its size after the surface is made, and again whenever the content changes size.
        if (_adjustColliderToFitRect && Transform is RectTransform rect && rect.Rect.Size != _fittedSize && Collider is BoxCollider)
        {
            _fittedSize = rect.Rect.Size;
            FitCollider();
        }
    }

    private Vector3 PlanePoint => Transform.Position + Vector3.Transform(_offset, Transform.Rotation);

    // The box takes the rectangle's width and a thin depth from the offset; its height follows the rectangle too.
    private void FitCollider()
    {
        if (Transform is not RectTransform rect)
        {
            Log.Warning("[Projection2DSurface] Adjust collider to fit rect is set to true, but gameobject is not a rect transform", SceneObject);
            return;
        }
        if (Collider is not BoxCollider box)
        {
            Log.Warning("[Projection2DSurface] Adjust collider to fit rect is set to true, but cannot adjust collider-size of a non-box collider", SceneObject);
            return;
        }
        float depth = _offset.Y == 0f ? 0.001f : MathF.Abs(_offset.Y);
        box.Size = new Vector3(rect.Rect.Width, rect.Rect.Height, depth);
    }
}
