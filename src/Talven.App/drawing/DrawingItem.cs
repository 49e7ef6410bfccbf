using System.Numerics;
using Talven.Engine;

namespace Talven.Drawing;

/// <summary>
/// One stroke. Decoding and save bytes belong to the drawing system, which fills <see cref="Decoder"/> and
/// <see cref="Saver"/>; without it, strokes cannot be decoded or saved.
/// </summary>
public class DrawingItem : IEquatable<DrawingItem>
{
    static DrawingItem() => StaticResets.Register("Drawing.DrawingItem", () =>
    {
        Decoder = null;
        Saver = null;
    });

    /// <summary>Decodes a stroke from its JSON form or the older byte form; none when the bytes hold none.</summary>
    public static Func<byte[], DrawingItem?>? Decoder { get; set; }

    /// <summary>The save bytes of a set of strokes at a revision.</summary>
    public static Func<IReadOnlyList<DrawingItem>, long, byte[]?>? Saver { get; set; }

    public string? SimpleRootViewerId;

    public List<Vector3> Points = new();

    public bool IsDestroyed { get; private set; }

    public static bool CanDecode => Decoder is not null;

    public static DrawingItem? Deserialize(byte[] data) => Decoder?.Invoke(data);

    public static byte[]? GetSaveBytes(IReadOnlyList<DrawingItem> items, long revision) => Saver?.Invoke(items, revision);

    public virtual void Destroy() => IsDestroyed = true;

    public virtual bool Equals(DrawingItem? other) => other is not null && Points.SequenceEqual(other.Points);

    public override bool Equals(object? obj) => obj is DrawingItem other && Equals(other);

    public override int GetHashCode() => Points.Count;

}
