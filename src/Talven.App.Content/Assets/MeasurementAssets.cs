/*
 * Builds the measurement's templates as object trees in code and writes the parts straight into
 * the components' fields. BuildHandleViewer is the entry to the whole set: it hangs the sphere and
 * the angle display under one root, then stores the link and the instructions as separate roots.
 * BuildLink does the same with the label from BuildLabel, so these pieces are joined by field
 * references and not by parenting. The leaves come from the private helpers: Part for coloured
 * shapes, Text for a single text, Texts for one readable from both sides.
 */
using System.Numerics;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.Assets;

/// <summary>The measurement's templates: the handle, its instructions, the line and the distance label.</summary>
public static class MeasurementAssets
{
    public static readonly Color HandleColor = new(1f, 0.75f, 0.1f, 1f);
    public static readonly Color LineColor = new(1f, 0.85f, 0.3f, 1f);
    public static readonly Color ReferenceColor = new(0.6f, 0.85f, 1f, 1f);
    private const float HandleDiameter = 0.06f;

    public static SceneObject BuildHandleViewer()
    {
        var root = SceneObject.CreateTemplate("MeasurementHandleViewer");
        var viewer = root.AddComponent<MeasurementHandleViewer>();
        // The handle is a child of the root, so the diameter set on it below does not also shrink
        // the angle display under the same root.
        var sphere = Part("Handle", PrimitiveType.Sphere, root.Transform, HandleColor);
        sphere.Transform.LocalScale = new Vector3(HandleDiameter);
        sphere.AddComponent<SphereCollider>();
        viewer._measurementAngles = BuildAngles(root.Transform);
        // The link and the instructions are given no parent here: they stay roots of their own
        // that the viewer refers to.
        viewer._measurementLink = BuildLink();
        viewer._measurementUIOnHandle = BuildInstructions();
        return root;
    }

    private static MeasurementAngles BuildAngles(Transform parent)
    {
        var so = SceneObject.CreateTemplate("Angles");
        so.Transform.SetParent(parent, false);
        var angles = so.AddComponent<MeasurementAngles>();
        angles._horizontalLine = Part("Horizontal Reference", PrimitiveType.Cube, so.Transform, ReferenceColor);
        // The bar starts at the handle and does not cross it: with a cube of edge 1, a length of
        // 0.2 centred at -0.1 runs from z = -0.2 to z = 0. Change length and offset together, the
        // offset being half the length.
        angles._horizontalLine.Transform.LocalPosition = new Vector3(0f, 0f, -0.1f);
        angles._horizontalLine.Transform.LocalScale = new Vector3(0.004f, 0.004f, 0.2f);
        angles._verticalLine = Part("Vertical Reference", PrimitiveType.Cube, so.Transform, ReferenceColor);
        // The same rule upwards: height 0.2 centred at 0.1 runs from y = 0 to y = 0.2, so both
        // bars meet at the origin.
        angles._verticalLine.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        angles._verticalLine.Transform.LocalScale = new Vector3(0.004f, 0.2f, 0.004f);
        // Both bars lie in the plane x = 0. The yaw of 90 degrees turns the two angle texts into
        // that plane, while the length texts below keep a yaw of 0.
        angles._horizontalAngleText = Texts("Horizontal Angle", so.Transform, new Vector3(0f, 0.04f, -0.12f), 0.05f, 90f);
        angles._verticalAngleText = Texts("Vertical Angle", so.Transform, new Vector3(0f, 0.12f, -0.04f), 0.05f, 90f);
        angles._horizontalLenghtText = Texts("Horizontal Length", so.Transform, new Vector3(0f, -0.05f, 0f));
        angles._verticalLenghtText = Texts("Vertical Length", so.Transform, new Vector3(0f, 0.05f, 0f));
        angles._billboardText = Text("Billboard", so.Transform, new Vector3(0.06f, 0f, 0f), 0f);
        angles._cutoff = 20f;
        // The two inside positions repeat the places where the angle texts were created above;
        // change them together, or a text starts somewhere other than its inside position. The
        // outside ones lie across the bar: y drops from 0.04 to -0.03 for the horizontal text, and
        // z goes from -0.04 to 0.03 for the vertical one.
        angles._horizontalTextPosInside = new Vector3(0f, 0.04f, -0.12f);
        angles._horizontalTextPosOutside = new Vector3(0f, -0.03f, -0.12f);
        angles._verticalTextPosInside = new Vector3(0f, 0.12f, -0.04f);
        angles._verticalTextPosOutside = new Vector3(0f, 0.12f, 0.03f);
        angles._firstManipulationOnSpawn = true;
        return angles;
    }

    public static SceneObject BuildLink()
    {
        var root = SceneObject.CreateTemplate("MeasurementLink");
        var link = root.AddComponent<MeasurementLink>();
        // The line's mesh, its capsule collider and the manipulator sit on the root itself, which
        // is why the root also serves as the highlight holder below.
        root.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cylinder);
        root.AddComponent<MeshRenderer>().SharedMaterial = Unlit("Measurement Line", LineColor);
        link._lineThickness = 0.01f;
        link._mainCollider = root.AddComponent<CapsuleCollider>();
        var wall = SceneObject.CreateTemplate("Wall");
        wall.Transform.SetParent(root.Transform, false);
        var wallCollider = wall.AddComponent<BoxCollider>();
        // The wall's box starts switched off, which leaves the capsule as the collider in use on a
        // fresh link.
        wallCollider.Enabled = false;
        link._wallCollider = wallCollider;
        link._objectManipulator = root.AddComponent<ObjectManipulator>();
        link._rotationConstraint = root.AddComponent<RotationAxisConstraint>();
        link._highlightHolder = root;
        link._measurementCanvasTemplate = BuildLabel();
        return root;
    }

    public static SceneObject BuildLabel()
    {
        var root = SceneObject.CreateTemplate("MeasurementCanvas");
        // Label units are centimetres: the text's height goes from -5 (level) to +5 (upright).
        root.Transform.LocalScale = new Vector3(0.01f);
        var canvas = root.AddComponent<MeasurementCanvas>();
        var text = SceneObject.CreateTemplate("Text");
        text.Transform.SetParent(root.Transform, false);
        // The label looks along the line: its text turns a quarter so it runs along it.
        text.Transform.LocalRotation = Mathx.FromEuler(0f, -90f, 0f);
        canvas._textTransform = text.Transform;
        // Size 7 is in the label's own units: 7 * 0.01 from the root's scale gives 0.07 outside
        // it, against the 0.03 that texts without such a scale use by default.
        canvas._measureText = Texts("Distance", text.Transform, Vector3.Zero, 7f);
        // This one is a single text, not a pair of faces, and it shares its position with the
        // distance text above.
        canvas._measureTextVertical = Text("Distance Vertical", text.Transform, Vector3.Zero, 0f, 7f);
        return root;
    }

    public static SceneObject BuildInstructions()
    {
        var root = SceneObject.CreateTemplate("MeasurementInstructions");
        var ui = root.AddComponent<ContentMeasurementHandleUI>();
        ui._horizontalInstructions = Text("Horizontal Instructions", root.Transform, new Vector3(0f, 0.12f, 0f), 0f, 0.025f,
            "Move a handle: the other keeps its height").SceneObject;
        // Both hints start hidden, because they stand at the same position and would overlap if
        // shown together.
        ui._horizontalInstructions.SetActive(false);
        ui._verticalInstructions = Text("Vertical Instructions", root.Transform, new Vector3(0f, 0.12f, 0f), 0f, 0.025f,
            "Move a handle: the other stays above or below it").SceneObject;
        ui._verticalInstructions.SetActive(false);
        return root;
    }

    // A face for each side, each shown only from its front: one face seen from behind would read mirrored.
    private static TextDoubleFacing Texts(string name, Transform parent, Vector3 position, float size = 0.03f, float yaw = 0f)
    {
        var so = SceneObject.CreateTemplate(name);
        so.Transform.SetParent(parent, false);
        so.Transform.LocalPosition = position;
        so.Transform.LocalRotation = Mathx.FromEuler(0f, yaw, 0f);
        var faces = so.AddComponent<TextDoubleFacing>();
        // The turn is added to the yaw of the parent object: a yaw of 90 gives one face at 90 and
        // the other at 270 degrees. The faces enter the list with the front one first.
        foreach (var (face, turn) in new[] { ("Front", 0f), ("Back", 180f) })
        {
            var text = Text(face, so.Transform, Vector3.Zero, turn, size);
            text.TwoSided = false;
            faces._textAssets.Add(text);
        }
        return faces;
    }

    private static TextRenderer Text(string name, Transform parent, Vector3 position, float yaw, float size = 0.03f, string text = "")
    {
        var so = SceneObject.CreateTemplate(name);
        so.Transform.SetParent(parent, false);
        so.Transform.LocalPosition = position;
        so.Transform.LocalRotation = Mathx.FromEuler(0f, yaw, 0f);
        var renderer = so.AddComponent<TextRenderer>();
        renderer.CharacterSize = size;
        renderer.Color = Color.White;
        renderer.Text = text;
        return renderer;
    }

    /// <summary>
    /// Gives a shape with a mesh and a colour, at its default place and size. Callers set position
    /// and scale themselves and add a collider where one is needed, as the handle does.
    /// </summary>
    private static SceneObject Part(string name, PrimitiveType type, Transform parent, Color color)
    {
        var so = SceneObject.CreateTemplate(name);
        so.Transform.SetParent(parent, false);
        so.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(type);
        so.AddComponent<MeshRenderer>().SharedMaterial = Unlit(name, color);
        return so;
    }

    /// <summary>
    /// A new material for each call, so recolouring one part leaves the others as they are. The
    /// shader must be available under this name.
    /// </summary>
    private static Material Unlit(string name, Color color) => new(Shader.Find("Unlit/Color")!) { Name = name, Color = color };
}
