using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>The drawn box of a bounds control: one line along all twelve edges.</summary>
public class BoxDisplay
{
    // A path over the unit cube's corners that covers every edge.
    private static readonly Vector3[] Path =
    {
        new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1), new(-1, -1, -1),
        new(-1, -1, 1), new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1), new(-1, -1, 1),
        new(-1, 1, 1), new(-1, 1, -1), new(1, 1, -1), new(1, 1, 1), new(1, -1, 1), new(1, -1, -1),
    };

    private LineRenderer? _line;

    public SceneObject? Box { get; private set; }

    public bool IsVisible => _line is { IsDestroyed: false, Enabled: true };

    internal void Build(Transform parent, BoxDisplayConfiguration config)
    {
        if (Box) EngineObject.DestroyImmediate(Box);
        Box = new SceneObject("Box Display");
        Box.Transform.SetParent(parent, false);
        _line = Box.AddComponent<LineRenderer>();
        _line.StartWidth = _line.EndWidth = config.LineWidth;
        _line.StartColor = _line.EndColor = config.Color;
        _line.PositionCount = Path.Length;
    }

    internal void UpdateBox(Transform target, Vector3 center, Vector3 halfSize)
    {
        if (_line is not { IsDestroyed: false } line) return;
        var m = target.LocalToWorldMatrix;
        for (int i = 0; i < Path.Length; i++) line.SetPosition(i, Vector3.Transform(center + Path[i] * halfSize, m));
    }

    /// <summary>Shows the box when true and hides it otherwise.</summary>
    public void Reset(bool visible)
    {
        if (_line is { IsDestroyed: false } line) line.Enabled = visible;
    }
}
