/*
 * Times reading and writing one stroke file through SavedDrawingState against plain
 * Newtonsoft.Json. Setup fills _strokes, serialises it once into _file and tries both readers;
 * after that the read benchmarks share _file and the build benchmarks share _strokes. The plain
 * versions show the nesting: the outer state holds each stroke as its own UTF-8 JSON bytes, and
 * the stroke carries its points packed in PointData.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Newtonsoft.Json;
using Talven.Drawing;
using Talven.Engine;

namespace Talven.Benchmarks.Drawing;

/// <summary>
/// A ".draw" file of 100 strokes, 20,000 points in all: read into strokes and built (written), against plain
/// Newtonsoft.Json over the same records. Goals: under 40 ms, within 1.3x of plain Newtonsoft.Json.
/// </summary>
[MemoryDiagnoser]
public class DrawingFileBenchmark
{
    private const int Strokes = 100;
    private const int PointsPerStroke = 200;

    private readonly List<DrawingItem> _strokes = new();
    private byte[] _file = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        for (int s = 0; s < Strokes; s++)
        {
            var item = new DrawingItem { SimpleRootViewerId = "viewer-" + s, DrawingColor = Color.White, LocalPosition = new Vector3(s, 0, 0) };
            var points = new List<OrientedPoint>(PointsPerStroke);
            // The flag is false for the first point of a stroke and true for the other 199.
            for (int p = 0; p < PointsPerStroke; p++)
                points.Add(new OrientedPoint(new Vector3(p * 0.01f, s * 0.01f, 0), Quaternion.Identity, p > 0));
            item.AccumulatedPoints = points;
            _strokes.Add(item);
        }
        _file = SavedDrawingState.Serialize(_strokes, 1);
        // Stops the run before any timing if either reader loses strokes; it compares the counts,
        // 100 each, and not the points.
        if (Read().Count != Strokes || PlainRead().Count != Strokes) throw new InvalidOperationException("The file did not read back.");
    }

    [Benchmark(Baseline = true)]
    public List<DrawingItem> PlainRead()
    {
        var state = JsonConvert.DeserializeObject<SavedDrawingState>(Encoding.UTF8.GetString(_file))!;
        var strokes = new List<DrawingItem>(state.encodedDrawings.Count);
        foreach (var bytes in state.encodedDrawings)
        {
            var item = JsonConvert.DeserializeObject<DrawingItem>(Encoding.UTF8.GetString(bytes))!;
            item.AccumulatedPoints = OrientedPoint.FromBytes(item.PointData!, 0);
            strokes.Add(item);
        }
        return strokes;
    }

    [Benchmark]
    public List<DrawingItem> Read() => SavedDrawingState.Deserialize(_file)!.GetState();

    [Benchmark]
    public byte[] PlainBuild()
    {
        var state = new SavedDrawingState { Revision = 1 };
        foreach (var stroke in _strokes)
        {
            // Must come before SerializeObject, which writes PointData as part of the stroke. It
            // changes the shared stroke, and each run overwrites the bytes of the last.
            stroke.PointData = OrientedPoint.ToBytes(stroke.AccumulatedPoints);
            state.encodedDrawings.Add(Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(stroke)));
        }
        return Encoding.UTF8.GetBytes(JsonConvert.SerializeObject(state));
    }

    [Benchmark]
    public byte[] Build() => SavedDrawingState.Serialize(_strokes, 1);
}
