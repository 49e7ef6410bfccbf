/*
 * Poses an object tree from a clip: Apply finds each track's target by path, and ApplyTrack
 * evaluates the curves and writes the result. Current values are read before writing, both to fill
 * channels without a curve and as the start of the blend when the weight is below 1. Transform
 * tracks write to the transform itself, while float and colour tracks go through the matching
 * components that Targets yields.
 */
using System.Numerics;

namespace Talven.Engine;

/// <summary>
/// Writes a clip's values at a time onto an object tree. A weight below 1 blends from the current
/// values; channels a clip does not animate keep their current value.
/// </summary>
internal static class ClipSampler
{
    public static void Apply(AnimationClip clip, SceneObject root, float time, float weight)
    {
        if (weight <= 0f) return;
        foreach (var track in clip.Tracks)
        {
            var target = track.Path.Length == 0 ? root.Transform : root.Transform.Find(track.Path);
            if (target is null) continue; // a clip may name objects this tree lacks
            // Caught per track, so a component that throws is logged against its object and the
            // remaining tracks still apply.
            try
            {
                ApplyTrack(track, target, time, weight);
            }
            catch (Exception e)
            {
                Log.Exception(e, target);
            }
        }
    }

    private static float Channel(ClipTrack t, int i, float time, float current) => t.Channels[i]?.Evaluate(time) ?? current;

    private static void ApplyTrack(ClipTrack t, Transform target, float time, float w)
    {
        switch (t.Kind)
        {
            case TrackKind.Position:
            {
                var c = target.LocalPosition;
                var v = new Vector3(Channel(t, 0, time, c.X), Channel(t, 1, time, c.Y), Channel(t, 2, time, c.Z));
                // With a current x of 0, a curve value of 4 and weight 0.25, x becomes 1.
                target.LocalPosition = w >= 1f ? v : Vector3.Lerp(c, v, w);
                break;
            }
            case TrackKind.Scale:
            {
                var c = target.LocalScale;
                var v = new Vector3(Channel(t, 0, time, c.X), Channel(t, 1, time, c.Y), Channel(t, 2, time, c.Z));
                target.LocalScale = w >= 1f ? v : Vector3.Lerp(c, v, w);
                break;
            }
            case TrackKind.Rotation:
            {
                var c = target.LocalRotation;
                var q = t.Slerp ? SlerpKeys(t, time)
                    : new Quaternion(Channel(t, 0, time, c.X), Channel(t, 1, time, c.Y), Channel(t, 2, time, c.Z), Channel(t, 3, time, c.W));
                // Curves can pass through a near-zero quaternion, which has no direction to
                // normalise; below a length of about 1e-6 the current rotation stays.
                if (q.LengthSquared() < 1e-12f) return;
                q = Quaternion.Normalize(q);
                target.LocalRotation = w >= 1f ? q : Mathx.Slerp(c, q, w);
                break;
            }
            case TrackKind.Euler:
            {
                // Angles serve only to fill missing channels; the blend itself runs between
                // quaternions.
                var c = target.LocalEulerAngles;
                var e = new Vector3(Channel(t, 0, time, c.X), Channel(t, 1, time, c.Y), Channel(t, 2, time, c.Z));
                var q = Mathx.FromEuler(e);
                target.LocalRotation = w >= 1f ? q : Mathx.Slerp(target.LocalRotation, q, w);
                break;
            }
            case TrackKind.Float:
                foreach (var p in Targets(t, target))
                {
                    // Build files each float curve under channel 0, so no fallback to the current
                    // value is needed here.
                    float v = t.Channels[0]!.Evaluate(time);
                    p.SetFloat(t.Property, w >= 1f ? v : Mathx.LerpUnclamped(p.GetFloat(t.Property), v, w));
                }
                break;
            case TrackKind.Color:
                foreach (var p in Targets(t, target))
                {
                    var c = p.GetColor(t.Property);
                    var v = new Color(Channel(t, 0, time, c.R), Channel(t, 1, time, c.G), Channel(t, 2, time, c.B), Channel(t, 3, time, c.A));
                    p.SetColor(t.Property, w >= 1f ? v : Color.LerpUnclamped(c, v, w));
                }
                break;
        }
    }

    private static Quaternion SlerpKeys(ClipTrack t, float time)
    {
        // Searching the first channel is enough for all four, because Slerp is set only when their
        // key times are identical; the same key indices and fraction then fit each curve.
        t.Channels[0]!.Locate(time, out int a, out int b, out float s);
        var from = Key(t, a);
        return a == b ? from : Quaternion.Slerp(from, Key(t, b), s);
    }

    private static Quaternion Key(ClipTrack t, int i) =>
        new(t.Channels[0]![i].Value, t.Channels[1]![i].Value, t.Channels[2]![i].Value, t.Channels[3]![i].Value);

    private static IEnumerable<IAnimatablePropertyTarget> Targets(ClipTrack t, Transform target)
    {
        // An object may carry several targets; those of the track's type or a subtype receive the
        // value.
        foreach (var p in target.SceneObject.GetComponents<IAnimatablePropertyTarget>())
            if (t.Type.IsInstanceOfType(p)) yield return p;
    }
}
