/*
 * Groups a clip's per-axis curves by transform path and property, then writes each group as one
 * glTF channel on the node that nodeOf returns for the target object. Write fills axes the clip
 * doesn't animate from the transform's current local value, and WriteChannel picks step, linear or
 * cubic output from the key times and tangents. Bindings or targets that can't be expressed are
 * logged and skipped, so one bad curve doesn't stop the rest. Values pass through Pos, Rot or Vec
 * on the way out, which convert positions and rotations to glTF's handedness and leave scale
 * unchanged.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace Talven.Engine.Gltf;

/// <summary>
/// Writes a clip's transform curves as a glTF animation. Curves whose channels share key times are
/// written exactly: step keys as STEP, keys whose tangents are their segments' slopes as LINEAR,
/// others as CUBICSPLINE. Channels keyed at different times are sampled at every key time (LINEAR).
/// </summary>
internal static class GltfAnimationWriter
{
    private enum Kind { Position, Rotation, Scale }

    public static void Write(ModelRoot model, AnimationClip clip, Transform root, Func<SceneObject, Node?> nodeOf, IGltfLogger? logger)
    {
        // An array slot stays null while its axis has no binding. If two bindings name the same
        // path, kind and axis, the later one replaces the earlier.
        var groups = new Dictionary<(string Path, Kind Kind), AnimationCurve?[]>();
        foreach (var b in clip.Bindings)
        {
            if (!typeof(Transform).IsAssignableFrom(b.Type) || !TryParse(b.PropertyName, out var kind, out int axis))
            {
                logger?.Log(LogType.Warning, $"Clip '{clip.Name}': '{b.PropertyName}' cannot be written to glTF and was left out.");
                continue;
            }
            if (!groups.TryGetValue((b.Path, kind), out var curves)) groups[(b.Path, kind)] = curves = new AnimationCurve?[kind == Kind.Rotation ? 4 : 3];
            curves[axis] = b.Curve;
        }
        // Created only when the first group has a node, so a clip with nothing to write adds no
        // empty animation to the model.
        SharpGLTF.Schema2.Animation? animation = null;
        foreach (var ((path, kind), curves) in groups)
        {
            var target = path.Length == 0 ? root : root.Find(path);
            var node = target is null ? null : nodeOf(target.SceneObject);
            if (node is null || target is null)
            {
                logger?.Log(LogType.Warning, $"Clip '{clip.Name}': '{(path.Length == 0 ? root.SceneObject.Name : path)}' is not among the exported objects; its {kind} curves were left out.");
                continue;
            }
            var current = kind switch
            {
                Kind.Position => Split(target.LocalPosition),
                Kind.Scale => Split(target.LocalScale),
                _ => Split(target.LocalRotation),
            };
            // A missing axis becomes a single key at time 0. If x has keys at 0 and 1 and y is
            // missing, y has one key against two times, so the group counts as unaligned and is
            // sampled.
            var full = curves.Select((c, i) => c ?? new AnimationCurve(new Keyframe(0f, current[i]))).ToArray();
            animation ??= model.CreateAnimation(clip.Name);
            WriteChannel(animation, node, kind, full);
        }
    }

    private static void WriteChannel(SharpGLTF.Schema2.Animation animation, Node node, Kind kind, AnimationCurve[] curves)
    {
        var times = curves.SelectMany(c => c.Keys.Select(k => k.Time)).Distinct().OrderBy(t => t).ToArray();
        // Two keys at the same time within a curve also fail this test, because times holds
        // distinct values and the lengths then differ.
        bool aligned = curves.All(c => c.Length == times.Length && c.Keys.Select(k => k.Time).SequenceEqual(times));
        bool step = aligned && curves.All(c => c.Keys.All(k => float.IsInfinity(k.OutTangent)));
        bool linear = !aligned || curves.All(IsLinear);
        if (aligned && !step && !linear)
        {
            // Alignment guarantees that c[i] is the key at times[i] in every curve, so one index
            // reads all axes.
            var cubic = new Dictionary<float, (float[] In, float[] Value, float[] Out)>();
            for (int i = 0; i < times.Length; i++)
                cubic[times[i]] = (curves.Select(c => c[i].InTangent).ToArray(), curves.Select(c => c[i].Value).ToArray(), curves.Select(c => c[i].OutTangent).ToArray());
            switch (kind)
            {
                case Kind.Position: animation.CreateTranslationChannel(node, cubic.ToDictionary(k => k.Key, k => (Pos(k.Value.In), Pos(k.Value.Value), Pos(k.Value.Out)))); break;
                case Kind.Scale: animation.CreateScaleChannel(node, cubic.ToDictionary(k => k.Key, k => (Vec(k.Value.In), Vec(k.Value.Value), Vec(k.Value.Out)))); break;
                // Tangents are rates of change, not unit rotations, so they get the same sign
                // changes as the value but no normalizing.
                default: animation.CreateRotationChannel(node, cubic.ToDictionary(k => k.Key, k => (Rot(k.Value.In), Rot(k.Value.Value), Rot(k.Value.Out)))); break;
            }
            return;
        }
        var values = times.ToDictionary(t => t, t => curves.Select(c => c.Evaluate(t)).ToArray());
        switch (kind)
        {
            case Kind.Position: animation.CreateTranslationChannel(node, values.ToDictionary(k => k.Key, k => Pos(k.Value)), !step); break;
            case Kind.Scale: animation.CreateScaleChannel(node, values.ToDictionary(k => k.Key, k => Vec(k.Value)), !step); break;
            // Each component is evaluated on its own, so the four results need not form a unit
            // quaternion until normalized.
            default: animation.CreateRotationChannel(node, values.ToDictionary(k => k.Key, k => Quaternion.Normalize(Rot(k.Value))), !step); break;
        }
    }

    /// <summary>True when every key's tangents are the slopes of its segments (what linear import makes).</summary>
    private static bool IsLinear(AnimationCurve c)
    {
        var k = c.Keys;
        // Curves with fewer than two keys count as linear. The first key's in tangent and the last
        // key's out tangent touch no segment and are not compared.
        for (int i = 0; i + 1 < k.Length; i++)
        {
            float dt = k[i + 1].Time - k[i].Time;
            float slope = dt > 0f ? (k[i + 1].Value - k[i].Value) / dt : 0f;
            // Keys (0, 0) and (2, 4) have slope 2, so the first out tangent and the second in
            // tangent must both be 2, within 0.0002.
            if (!Near(k[i].OutTangent, slope) || !Near(k[i + 1].InTangent, slope)) return false;
        }
        return true;
    }

    /// <summary>
    /// The tolerance is 1e-4 for slopes up to 1 in size and grows with steeper ones: a slope of 50
    /// allows 0.005.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-4f * MathF.Max(1f, MathF.Abs(b));

    private static bool TryParse(string property, out Kind kind, out int axis)
    {
        kind = default;
        axis = -1;
        int dot = property.LastIndexOf('.');
        if (dot < 0) return false;
        // "m_LocalPosition.x" becomes "localposition" here, and the part after the last dot picks
        // the axis.
        string name = property[..dot].ToLowerInvariant().Replace("m_", "");
        switch (name)
        {
            case "localposition": kind = Kind.Position; break;
            case "localrotation": kind = Kind.Rotation; break;
            case "localscale": kind = Kind.Scale; break;
            default: return false;
        }
        axis = property[(dot + 1)..] switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
        // Only rotation accepts w; position and scale arrays have three slots, so index 3 would
        // run past their end in Write.
        return axis >= 0 && (axis < 3 || kind == Kind.Rotation);
    }

    private static float[] Split(Vector3 v) => new[] { v.X, v.Y, v.Z };
    private static float[] Split(Quaternion q) => new[] { q.X, q.Y, q.Z, q.W };
    private static Vector3 Vec(float[] v) => new(v[0], v[1], v[2]);
    private static Vector3 Pos(float[] v) => GltfCoordinates.Position(Vec(v));
    private static Quaternion Rot(float[] v) => GltfCoordinates.Rotation(new Quaternion(v[0], v[1], v[2], v[3]));
}
