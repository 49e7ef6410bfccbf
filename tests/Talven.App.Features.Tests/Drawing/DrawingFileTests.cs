/*
 * Checks how a stroke and a file of strokes are written as JSON and read back, how older records
 * are migrated, and how stored strokes get materials and scene objects. Stroke makes the input,
 * which the tests serialize, sometimes edit as parsed JSON, and hand to DrawingItem.Deserialize or
 * SavedDrawingState. Refusals come in two kinds: bytes that cannot be recognized as a stroke raise
 * InvalidOperationException, while a recognized stroke with bad pose or colour data raises
 * FormatException.
 */
using System.Numerics;
using System.Text;
using Newtonsoft.Json.Linq;
using Talven.Drawing;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Drawing;

public class DrawingFileTests : RuntimeTestBase
{
    /// <summary>
    /// Points lie 0.01 apart along X with no rotation. A count of zero gives an empty list, not a
    /// null one.
    /// </summary>
    private static DrawingItem Stroke(int points, string? viewer = "v1")
    {
        var item = new DrawingItem { SimpleRootViewerId = viewer, AccumulatedPoints = new List<OrientedPoint>(), DrawingColor = new Color(1, 0, 0, 1) };
        for (int i = 0; i < points; i++) item.AccumulatedPoints.Add(new OrientedPoint(new Vector3(i * 0.01f, 0, 0), Quaternion.Identity, true));
        return item;
    }

    [Fact]
    public void AStrokeWritesItsKeysInOrderWithBase64AndAnEmptyOneWritesNullPointData()
    {
        var json = JObject.Parse(Encoding.UTF8.GetString(Stroke(2).Serialize()));
        // Comparing the sequences checks the order of the keys as well as their names.
        Assert.Equal(new[] { "SimpleRootViewerId", "PositionData", "RotationData", "ScaleData", "ColorData", "Shape", "PointData", "ShouldSerialize" },
            json.Properties().Select(p => p.Name));
        Assert.Equal(50, Convert.FromBase64String((string)json["PointData"]!).Length);
        Assert.Equal(88, Convert.FromBase64String((string)json["Shape"]!).Length);
        Assert.True((bool)json["ShouldSerialize"]!);

        // An empty stroke does not throw when written. It logs an error and still yields JSON,
        // with null in place of the point data.
        var empty = Stroke(0).Serialize();
        Assert.Equal(JTokenType.Null, JObject.Parse(Encoding.UTF8.GetString(empty))["PointData"]!.Type);
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[DrawingItem] Sending empty AccumulatedPoints");

        // Reading the null point data gives an empty list rather than null, again with a logged
        // error, and does not count as a migration.
        var back = DrawingItem.Deserialize(empty, out bool migrated);
        Assert.False(migrated);
        Assert.Empty(back.AccumulatedPoints!);
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[DrawingItem] Creating empty AccumulatedPoints.");
        // Once read back without points, the stroke marks itself as not to be serialized when it
        // is written again.
        Assert.False(JObject.Parse(Encoding.UTF8.GetString(back.Serialize()))["ShouldSerialize"]!.Value<bool>());
    }

    [Fact]
    public void AStrokeReadsBackWithItsPoseColourShapeAndPoints()
    {
        var stroke = Stroke(3);
        stroke.LocalPosition = new Vector3(1, 2, 3);
        stroke.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        stroke.ContainerScale = new Vector3(2, 2, 2);
        stroke.shape = ExtrudeShape.GetShape(DrawShapeType.Pipe, 0.01f);

        var back = DrawingItem.Deserialize(stroke.Serialize(), out _);

        // The tuples are compared exactly, so each float has to survive the trip through text
        // without rounding.
        Assert.Equal((stroke.LocalPosition, stroke.LocalRotation, stroke.ContainerScale, stroke.DrawingColor),
            (back.LocalPosition, back.LocalRotation, back.ContainerScale, back.DrawingColor));
        Assert.Equal((DrawShapeType.Pipe, 6), (back.shape.Type, back.shape.Verts.Length));
        Assert.True(back.Equals(stroke));
    }

    [Fact]
    public void AFileOfThreeStrokesTwoOfThemOlderRaisesItsRevisionOnceAndOlderStrokesGetTheDefaultLine()
    {
        var state = new SavedDrawingState { Revision = 4 };
        // One current stroke comes first, followed by two older ones that differ in their library
        // name. Both names must be accepted.
        state.encodedDrawings.Add(Stroke(2).Serialize());
        state.encodedDrawings.Add(LegacyStrokeBytes.Build());
        state.encodedDrawings.Add(LegacyStrokeBytes.Build(library: "Tarnwick.DrawingSystem"));

        // Casting each character to a byte matches UTF-8 only while the JSON text is plain ASCII.
        var strokes = SavedDrawingState.Deserialize(Newtonsoft.Json.JsonConvert.SerializeObject(state).Select(c => (byte)c).ToArray())!.GetState();

        Assert.Equal(3, strokes.Count);
        var old = strokes[1];
        Assert.Equal(("viewer-1", DrawShapeType.LineOneSided, 0.007f, 2), (old.SimpleRootViewerId, old.shape.Type, old.shape.Thickness, old.AccumulatedPoints!.Count));
        Assert.Equal(new Vector3(1, 2, 3), old.LocalPosition);
        // Two strokes are migrated, but the revision goes from 4 to 5 with a single warning, not
        // to 6.
        Assert.Single(Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("[SavedDrawingState] Migrated drawing to version: 5."));
    }

    [Theory]
    [InlineData("not a stroke at all")]
    [InlineData("null")]
    [InlineData("other class")]
    [InlineData("other library")]
    public void BytesThatAreNeitherJsonNorAVerifiedOlderRecordAreRefused(string kind)
    {
        // The kind is a label for the built records, but in the default arm the text itself
        // becomes the bytes. The text null is valid JSON that holds no stroke, and it is refused
        // like the rest.
        byte[] bytes = kind switch
        {
            "null" => Encoding.UTF8.GetBytes("null"),
            "other class" => LegacyStrokeBytes.Build(className: "Tarnwick.ContentSystem.Evil"),
            "other library" => LegacyStrokeBytes.Build(library: "System.Diagnostics"),
            _ => Encoding.UTF8.GetBytes(kind),
        };
        var e = Assert.Throws<InvalidOperationException>(() => DrawingItem.Deserialize(bytes, out _));
        Assert.Equal("Unable to verify byte array while deserializing", e.Message);
    }

    [Fact]
    public void AFileWithAnUnreadableStrokeDoesNotLoadAndShortPoseDataIsMalformed()
    {
        var state = new SavedDrawingState();
        state.encodedDrawings.Add(Stroke(2).Serialize());
        state.encodedDrawings.Add(new byte[] { 1, 2, 3 });
        // One unreadable stroke fails the whole load, even though the stroke before it is good. No
        // partial list is returned.
        Assert.Throws<InvalidOperationException>(() => state.GetState());

        var json = JObject.Parse(Encoding.UTF8.GetString(Stroke(2).Serialize()));
        // A position needs three numbers. With two the JSON is still recognized, so the error is a
        // FormatException and not the refusal for unknown bytes.
        json["PositionData"] = new JArray(1f, 2f);
        Assert.Throws<FormatException>(() => DrawingItem.Deserialize(Encoding.UTF8.GetBytes(json.ToString()), out _));
    }

    [Theory]
    [InlineData("ColorData", 2, float.NaN)]
    [InlineData("PositionData", 0, float.PositiveInfinity)]
    [InlineData("RotationData", 3, float.NaN)]
    [InlineData("ScaleData", 1, float.NegativeInfinity)]
    public void AStrokeWhosePoseOrColourIsNotAFiniteNumberIsMalformed(string key, int index, float value)
    {
        var json = JObject.Parse(Encoding.UTF8.GetString(Stroke(2).Serialize()));
        // Json.NET by default writes such values as quoted names, so the text stays valid JSON and
        // the refusal has to come from the check on the values, as the message confirms.
        json[key]![index] = value;

        var e = Assert.Throws<FormatException>(() => DrawingItem.Deserialize(Encoding.UTF8.GetBytes(json.ToString()), out _));

        Assert.Equal("The stroke's colour, position, rotation or scale data holds a value that is not a finite number.", e.Message);
    }

    [Fact]
    public void EqualsComparesTheFirst256PointsAndRotationSigns()
    {
        var a = Stroke(300);
        var b = Stroke(300);
        // Index 280 lies past the 256 points that Equals compares, so only EqualsAllPoints notices
        // the change.
        b.AccumulatedPoints![280].Position += Vector3.One;
        Assert.True(a.Equals(b));
        Assert.False(a.EqualsAllPoints(b));

        // The negated quaternion stands for the same rotation as the identity, yet the strokes
        // differ, because the components are compared and not the rotation they describe. Index 3
        // is within the compared range.
        b.AccumulatedPoints[3].Rotation = new Quaternion(0, 0, 0, -1);
        Assert.False(a.Equals(b));
        // Two strokes without points are equal although one has the viewer id v1 and the other
        // null.
        Assert.True(Stroke(0).Equals(Stroke(0, null)));
        Assert.False(Stroke(2).Equals(Stroke(3)));
    }

    [Fact]
    public void GetMaterialCopiesTheSystemsMaterialOfTheKindAskedAndLogsWhenThereIsNone()
    {
        // With neither a material nor a system to copy from, the result is null and the failure is
        // only logged.
        Assert.Null(DrawingCollection.GetMaterial(null, true, null));
        Assert.Contains("[DrawingCollection] DrawMaterial null. Picking 3d True", Texts);
        Assert.Contains(Lines, l => l.Type == LogType.Error && l.Text == "[DrawingCollection] drawMaterial still NULL");

        var system = new SceneObject("Drawing").AddComponent<DrawingSystem>();
        system._2dMaterial = new Material(Shader.Find("Unlit")!) { Name = "Flat" };
        system._3dMaterial = new Material(Shader.Find("Lit")!) { Name = "Air" };
        var flat = DrawingCollection.GetMaterial(null, false, system);
        Assert.Equal("Flat", flat!.Name);
        // The caller gets its own copy, so changing it leaves the system's material as it was.
        Assert.NotSame(system.Material2D, flat);
        Assert.Equal("Air", DrawingCollection.GetMaterial(null, true, system)!.Name);
    }

    [Fact]
    public void AStoredStrokeIsBuiltUnderTheViewersKeeperWithItsPose()
    {
        var viewer = new SceneObject("Viewer").Transform;
        viewer.Position = new Vector3(0, 1, 0);
        var stroke = Stroke(4);
        stroke.LocalPosition = new Vector3(0.5f, 0, 0);
        stroke.ContainerScale = new Vector3(2, 2, 2);

        var keeper = DrawingCollection.CreateDrawingOnViewer(stroke, viewer, null);

        Assert.Equal(("DrawingContainerKeeper", viewer), (keeper.Name, keeper.Transform.Parent));
        Assert.Same(stroke.DrawingObjectRoot!.Transform.Parent, keeper.Transform);
        // The stroke's position goes to its own root, while its container scale goes to the keeper
        // above it.
        Assert.Equal(new Vector3(0.5f, 0, 0), stroke.DrawingObjectRoot.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), keeper.Transform.LocalScale);
        Assert.NotNull(stroke.DrawingObjectMesh!.GetComponent<LineColliderAnchor>());
    }

    [Fact]
    public void ASurfaceReferenceFollowsTheViewersPermissionAndSubscribesOnce()
    {
        var so = new SceneObject("Viewer");
        var controller = so.AddComponent<Talven.Foundation.Util.InteractionController>();
        var surface = new SceneObject("Surface").AddComponent<DrawingSurface>();
        var reference = so.AddComponent<DrawingSurfaceReference>();

        reference.surface = surface;
        int dirty = surface.DirtyFlag;
        // Assigning the same surface again changes nothing, so the dirty flag stays put.
        reference.surface = surface;
        Assert.Equal(dirty, surface.DirtyFlag);
        controller.InteractionAllowed = false;
        // Forbidding interaction reaches the surface at once and raises the flag by exactly one. A
        // second subscription from the repeated assignment could raise it twice.
        Assert.Equal((false, dirty + 1), (surface.IsDrawingAllowed, surface.DirtyFlag));
    }
}
