using System.Numerics;
using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>A declared box for an object with no renderer to measure, relative to its pivot.</summary>
public class GameObjectBounds : Component
{
    private Bounds _localBounds = new(Vector3.Zero, Vector3.One);

    public Bounds localBounds
    {
        get => _localBounds;
        set => _localBounds = value;
    }

    /// <summary>The local box scaled by the world scale; neither moved to the object's position nor rotated.</summary>
    public Bounds bounds
    {
        get
        {
            var scale = Transform.LossyScale;
            return new Bounds(_localBounds.Center * scale, _localBounds.Size * scale);
        }
    }
}
