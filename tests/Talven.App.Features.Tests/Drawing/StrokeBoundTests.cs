/*
 * Feeds oversized, malformed and non-finite stroke data to the shape, point, record and colour
 * readers and checks that it is refused, dropped or cut to a bound. Bad data is made by altering a
 * valid shape or by overwriting floats in valid bytes, then read back as a receiver would read it.
 * The extruder tests go on to Draw and measure the meshes, since the bounds are there to limit
 * what gets built. Each limit is tested from both sides where that matters: the widest shape and
 * the farthest coordinate still pass.
 */
using System.Numerics;
using Talven.Drawing;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Drawing;

/// <summary>What a hostile pen owner can make another participant build: bounded shapes, strokes and values.</summary>
public class StrokeBoundTests : RuntimeTestBase
{
    /// <summary>
    /// A shape of n vertices, all at the origin, whose lines close a ring: for n = 3 the indices
    /// are 0,1, 1,2, 2,0. Only the counts matter to the tests, so the outline need not have any
    /// extent.
    /// </summary>
    internal static ExtrudeShape Wide(int n) => new(new Vector3[n], Enumerable.Repeat(Vector3.UnitY, n).ToArray(), new float[n],
        Enumerable.Range(0, n).SelectMany(k => new[] { k, (k + 1) % n }).ToArray(), 0.01f, DrawShapeType.Pipe);

    private static List<OrientedPoint> Run(int from, int count) =>
        Enumerable.Range(from, count).Select(i => new OrientedPoint(new Vector3(i * 0.001f, 0, 0), Quaternion.Identity, true)).ToList();

    /// <summary>
    /// Each row pairs a shape with a fragment of the message that must refuse it. All but the first
    /// change one property of a valid two-vertex line, so a row can fail only by the rule it names.
    /// The first row's text relies on MaxVertices being 256.
    /// </summary>
    public static TheoryData<string, ExtrudeShape> HostileShapes()
    {
        var line = ExtrudeShape.GetShape(DrawShapeType.LineOneSided, 0.01f);
        return new TheoryData<string, ExtrudeShape>
        {
            { "257 vertices", Wide(ExtrudeShape.MaxVertices + 1) },
            { "2 vertices but 1 normals", line with { Normals = new[] { Vector3.UnitY } } },
            { "a line to vertex 5 of 2", line with { Lines = new[] { 0, 5 } } },
            { "line indices; lines come in pairs", line with { Lines = new[] { 0, 1, 0 } } },
            { "not a finite number", line with { Verts = new[] { new Vector3(float.NaN, 0, 0), Vector3.Zero } } },
            { "not a finite number", line with { UCoord = new[] { 0f, float.PositiveInfinity } } },
            { "thickness that is not a finite", line with { Thickness = float.NaN } },
            { "a vertex farther than 100 from the stroke", line with { Verts = new[] { new Vector3(0, 3e38f, 0), Vector3.Zero } } },
            { "unknown shape type 99", line with { Type = (DrawShapeType)99 } },
        };
    }

    [Theory]
    [MemberData(nameof(HostileShapes))]
    public void ShapesThatCouldNotBeSweptOrWouldCostTooMuchAreRefusedWithTheirCause(string cause, ExtrudeShape shape)
    {
        var e = Assert.Throws<ArgumentException>(() => ExtrudeShape.FromBytes(shape.ToBytes()));
        Assert.Contains(cause, e.Message);
    }

    [Fact]
    public void TheWidestAllowedShapeStillReadsBack()
    {
        var back = ExtrudeShape.FromBytes(Wide(ExtrudeShape.MaxVertices).ToBytes());
        Assert.Equal(ExtrudeShape.MaxVertices, back.Verts.Length);
    }

    [Fact]
    public void AFloodOfPointsOnTheWidestShapeBuildsNoMoreThanTheStrokesBoundAndLittleMemory()
    {
        var extruder = new PointExtruder(Wide(ExtrudeShape.MaxVertices), (Material?)null, null, false, 0, false);
        // Counts the points announced by the event, including those announced again when a new
        // mesh begins.
        var seen = 0;
        extruder.OnPointsAdded += p => seen += p.Count;
        // Collects garbage before reading, so the difference taken at the end shows what is still
        // held and not what was merely allocated.
        long before = GC.GetTotalMemory(true);

        // 13,000 points in calls of 100, as a peer's stroke messages would bring them.
        for (int call = 0; call < 130; call++)
        {
            extruder.AddPoints(Run(call * 100, 100));
            extruder.Draw();
        }

        // The bound is set in vertices, and each point costs one vertex per shape vertex, so the
        // division gives the points a stroke of this width may have.
        int budget = PointExtruder.MaxVertsPerStroke / ExtrudeShape.MaxVertices;
        Assert.Equal(budget, extruder.PointBudget);
        Assert.Equal(budget, extruder.GetAllPoints().Sum(l => l.Count));
        // Each mesh after the first starts by repeating two points, and the event announces them
        // twice. Taking off two per extra mesh leaves the distinct points.
        Assert.Equal(budget, seen - 2 * (extruder.GetAllPoints().Count - 1));
        int vertices = extruder.GetDrawingContainer()!.Transform.Children.Sum(c => c.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        // The upper limit allows for the repeated points, which add up to two rings of vertices
        // per mesh on top of the stroke's bound.
        Assert.InRange(vertices, 1, PointExtruder.MaxVertsPerStroke + 2 * ExtrudeShape.MaxVertices * extruder.GetAllPoints().Count);
        // Unbounded, these calls built 3.3 million vertices; the bound keeps the stroke's cost a small, fixed part of that.
        Assert.InRange(GC.GetTotalMemory(true) - before, 0, 128L * 1024 * 1024);
        // Keeps the extruder and its meshes reachable until after the measurement; otherwise the
        // collection could free them and make the figure meaningless.
        GC.KeepAlive(extruder);
    }

    [Fact]
    public void AStrokeRecordKeepsNoMorePointsThanAStrokeMayShow()
    {
        var stroke = new DrawingItem();
        int changes = 0;
        stroke.OnChanged += () => changes++;
        // Fills the record to one below its limit. The next batch of 10 fits only one point, and
        // the last fits none and raises no change, hence two changes in all.
        stroke.AddPoints(Run(0, PointExtruder.MaxPointsPerStroke - 1));
        stroke.AddPoints(Run(0, 10));
        stroke.AddPoints(Run(0, 10));
        Assert.Equal((PointExtruder.MaxPointsPerStroke, 2), (stroke.AccumulatedPoints!.Count, changes));
    }

    [Fact]
    public void PointsWithoutFiniteCoordinatesAreLeftOutOfTheirBytes()
    {
        var good = new OrientedPoint(new Vector3(1, 2, 3), Quaternion.Identity, true);
        var edge = new OrientedPoint(new Vector3(OrientedPoint.MaxCoordinate, -OrientedPoint.MaxCoordinate, 0), Quaternion.Identity, true);
        // Points 1, 2 and 3 each get one bad float below: NaN, infinity and -3e38. The first and
        // last stay intact, and the last lies exactly at MaxCoordinate, so the limit itself is
        // allowed.
        var bytes = OrientedPoint.ToBytes(new[] { good, good, good, good, edge })!;
        BitConverter.GetBytes(float.NaN).CopyTo(bytes, OrientedPoint.Size + 4);
        BitConverter.GetBytes(float.PositiveInfinity).CopyTo(bytes, 2 * OrientedPoint.Size + 12);
        // Finite, but its mesh's spans would overflow.
        BitConverter.GetBytes(-3e38f).CopyTo(bytes, 3 * OrientedPoint.Size + 8);

        var back = OrientedPoint.FromBytes(bytes, 0);

        Assert.Equal(new[] { good.Position, edge.Position }, back.Select(p => p.Position));
    }

    // Points of one stroke, finite but at the edge of the floats: far off (3e38), or turned by a quaternion so long that
    // it scales the shape past them. Their mesh must not be built with infinite bounds.
    [Theory]
    [InlineData(3e38f, 0f)]
    [InlineData(0f, 1e20f)]
    public void AStrokeWithAPointAtTheEdgeOfTheFloatsBuildsNoMeshOfInfiniteBounds(float far, float turn)
    {
        // Sent through bytes so that the reader's checks apply. Unfiltered, the span from -3e38 to
        // 3e38 would exceed the largest float, about 3.4e38, and so would the square of a
        // quaternion part of 1e20.
        var bytes = OrientedPoint.ToBytes(new[]
        {
            new OrientedPoint(new Vector3(-far, 0, 0), new Quaternion(turn, 0, 0, 1), false),
            new OrientedPoint(Vector3.Zero, Quaternion.Identity, true),
            new OrientedPoint(new Vector3(far, 0, 0), new Quaternion(turn, 0, 0, 1), true),
        })!;
        var extruder = new PointExtruder(ExtrudeShape.GetShape(DrawShapeType.Pipe, 0.01f), (Material?)null, null, false, 0, false);
        extruder.AddPoints(OrientedPoint.FromBytes(bytes, 0));
        extruder.Draw();
        var meshes = extruder.GetDrawingContainer()!.Transform.Children.Select(c => c.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!).ToList();
        Assert.All(meshes, m => Assert.True(float.IsFinite(m.Bounds.Size.X) && float.IsFinite(m.Bounds.Size.Y), "bounds " + m.Bounds));
        GC.KeepAlive(extruder);
    }

    /// <summary>
    /// Three numbers give an opaque colour and a fourth sets the alpha. A refused array leaves a
    /// colour with alpha 0, so the output is defined even when the result is false.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.1f, 0.2f, 0.3f }, true, 1f)]
    [InlineData(new[] { 0.1f, 0.2f, 0.3f, 0.5f }, true, 0.5f)]
    [InlineData(new[] { 0.1f, float.NaN, 0.3f }, false, 0f)]
    [InlineData(new[] { 0.1f, 0.2f, 0.3f, float.NegativeInfinity }, false, 0f)]
    [InlineData(new[] { 0.1f, 0.2f }, false, 0f)]
    public void StrokeColoursMustBeThreeOrFourFiniteNumbers(float[] data, bool read, float alpha)
    {
        Assert.Equal(read, StrokeColor.TryRead(data, out var colour));
        Assert.Equal(alpha, colour.A);
    }
}
