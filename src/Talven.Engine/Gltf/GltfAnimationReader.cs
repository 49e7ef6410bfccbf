using System.Numerics;
using SharpGLTF.Schema2;

namespace Talven.Engine.Gltf;

/// <summary>
/// Turns glTF animations into clips with one curve per transform channel, in engine space. Paths
/// run from the instantiation parent: the scene's root node name first ("Root/Arm/Hand").
/// Linear keys get the slopes of their segments as tangents (exact between keys; rotations turn by
/// spherical interpolation between them), step keys infinite tangents, cubic-spline keys the file's
/// tangents. Morph-weight channels are skipped.
/// </summary>
internal static class GltfAnimationReader
{
    public static List<AnimationClip> Read(ModelRoot model, IReadOnlyList<GltfNode> nodes, IGltfLogger? logger)
    {
        var parents = new Dictionary<int, int>();
        foreach (var n in nodes)
            foreach (int c in n.Children) parents[c] = n.Index;
        var clips = new List<AnimationClip>();
        foreach (var animation in model.LogicalAnimations)
        {
            var clip = new AnimationClip(string.IsNullOrEmpty(animation.Name) ? $"Animation-{animation.LogicalIndex}" : animation.Name);
            bool skipped = false;
            foreach (var channel in animation.Channels)
            {
                var node = channel.TargetNode;
                if (node is null) continue;
                string path = PathOf(node.LogicalIndex, nodes, parents);
                switch (channel.TargetNodePath)
                {
                    case PropertyPath.translation:
                        AddVector(clip, path, "localPosition", channel.GetTranslationSampler(), GltfCoordinates.Position);
                        break;
                    case PropertyPath.scale:
                        AddVector(clip, path, "localScale", channel.GetScaleSampler(), v => v);
                        break;
                    case PropertyPath.rotation:
                        AddRotation(clip, path, channel.GetRotationSampler());
                        break;
                    default:
                        skipped = true;
                        break;
                }
            }
            if (skipped) logger?.Log(LogType.Warning, $"Animation '{clip.Name}': morph-weight and pointer channels are not supported and were skipped.");
            clips.Add(clip);
        }
        return clips;
    }

    private static string PathOf(int node, IReadOnlyList<GltfNode> nodes, Dictionary<int, int> parents)
    {
        var names = new List<string>();
        for (int n = node, guard = 0; guard <= nodes.Count; guard++)
        {
            names.Add(nodes[n].Name);
            if (!parents.TryGetValue(n, out n)) break;
        }
        names.Reverse();
        return string.Join("/", names);
    }

    private static void AddVector(AnimationClip clip, string path, string property, IAnimationSampler<Vector3> sampler, Func<Vector3, Vector3> convert)
    {
        string[] axes = { "x", "y", "z" };
        var curves = Curves(sampler.InterpolationMode, 3,
            sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
                ? sampler.GetCubicKeys().Select(k => (k.Key, Split(convert(k.Item2.Item2)), (float[]?)Split(convert(k.Item2.Item1)), (float[]?)Split(convert(k.Item2.Item3)))).ToList()
                : sampler.GetLinearKeys().Select(k => (k.Key, Split(convert(k.Value)), (float[]?)null, (float[]?)null)).ToList());
        for (int i = 0; i < 3; i++) clip.SetCurve(path, typeof(Transform), property + "." + axes[i], curves[i]);
    }

    private static void AddRotation(AnimationClip clip, string path, IAnimationSampler<Quaternion> sampler)
    {
        string[] axes = { "x", "y", "z", "w" };
        List<(float, float[], float[]?, float[]?)> keys;
        if (sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            keys = sampler.GetCubicKeys().Select(k => (k.Key, Split(GltfCoordinates.Rotation(k.Item2.Item2)),
                (float[]?)Split(GltfCoordinates.Rotation(k.Item2.Item1)), (float[]?)Split(GltfCoordinates.Rotation(k.Item2.Item3)))).ToList();
        else
        {
            // Keep each key in the previous one's hemisphere so the curves take the short way round.
            keys = new();
            var previous = Quaternion.Identity;
            bool first = true;
            foreach (var (time, value) in sampler.GetLinearKeys())
            {
                var q = GltfCoordinates.Rotation(Quaternion.Normalize(value));
                if (!first && Quaternion.Dot(previous, q) < 0f) q = -q;
                previous = q;
                first = false;
                keys.Add((time, Split(q), null, null));
            }
        }
        var curves = Curves(sampler.InterpolationMode, 4, keys);
        for (int i = 0; i < 4; i++) clip.SetCurve(path, typeof(Transform), "localRotation." + axes[i], curves[i]);
        // glTF's linear rotation keys turn along the great arc; blending the four channels would lag on wide turns.
        if (sampler.InterpolationMode == AnimationInterpolationMode.LINEAR) clip.InterpolateRotationSpherically(path);
    }

    private static float[] Split(Vector3 v) => new[] { v.X, v.Y, v.Z };

    private static float[] Split(Quaternion q) => new[] { q.X, q.Y, q.Z, q.W };

    private static AnimationCurve[] Curves(AnimationInterpolationMode mode, int components, List<(float Time, float[] Value, float[]? In, float[]? Out)> keys)
    {
        var curves = new AnimationCurve[components];
        for (int c = 0; c < components; c++)
        {
            var frames = new Keyframe[keys.Count];
            for (int i = 0; i < keys.Count; i++)
            {
                float t = keys[i].Time, v = keys[i].Value[c];
                float inT, outT;
                switch (mode)
                {
                    case AnimationInterpolationMode.STEP:
                        inT = outT = float.PositiveInfinity;
                        break;
                    case AnimationInterpolationMode.CUBICSPLINE:
                        inT = keys[i].In![c];
                        outT = keys[i].Out![c];
                        break;
                    default:
                        float? before = i > 0 ? Slope(keys[i - 1], keys[i], c) : null;
                        float? after = i + 1 < keys.Count ? Slope(keys[i], keys[i + 1], c) : null;
                        inT = before ?? after ?? 0f;
                        outT = after ?? before ?? 0f;
                        break;
                }
                frames[i] = new Keyframe(t, v, inT, outT);
            }
            curves[c] = new AnimationCurve(frames);
        }
        return curves;
    }

    private static float Slope((float Time, float[] Value, float[]? In, float[]? Out) a, (float Time, float[] Value, float[]? In, float[]? Out) b, int c)
    {
        float dt = b.Time - a.Time;
        return dt > 0f ? (b.Value[c] - a.Value[c]) / dt : 0f;
    }
}
