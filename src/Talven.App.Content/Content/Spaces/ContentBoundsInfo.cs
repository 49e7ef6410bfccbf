using System.Numerics;
using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>One viewer's footprint: its floor-plane forward, world bounds and floor-plane centre.</summary>
public struct ContentBoundsInfo
{
    public Vector2 Forward;
    public Bounds Bounds;
    public Vector2 CenterXZ;
}
