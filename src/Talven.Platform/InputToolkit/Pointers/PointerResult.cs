/*
 * Holds what a pointer focuses, with Clear resetting it to a bare segment that has no object.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>A pointer's focus this frame: what it points at and where.</summary>
public sealed class PointerResult
{
    /// <summary>
    /// Checked on each read, so an object destroyed after Details was filled reads as null.
    /// </summary>
    public SceneObject? CurrentPointerTarget => Details.Object is { IsDestroyed: false } o ? o : null;

    public SceneObject? PreviousPointerTarget { get; internal set; }

    public FocusDetails Details;

    public Vector3 StartPoint { get; internal set; }

    internal void Clear(Vector3 start, Vector3 end)
    {
        Details = default;
        Details.Point = end;
        Details.RayDistance = Vector3.Distance(start, end);
        StartPoint = start;
    }
}
