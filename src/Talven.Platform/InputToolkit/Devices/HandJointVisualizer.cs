/*
 * Builds one sphere per joint in Start, then in each LateUpdate finds the detected hand controller
 * for its side and moves the spheres to that hand's joints. Without an input system or a matching
 * hand, the spheres are hidden.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>Draws one hand's tracked joints as small spheres (hidden while the hand is not tracked).</summary>
public class HandJointVisualizer : Component
{
    /// <summary>
    /// Indexed by TrackedHandJoint value; slot 0 stays null, so the loops run from 1 to 26.
    /// </summary>
    private readonly SceneObject?[] _joints = new SceneObject?[27];

    public Handedness Handedness { get; set; } = Handedness.Right;

    public float JointSize { get; set; } = 0.012f;

    public Color Color { get; set; } = new(0.95f, 0.85f, 0.75f);

    protected override void Start()
    {
        // Color and JointSize are read only here in Start, so later changes do not alter spheres
        // already built.
        var material = new Material(Shader.Find("Unlit/Color")!) { Color = Color };
        var mesh = Primitives.GetMesh(PrimitiveType.Sphere);
        for (int i = 1; i < _joints.Length; i++)
        {
            var j = new SceneObject(((TrackedHandJoint)i).ToString());
            j.Transform.SetParent(Transform, false);
            // Joints 1 and 2 are drawn larger: 0.0168 instead of 0.012 at the default size.
            j.Transform.LocalScale = Vector3.One * (i <= 2 ? JointSize * 1.4f : JointSize);
            j.AddComponent<MeshFilter>().SharedMesh = mesh;
            j.AddComponent<MeshRenderer>().SharedMaterial = material;
            _joints[i] = j;
        }
    }

    protected override void LateUpdate()
    {
        HandController? hand = null;
        if (ToolkitInputSystem.Instance is { } s)
            for (int ci = 0; ci < s.DetectedControllers.Count; ci++)
                if (s.DetectedControllers[ci] is HandController h && h.ControllerHandedness == Handedness) hand = h;
        for (int i = 1; i < _joints.Length; i++)
        {
            // Skips slots not built and spheres destroyed elsewhere.
            if (_joints[i] is not { IsDestroyed: false } j) continue;
            bool shown = hand is not null && hand.TryGetJoint((TrackedHandJoint)i, out var pose);
            if (j.ActiveSelf != shown) j.SetActive(shown);
            // Asked again because pose is not assigned above when hand is null. The position is
            // set in world space, so the parent's transform does not shift the joint.
            if (shown && hand!.TryGetJoint((TrackedHandJoint)i, out pose)) j.Transform.Position = pose.Position;
        }
    }
}
