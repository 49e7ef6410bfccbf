/*
 * Checks how stroke shapes and points survive their byte form and how PointExtruder turns points
 * into meshes. The extruder tests follow its normal use: AddPoints stores points and announces
 * them, Draw writes the meshes, and Release ends the stroke and gives the current mesh its
 * collider. Long strokes spread over several meshes that share a segment, and much of the
 * arithmetic here follows from that overlap. With the two-vertex Line shape, point i owns the
 * vertices from 2i on in the first mesh.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Drawing;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Drawing;

public class StrokeMeshTests : RuntimeTestBase
{
    private static readonly ExtrudeShape Line = ExtrudeShape.GetShape(DrawShapeType.LineOneSided, 0.007f);

    /// <summary>
    /// Points along x, each marked as connected to the one before. A test that needs a gap or a
    /// loose start has to clear the flag itself.
    /// </summary>
    private static List<OrientedPoint> Run(int count, float step = 0.01f) =>
        Enumerable.Range(0, count).Select(i => new OrientedPoint(new Vector3(i * step, 0, 0), Quaternion.Identity, true)).ToList();

    /// <summary>
    /// The byte counts fit 28 per vertex (position, normal and one texture coordinate), 4 per line
    /// index and 24 fixed. One line on 2 vertices gives 56 + 8 + 24 = 88, and a ring of 6 gives 168
    /// + 48 + 24 = 240.
    /// </summary>
    [Theory]
    [InlineData(DrawShapeType.LineOneSided, 2, 88)]
    [InlineData(DrawShapeType.LineTwoSided, 4, 152)]
    [InlineData(DrawShapeType.Pipe, 6, 240)]
    public void ShapesHaveTheirVerticesAndReadBackFromTheirBytes(DrawShapeType type, int vertices, int byteCount)
    {
        var shape = ExtrudeShape.GetShape(type, 0.007f);
        var bytes = shape.ToBytes();
        var back = ExtrudeShape.FromBytes(bytes);

        Assert.Equal((vertices, byteCount), (shape.Verts.Length, bytes.Length));
        Assert.Equal(shape.Verts, back.Verts);
        Assert.Equal(shape.Normals, back.Normals);
        Assert.Equal(shape.UCoord, back.UCoord);
        Assert.Equal(shape.Lines, back.Lines);
        Assert.Equal((0.007f, type), (back.Thickness, back.Type));
        Assert.All(shape.Verts, v => Assert.True(type == DrawShapeType.Pipe || v.Y == 0.0005f));
    }

    [Fact]
    public void TheTwoSidedLineRepeatsItsVerticesWithNormalsDownAndTheUnknownTypeIsRefused()
    {
        var shape = ExtrudeShape.GetShape(DrawShapeType.LineTwoSided, 0.01f);
        // The second side runs through the vertices in reverse order, so vertex 2 repeats vertex 1
        // and vertex 3 repeats vertex 0, each with the normal turned down.
        Assert.Equal((shape.Verts[1], shape.Verts[0]), (shape.Verts[2], shape.Verts[3]));
        Assert.Equal(-Vector3.UnitY, shape.Normals[2]);
        Assert.Equal("Type: LineTwoSided Verts: 4 Normals: 4 Thickness: 0.010", shape.ToString());

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ExtrudeShape.GetShape((DrawShapeType)7, 1f));
        Assert.StartsWith("No such shape has defined get function: 7", e.Message);
    }

    /// <summary>
    /// The shape really has 2 vertices, so 3 is the smallest excess: the reader has to compare the
    /// count with the bytes that are left, not just reject absurd values.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(3)]
    public void ShapeBytesWhoseCountsExceedTheBytesLeftAreRefused(int vertexCount)
    {
        var bytes = Line.ToBytes();
        // The vertex count is the first integer of the record. The shortened copy below carries
        // the altered count too and ends after 50 of the 88 bytes.
        BitConverter.GetBytes(vertexCount).CopyTo(bytes, 0);
        Assert.Throws<ArgumentException>(() => ExtrudeShape.FromBytes(bytes));
        Assert.Throws<ArgumentException>(() => ExtrudeShape.FromBytes(bytes[..50]));
    }

    [Fact]
    public void PointBytesCountOnlyFlagOneAsConnectedAndDropAnIncompleteTail()
    {
        var point = new OrientedPoint(new Vector3(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), true);
        var bytes = OrientedPoint.ToBytes(new[] { point, point })!;
        Assert.Equal(50, bytes.Length);
        // The last byte of the second 25-byte point is its connection flag. Two is neither of the
        // written values and must read as unconnected.
        bytes[49] = 2;

        // Ten extra bytes are less than one point, so they must yield no third point and no error.
        var back = OrientedPoint.FromBytes(bytes.Concat(new byte[10]).ToArray(), 0);

        Assert.Equal(2, back.Count);
        Assert.Equal((true, false), (back[0].ConnectToPrevious, back[1].ConnectToPrevious));
        Assert.True(Vector3.Distance(point.Position, back[0].Position) < 1e-6f);
        // A quaternion and its negative describe the same rotation, so only the size of the dot
        // product counts.
        Assert.True(MathF.Abs(Quaternion.Dot(point.Rotation, back[0].Rotation)) > 0.99999f);
        Assert.Null(OrientedPoint.ToBytes(new List<OrientedPoint>()));
    }

    [Fact]
    public void OnePointDrawsNothingAndTheFirstSegmentFollowsThePointItEndsAt()
    {
        var lone = new PointExtruder(Line, (Material?)null, null, false, 0, false);
        lone.AddPoints(Run(1));
        lone.Draw();
        Assert.True(lone.IsEmpty());
        // The mesh object exists from the start, but a single point spans no segment and leaves
        // the mesh empty.
        Assert.Equal(0, lone.GetCurrentMeshObject()!.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);

        foreach (bool flag in new[] { true, false })
        {
            var extruder = new PointExtruder(Line, Color.White, null, false, 0, false);
            // A stroke starts unconnected, as the draw behaviour starts each run.
            var points = Run(2);
            points[0].ConnectToPrevious = false;
            points[1].ConnectToPrevious = flag;
            extruder.AddPoints(points);
            extruder.Draw();
            var mesh = extruder.GetCurrentMeshObject()!.GetComponent<MeshFilter>()!.SharedMesh!;
            // Two points with two vertices each give 4 vertices either way. The segment's two
            // triangles, 6 indices, appear only if its end point is marked as connected.
            Assert.Equal((4, flag ? 6 : 0), (mesh.VertexCount, mesh.Triangles.Length));
        }
    }

    [Fact]
    public void A20003PointStrokeSplitsIntoTwoMeshesThatShareOneSegment()
    {
        // Looked up first, because the extruder is given the layer's number by name below.
        ProjectLayers.Get(ProjectLayers.Drawing);
        var extruder = new PointExtruder(Line, (Material?)null, null, true, Layers.NameToLayer("Drawing"), false);
        var seen = new List<OrientedPoint>();
        extruder.OnPointsAdded += seen.AddRange;
        var points = Run(20003, 0.0001f);

        extruder.AddPoints(points);
        extruder.Draw();

        var container = extruder.GetDrawingContainer()!;
        Assert.Equal(2, container.Transform.ChildCount);
        var first = container.Transform.GetChild(0).SceneObject;
        Assert.Equal(20002 * 2, first.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        var all = extruder.GetAllPoints();
        // The first mesh draws points 0 to 20001, and the second starts with 20000 and 20001 again
        // so that the stroke has no gap. GetAllPoints lists the shared two only with the second
        // mesh: 20000 + 3 makes 20003, with no point counted twice.
        Assert.Equal((20000, 3), (all[0].Count, all[1].Count));
        Assert.Same(points[20000], all[1][0]);
        Assert.Equal(2, seen.Count(p => p == points[20000]));
        Assert.Equal(2, seen.Count(p => p == points[20001]));
        Assert.Equal(1, seen.Count(p => p == points[20002]));

        // Only the finished mesh carries a collider, until the stroke is released.
        Assert.NotNull(first.GetComponent<LineColliderAnchor>());
        var current = extruder.GetCurrentMeshObject()!;
        Assert.Null(current.GetComponent<LineColliderAnchor>());
        extruder.Release();
        var holder = current.GetComponent<LineColliderAnchor>()!.Holder!;
        Assert.Equal(("Drawingcollider", Layers.NameToLayer("Drawing")), (holder.SceneObject.Name, holder.SceneObject.Layer));
        Assert.NotNull(holder.Collider!.Mesh);
        Assert.Same(holder.MainObject, current.GetComponent<LineColliderAnchor>());
    }

    [Fact]
    public void AddingToAFullMeshSplitsAtOnceWithAnEmptyBatchFirst()
    {
        // At 20,000 vertices a point, four points already fill a mesh. This fits the split above:
        // 40,000 vertices' worth of points plus two shared ones, there 20,000 + 2, here 2 + 2.
        var shape = ExtrudeShape.GetShape(DrawShapeType.LineOneSided, 0.01f) with { Verts = new Vector3[20000], Normals = new Vector3[20000], UCoord = new float[20000] };
        var extruder = new PointExtruder(shape, (Material?)null, null, false, 0, false);
        extruder.AddPoints(Run(4));
        var batches = new List<int>();
        // Subscribed after the first four points, so only the batches of the next call are
        // recorded.
        extruder.OnPointsAdded += p => batches.Add(p.Count);

        extruder.AddPoints(Run(1));

        // The full mesh takes none of the new points, then the new mesh announces the two it
        // repeats, then the one point that was added. A listener must therefore cope with an empty
        // batch and with repeats.
        Assert.Equal(new[] { 0, 2, 1 }, batches);
        Assert.Equal(2, extruder.GetDrawingContainer()!.Transform.ChildCount);
    }

    [Fact]
    public void WorldPointsEnterTheContainerWithItsScaleButRotationsWithoutIt()
    {
        var parent = new SceneObject("Parent").Transform;
        parent.SetPositionAndRotation(new Vector3(1, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        parent.LocalScale = new Vector3(2, 2, 2);
        var extruder = new PointExtruder(Line, (Material?)null, parent, false, 0, true);
        var container = extruder.GetDrawingContainer()!.Transform;
        // Together with the parent's scale of 2 this gives a factor of 4, which the position must
        // be divided by.
        container.LocalScale = new Vector3(2, 2, 2);
        var world = new OrientedPoint(new Vector3(1, 0, 4), parent.Rotation, true);

        extruder.AddPointsFromWorldSpace(new List<OrientedPoint> { world, world });

        var local = extruder.GetAllPoints()[0][0];
        // The extruder stores a converted copy, so the caller's world-space point keeps its
        // values.
        Assert.NotSame(world, local);
        Assert.True(Vector3.Distance(container.TransformPoint(local.Position), world.Position) < 1e-5f);
        // The world rotation equals the parent's, so nothing of it is left inside the container,
        // and the scale must not distort it.
        Assert.True(MathF.Abs(Quaternion.Dot(local.Rotation, Quaternion.Identity)) > 0.99999f);
    }

    [Fact]
    public void UpdatePointsRewritesTheLastPointsIncludingThoseOfFinishedMeshes()
    {
        var extruder = new PointExtruder(Line, (Material?)null, null, false, 0, false);
        var points = Run(20004, 0.0001f);
        extruder.AddPoints(points);
        // Moves the points in place. The extruder holds these same objects, but its vertices keep
        // the old heights until they are rewritten.
        foreach (var p in points) p.Position += new Vector3(0, 1, 0);

        // The last five are points 19999 to 20003. The second mesh starts at 20000, so the update
        // has to reach back into the finished one: point 19999 moves there and 19998 does not.
        extruder.UpdatePoints(5);
        extruder.Draw();

        var meshes = extruder.GetDrawingContainer()!.Transform.Children.Select(c => c.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!).ToArray();
        Assert.True(meshes[1].Vertices.All(v => v.Y > 0.9f));
        var finished = meshes[0].Vertices;
        Assert.True(finished[19999 * 2].Y > 0.9f);
        Assert.True(finished[19998 * 2].Y < 0.1f);
    }

    /// <summary>
    /// Neither no point nor one point makes a segment, so releasing has no surface to build a
    /// collider from and must pass over it quietly.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AStrokeReleasedBeforeItsFirstSegmentGetsNoColliderAndLogsNoError(int points)
    {
        ProjectLayers.Get(ProjectLayers.Drawing);
        var extruder = new PointExtruder(Line, (Material?)null, null, true, Layers.NameToLayer("Drawing"), false);
        extruder.AddPoints(Run(points));
        var current = extruder.GetCurrentMeshObject()!;

        extruder.Release();

        Assert.Null(current.GetComponent<LineColliderAnchor>());
        Assert.DoesNotContain(Lines, l => l.Type == LogType.Error);
    }
}
