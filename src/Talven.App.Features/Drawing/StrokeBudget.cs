using Talven.Engine;

namespace Talven.Drawing;

/// <summary>
/// What strokes from elsewhere may build here: one copy of another participant's pen over its life, or one drawing file.
/// Each stroke is bounded by its extruder, but every call may start a new stroke and a small file may hold many, so
/// without this they grow the client without end.
/// </summary>
public sealed class StrokeBudget(string source = "another participant's pen", long maxVertices = StrokeBudget.DefaultMaxVertices,
    int maxStrokes = StrokeBudget.DefaultMaxStrokes)
{
    /// <summary>About 300 MB of meshes and records at the widest shape; hours of drawing with the pen's own shapes.</summary>
    public const long DefaultMaxVertices = 2_000_000;

    public const int DefaultMaxStrokes = 5_000;

    private bool _strokesSpent;
    private bool _verticesSpent;

    public long MaxVertices { get; } = maxVertices;

    public int MaxStrokes { get; } = maxStrokes;

    public long Vertices { get; private set; }

    public int Strokes { get; private set; }

    /// <summary>True when one more stroke may start; past the bound the pen's later strokes are not shown here.</summary>
    public bool TryStartStroke()
    {
        if (Strokes < MaxStrokes)
        {
            Strokes++;
            return true;
        }
        // Said once: a flood past the bound must not become a flood of log lines.
        if (!_strokesSpent) Log.Warning("[drawing] More than " + MaxStrokes + " strokes came from " + source + "; later ones are not shown");
        _strokesSpent = true;
        return false;
    }

    /// <summary>The points that still fit, each costing the shape's vertices; the rest are dropped.</summary>
    public List<OrientedPoint> Take(List<OrientedPoint> points, int verticesPerPoint)
    {
        long room = (MaxVertices - Vertices) / Math.Max(1, verticesPerPoint);
        if (points.Count > room)
        {
            if (!_verticesSpent) Log.Warning("[drawing] Strokes from " + source + " reached " + MaxVertices + " vertices; further points are not shown");
            _verticesSpent = true;
            points = room <= 0 ? new List<OrientedPoint>() : points.GetRange(0, (int)room);
        }
        Vertices += (long)points.Count * Math.Max(1, verticesPerPoint);
        return points;
    }
}
