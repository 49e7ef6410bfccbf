/*
 * Turns a landing point and surface normal into the pose, size and colour of the marker.
 * SetToSetting, called by the base class on a view update, computes the target pose and applies
 * scale and material at once, while LateUpdate writes the pose to the graphic in world space each
 * frame. That keeps the marker on its landing point when the transform above it moves between
 * updates.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.XRCore.Teleport;

/// <summary>
/// The landing marker: sits at the landing point, lies flat on floors (less than 45 degrees from level),
/// stands upright against walls, and can grow with its distance from the pointer.
/// </summary>
public class Reticle : PointerGraphic
{
    private const float DefaultMaxDistanceScaleInfluence = 20f;

    private float _maxDistanceScaleInfluence = DefaultMaxDistanceScaleInfluence;
    private Vector3 _positionTarget;
    private Quaternion _rotationTarget = Quaternion.Identity;

    public bool ScaleBasedOnDistance { get; set; }

    /// <summary>The distance at which the reticle reaches its full width; 0 or less is reset to 20.</summary>
    public float MaxDistanceScaleInfluence
    {
        get => _maxDistanceScaleInfluence;
        set
        {
            if (value <= 0f)
            {
                // The scale divides by it.
                Log.Warning("[Teleport] Max Distance Scale Influence cannot be equal to, or less than 0");
                value = DefaultMaxDistanceScaleInfluence;
            }
            _maxDistanceScaleInfluence = value;
        }
    }

    public float MinDistanceScale { get; set; } = 0.1f;

    public Vector3 PositionTarget => _positionTarget;

    public Quaternion RotationTarget => _rotationTarget;

    protected override void SetToSetting(ModeSetting setting)
    {
        var graphic = GraphicChildObject;
        if (graphic is null) return;
        graphic.SetActive(setting.on);
        if (!setting.on) return;
        var position = GetPosition();
        var normal = GetNormal();
        _positionTarget = position;
        float width = setting.width;
        var v = position - (graphic.Transform.Parent?.Position ?? Transform.Position);
        float d = v.Length();
        // Too close to derive a direction: the division below would blow up, so the earlier
        // rotation, scale and material stay.
        if (d < 0.01f) return;
        // With a width of 1, a maximum of 20 and a minimum scale of 0.1, a distance of 5 gives
        // 0.25, 1 gives 0.1 (raised from 0.05) and 30 gives 1.
        if (ScaleBasedOnDistance) width *= Mathx.Clamp(d / MaxDistanceScaleInfluence, MinDistanceScale, 1f);
        var dir = v / d;
        // Without a usable normal the surface is taken to face back along the line to the pointer.
        if (normal.Length() < 0.01f) normal = -dir;
        var (look, up) = Orientation(setting.forceFaceCamera, normal, dir);
        _rotationTarget = Mathx.LookRotation(look, up);
        graphic.Transform.LocalScale = new Vector3(width, width, width);
        if (GraphicChildMat is { } material)
        {
            material.Color = setting.color;
            material.MainTexture = setting.texture;
        }
    }

    private static (Vector3 Look, Vector3 Up) Orientation(bool faceCamera, Vector3 normal, Vector3 dir)
    {
        if (faceCamera)
        {
            var camera = BaseXRDeviceManager.ExistingInstance?.CameraRigCamera ?? Camera.Main;
            var c = camera?.Transform.Forward ?? Vector3.UnitZ;
            var s = Vector3.Cross(Vector3.UnitY, c);
            // The cross product shrinks to nothing as the camera looks straight up or down, so the
            // camera's right axis replaces it.
            if (s.Length() < 0.1f) s = camera?.Transform.Right ?? Vector3.UnitX;
            var u = Vector3.Cross(c, s);
            return (Vector3.Cross(s, u), u);
        }
        // 0.707 is the cosine of 45 degrees, for a normal of unit length.
        if (normal.Y > 0.707f)
        {
            var s = Vector3.Cross(normal, dir);
            // Pointing straight down at a level floor makes this product vanish as well as the one
            // before, hence the fixed axis as last resort. Otherwise the marker's up direction
            // runs along the floor, away from the pointer.
            if (s.Length() < 0.01f) s = Vector3.Cross(normal, Vector3.UnitY);
            if (s.Length() < 0.01f) s = Vector3.UnitX;
            return (-Vector3.UnitY, Vector3.Cross(s, normal));
        }
        var side = Vector3.Cross(normal, Vector3.UnitY);
        return (-normal, Vector3.Cross(side, normal));
    }

    protected override void LateUpdate()
    {
        GraphicChildObject?.Transform.SetPositionAndRotation(_positionTarget, _rotationTarget);
    }
}
