/*
 * Groups a clip's separate curves into tracks that can be applied as whole values. Build parses
 * each binding's property name into a kind and a channel, then gathers curves with the same path,
 * type, kind and property into one ClipTrack. Once the channels are filled, it decides which
 * rotations may interpolate spherically between keys.
 */
namespace Talven.Engine;

internal enum TrackKind
{
    Position,
    Rotation,
    Euler,
    Scale,
    Float,
    Color,
}

/// <summary>The curves of one animated property of one object: up to four channels.</summary>
internal sealed class ClipTrack
{
    public required string Path;
    public required Type Type;
    public required TrackKind Kind;

    /// <summary>For component properties: the name handed to the target.</summary>
    public string Property = "";

    /// <summary>
    /// Indexed x, y, z, w or r, g, b, a; a float uses only index 0. Null marks a channel without a
    /// curve.
    /// </summary>
    public readonly AnimationCurve?[] Channels = new AnimationCurve?[4];

    /// <summary>A rotation whose four channels share their key times and turn by spherical interpolation between keys.</summary>
    public bool Slerp;

    /// <summary>
    /// Splits at the last dot: "m_LocalScale.y" gives Scale and channel 1. Only rotations accept w,
    /// so "localPosition.w" fails. The out values count only when the result is true.
    /// </summary>
    internal static bool TryParseTransform(string property, out TrackKind kind, out int channel)
    {
        kind = default;
        channel = -1;
        int dot = property.LastIndexOf('.');
        if (dot < 0) return false;
        string head = property[..dot], tail = property[(dot + 1)..];
        channel = tail switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
        switch (head)
        {
            case "localPosition" or "m_LocalPosition": kind = TrackKind.Position; break;
            case "localRotation" or "m_LocalRotation": kind = TrackKind.Rotation; break;
            case "localEulerAngles" or "localEulerAnglesRaw" or "m_LocalEulerAngles": kind = TrackKind.Euler; break;
            case "localScale" or "m_LocalScale": kind = TrackKind.Scale; break;
            default: return false;
        }
        return channel >= 0 && (channel < 3 || kind == TrackKind.Rotation);
    }

    internal static List<ClipTrack> Build(IEnumerable<CurveBinding> bindings, IReadOnlySet<string>? slerpRotations = null)
    {
        var tracks = new Dictionary<(string, Type, TrackKind, string), ClipTrack>();
        // Keeps tracks in order of first appearance, which matters when two of them write the same
        // rotation, such as Rotation and Euler.
        var order = new List<ClipTrack>();
        foreach (var b in bindings)
        {
            TrackKind kind;
            int channel;
            string property = "";
            if (typeof(Transform).IsAssignableFrom(b.Type))
            {
                if (!TryParseTransform(b.PropertyName, out kind, out channel)) continue;
            }
            else
            {
                // "material._Color.a" becomes colour "_Color", channel 3; "_Glossiness" has no
                // colour suffix and becomes a float.
                string name = b.PropertyName.StartsWith("material.", StringComparison.Ordinal) ? b.PropertyName["material.".Length..] : b.PropertyName;
                int dot = name.LastIndexOf('.');
                channel = dot < 0 ? -1 : name[(dot + 1)..] switch { "r" => 0, "g" => 1, "b" => 2, "a" => 3, _ => -1 };
                if (channel >= 0)
                {
                    kind = TrackKind.Color;
                    property = name[..dot];
                }
                else
                {
                    kind = TrackKind.Float;
                    property = name;
                    channel = 0;
                }
            }
            var key = (b.Path, b.Type, kind, property);
            if (!tracks.TryGetValue(key, out var track))
            {
                track = new ClipTrack { Path = b.Path, Type = b.Type, Kind = kind, Property = property };
                tracks[key] = track;
                order.Add(track);
            }
            // A later binding for the same channel replaces the earlier curve.
            track.Channels[channel] = b.Curve;
        }
        // Runs after the loop because the alignment test needs all four channels in place.
        if (slerpRotations is not null)
            foreach (var track in order)
                track.Slerp = track.Kind == TrackKind.Rotation && slerpRotations.Contains(track.Path) && KeysAligned(track.Channels);
        return order;
    }

    /// <summary>
    /// Times must match exactly, and a missing or empty channel fails, since SlerpKeys reads all
    /// four curves at one key index.
    /// </summary>
    private static bool KeysAligned(AnimationCurve?[] channels)
    {
        var first = channels[0];
        if (first is null || first.Length == 0) return false;
        foreach (var c in channels)
        {
            if (c is null || c.Length != first.Length) return false;
            for (int i = 0; i < c.Length; i++)
                if (c[i].Time != first[i].Time) return false;
        }
        return true;
    }
}
