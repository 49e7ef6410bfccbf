/*
 * Builds the gizmo's object tree in code and hands the parts to the
 * ObjectManipulatorGizmoController on its root. Gizmo and MiniGizmo both go through Build and
 * differ in name and handle scale. That scale sizes bars, corners, corner colliders and shadow,
 * but not the frame, the underlay, the floor or the readout. Handles, frame and corner colliders
 * sit under the Rotation object, while line, shadow, floor and readout belong to the root, so
 * turning Rotation leaves those alone.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Xr.Interaction.Gizmo;

namespace Talven.Assets;

/// <summary>
/// The touch and mouse gizmo templates: a flat frame of four edge bars and four corner handles around a
/// plate, with its colliders, the line up to the viewer, a shadow, the AR floor collider and the readout.
/// </summary>
public static class GizmoAssets
{
    public const string GizmoName = "ObjectManipulatorGizmo";
    public const string MiniGizmoName = "ObjectManipulatorMiniGizmo";

    // On their own layer: the ground rays of the gizmo take layer 0 and the floor, so they never find the gizmo itself.
    private const int GizmoLayer = Layers.TransparentFX;
    /// <summary>
    /// A small height above the Rotation object, shared by content, frame and corner colliders so
    /// that they lie in one plane.
    /// </summary>
    private const float Lift = 0.005f;

    private static readonly Color FrameColor = new(0.92f, 0.94f, 0.97f, 1f);
    private static readonly Color HighlightColor = new(0f, 0.565f, 1f, 1f);

    public static SceneObject Gizmo() => Build(GizmoName, 1f);

    /// <summary>The small gizmo of measurement handles.</summary>
    public static SceneObject MiniGizmo() => Build(MiniGizmoName, 0.5f);

    private static SceneObject Build(string name, float handleScale)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Layer = GizmoLayer;
        var controller = root.AddComponent<ObjectManipulatorGizmoController>();
        // Has to be set before the first Bar call, which reads it from the controller; a bar built
        // earlier would get no material.
        controller._normalHandleMaterial = Unlit("GizmoHandle", FrameColor);
        controller._highlightHandleMaterial = Unlit("GizmoHandleHighlight", HighlightColor);
        controller._verticalOffsetDefaultMaterial = new Material(Material.DefaultLine) { Name = "GizmoLine", Color = new Color(1f, 1f, 1f, 0.7f) };
        controller._verticalOffsetHighlightedMaterial = new Material(Material.DefaultLine) { Name = "GizmoLineHighlight", Color = HighlightColor };

        // Raised by half the bar thickness: bars are 0.03 thick at scale 1 and 0.015 at scale 0.5,
        // which gives 0.015 and 0.0075.
        var rotation = Child(root, "Rotation");
        // The handles stand on the ground, not half in it.
        rotation.Transform.LocalPosition = new Vector3(0f, 0.015f * handleScale, 0f);
        controller._rotationObject = rotation;
        var content = Child(rotation, "Content");
        content.Transform.LocalPosition = new Vector3(0f, Lift, 0f);
        controller._scalableContentObject = content;
        Quad(content, "Underlay", 1.5f, Unlit("GizmoUnderlay", new Color(0.32f, 0.39f, 0.5f, 1f)));

        var frame = Child(rotation, "Frame");
        frame.Transform.LocalPosition = new Vector3(0f, Lift, 0f);
        // One unit square and nearly flat. Collider and plate are both children of this object's
        // scale, so resizing the frame keeps them matched.
        frame.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.01f, 1f);
        controller._movementCollidersParent = frame;
        var plate = Child(frame, "Plate");
        // A sprite stands upright in its XY plane; the quarter turn about X lays it on the ground.
        plate.Transform.LocalRotation = Mathx.FromEuler(90f, 0f, 0f);
        var sprite = plate.AddComponent<SpriteRenderer>();
        // One pixel at one pixel per unit makes the plate exactly one unit wide, like the frame's
        // collider.
        sprite.Sprite = Sprite.Create(Texture2D.WhiteTexture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);
        sprite.SharedMaterial = new Material(Material.DefaultSprite) { Name = "GizmoPlate", Color = new Color(1f, 1f, 1f, 0.18f) };
        controller._centerHandle = sprite;

        float bar = 0.03f * handleScale;
        // Bars and corners get a size but no position here, so they start at the centre of
        // Rotation. Left and right are long along Z, top and bottom along X.
        controller._leftMovementHandle = Bar(rotation, "Left", new Vector3(bar, bar, 0.16f * handleScale), controller);
        controller._rightMovementHandle = Bar(rotation, "Right", new Vector3(bar, bar, 0.16f * handleScale), controller);
        controller._topMovementHandle = Bar(rotation, "Top", new Vector3(0.16f * handleScale, bar, bar), controller);
        controller._bottomMovementHandle = Bar(rotation, "Bottom", new Vector3(0.16f * handleScale, bar, bar), controller);
        var corner = new Vector3(0.07f * handleScale, bar, 0.07f * handleScale);
        controller._topLeftRotationHandle = Bar(rotation, "Top left", corner, controller);
        controller._topRightRotationHandle = Bar(rotation, "Top right", corner, controller);
        controller._bottomLeftRotationHandle = Bar(rotation, "Bottom left", corner, controller);
        controller._bottomRightRotationHandle = Bar(rotation, "Bottom right", corner, controller);

        var colliders = Child(rotation, "Rotation colliders");
        colliders.Transform.LocalPosition = new Vector3(0f, Lift, 0f);
        controller._rotationCollidersParent = colliders;
        // More than twice the visible corner's width, 0.16 against 0.07, so a grab that lands up
        // to 0.045 beside a centred corner still hits.
        controller._topLeftRotationColliderObject = CornerCollider(colliders, "Top left", 0.16f * handleScale);
        controller._topRightRotationColliderObject = CornerCollider(colliders, "Top right", 0.16f * handleScale);
        controller._bottomLeftRotationColliderObject = CornerCollider(colliders, "Bottom left", 0.16f * handleScale);
        controller._bottomRightRotationColliderObject = CornerCollider(colliders, "Bottom right", 0.16f * handleScale);

        var line = root.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.006f;
        // The same material object the controller holds as its default, so the line starts in the
        // state that is not highlighted.
        line.SharedMaterial = controller._verticalOffsetDefaultMaterial;
        controller._verticalOffsetLineRenderer = line;

        var shadow = Child(root, "Shadow");
        Quad(shadow, "Shadow quad", 0.6f * handleScale, Unlit("GizmoShadow", new Color(0f, 0f, 0f, 0.25f)));
        controller._shadowObject = shadow;

        var floor = Child(root, "AR floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.01f, 40f);
        // Child has put it on the gizmo layer; without this line the ground rays described above
        // would miss the floor.
        floor.Layer = Layers.Default;
        controller._arFloorColliderObject = floor;

        var readout = Child(root, "Readout");
        readout.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        var text = readout.AddComponent<TextRenderer>();
        text.CharacterSize = 0.06f;
        var group = readout.AddComponent<GizmoReadout>();
        group.Text = text;
        // The readout starts fully transparent and needs its alpha raised before the text can be
        // seen.
        group.Alpha = 0f;
        controller._scaleRotatePercentageCanvasGroup = group;
        controller._scaleRotatePercentageText = text;
        return root;
    }

    /// <summary>
    /// Sets the layer on every child, because giving the root a layer does not reach its children
    /// here. The false keeps the local pose, so a child starts at its parent's origin.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var so = SceneObject.CreateTemplate(name);
        so.Layer = GizmoLayer;
        so.Transform.SetParent(parent.Transform, false);
        return so;
    }

    private static Material Unlit(string name, Color color) => new(Material.DefaultUnlit) { Name = name, Color = color };

    /// <summary>
    /// Lays the quad flat like the plate. Size goes on X and Y because the scale applies before the
    /// turn; Z has no extent to scale.
    /// </summary>
    private static void Quad(SceneObject parent, string name, float size, Material material)
    {
        var quad = Child(parent, name);
        quad.Transform.LocalRotation = Mathx.FromEuler(90f, 0f, 0f);
        quad.Transform.LocalScale = new Vector3(size, size, 1f);
        quad.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
        quad.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    /// <summary>
    /// The scale itself carries the size, so anything parented to a bar would be stretched along
    /// with it.
    /// </summary>
    private static SceneObject Bar(SceneObject parent, string name, Vector3 size, ObjectManipulatorGizmoController controller)
    {
        var handle = Child(parent, name);
        handle.Transform.LocalScale = size;
        handle.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
        handle.AddComponent<MeshRenderer>().SharedMaterial = controller._normalHandleMaterial;
        return handle;
    }

    /// <summary>
    /// Has a collider but no mesh, so it can be hit without being drawn; its size goes on the
    /// collider and the object's scale stays untouched.
    /// </summary>
    private static SceneObject CornerCollider(SceneObject parent, string name, float size)
    {
        var so = Child(parent, name);
        so.AddComponent<BoxCollider>().Size = new Vector3(size, 0.02f, size);
        return so;
    }
}
