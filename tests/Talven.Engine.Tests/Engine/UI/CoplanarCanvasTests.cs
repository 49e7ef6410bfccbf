/*
 * Measures where a world canvas's quad is drawn against where its transform stands. A test makes a
 * main camera and a few filled panels, steps the host so the canvases get drawn, and then picks
 * each canvas's quad out of the recorded draws by its texture. Offset splits the difference into a
 * lift toward the canvas's face and a sideways rest, so a test can demand the first and forbid the
 * second. The last test projects the drawn places instead and compares their depths.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.UI;

/// <summary>
/// World canvases write depth, so two lying in one plane would fight texel by texel: the later layer's quad is drawn
/// lifted off the ones under it, and only where it lies on them.
/// </summary>
public class CoplanarCanvasTests : EngineTestBase
{
    public CoplanarCanvasTests()
    {
        // DrawnQuad asks EngineUIRenderer.Shared for a canvas's texture, so the UI has to draw
        // through that same instance.
        UIEnvironment.Renderer = EngineUIRenderer.Shared;
        UIEnvironment.DefaultTextMeasurer = FontTextMeasurer.Default;
    }

    /// <summary>
    /// The recorded draws are read from the null backend; with another kind of backend active the
    /// cast throws.
    /// </summary>
    private static NullRenderBackend Backend => (NullRenderBackend)RenderSystem.Backend;

    private static Camera MakeCamera(float near)
    {
        var cam = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.NearClipPlane = near;
        return cam;
    }

    // A canvas filled with one colour, its rect centred on its place.
    private static Canvas Panel(string name, Vector3 position, Quaternion rotation, float width, int sortingOrder = 0)
    {
        // The 100 by 100 unit canvas is scaled to the given width in metres: a width of 0.4 makes
        // one unit 4 mm and the panel a 0.4 m square.
        var canvas = UIFactory.CreateWorldCanvas(name, new Vector2(100f, 100f), width);
        canvas.Transform.SetPositionAndRotation(position, rotation);
        canvas.SortingOrder = sortingOrder;
        UIFactory.CreatePanel(canvas.Transform, "Fill").Color = new Color(0.8f, 0.7f, 0.2f);
        return canvas;
    }

    private static Matrix4x4 DrawnQuad(Canvas canvas)
    {
        var texture = EngineUIRenderer.Shared.TextureOf(canvas);
        Assert.NotNull(texture);
        // The texture's identity ties a draw to its canvas, as the quads share a mesh name. Single
        // also fails the test when the canvas has no such draw or more than one.
        return Backend.AllDraws.Single(d => d.Mesh.Name == "Quad" && ReferenceEquals(d.Surface.MainTexture, texture)).Model;
    }

    // How far the drawn quad stands off the canvas's own place toward its face (local -z), and how far it moved sideways.
    private static (float Lift, float Aside) Offset(Canvas canvas)
    {
        // The shift is projected on the face direction and the rest is taken as sideways movement.
        // An unturned canvas faces (0, 0, -1), so a shift of (0, 0, -0.001) gives a lift of 0.001
        // and nothing aside; a negative lift would mean the quad went backward.
        var moved = DrawnQuad(canvas).Translation - canvas.Transform.Position;
        var front = -canvas.Transform.Forward;
        float lift = Vector3.Dot(moved, front);
        return (lift, (moved - lift * front).Length());
    }

    /// <summary>
    /// Offsets count from the first panel, 0.4 m wide, to the second, 0.2 m wide. Side by side they
    /// overlap only while their centres are less than 0.3 m apart, so 1 m clears them and 0.1 m
    /// does not. At 180 degrees the planes still coincide; at 90 degrees they only cross.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Neighbours => new()
    {
        { "on the first, off its centre", new Vector3(0.1f, 0.05f, 0f), 0f, true },
        { "a centimetre in front of it", new Vector3(0f, 0f, -0.01f), 0f, false },
        { "in its plane but beside it", new Vector3(1f, 0f, 0f), 0f, false },
        { "back to back with it", new Vector3(0.05f, 0f, 0f), 180f, true },
        { "across it", Vector3.Zero, 90f, false },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void A_later_canvas_is_lifted_off_an_earlier_one_only_where_it_lies_on_it(string where, Vector3 offset, float turnDegrees, bool lifted)
    {
        MakeCamera(0.05f);
        var first = Panel("First", new Vector3(0f, 0f, 2f), Quaternion.Identity, 0.4f);
        var second = Panel("Second", new Vector3(0f, 0f, 2f) + offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f), 0.2f, 1);
        Host.Step(3);

        // The lower layer has to stay exactly on its place, with no tolerance; only the later one
        // may move.
        Assert.Equal(new Vector3(0f, 0f, 2f), DrawnQuad(first).Translation);
        var (lift, aside) = Offset(second);
        Assert.True(aside < 1e-6f, $"{where}: the quad moved {aside} m sideways");
        if (lifted)
            Assert.True(lift >= SurfaceStack.MinLift && lift <= SurfaceStack.MaxLift, $"{where}: lifted {lift} m toward its face");
        else
            Assert.True(MathF.Abs(lift) < 1e-6f, $"{where}: lifted {lift} m though it fights with nothing");
    }

    [Fact]
    public void Canvases_stacked_in_one_plane_come_forward_in_layer_order()
    {
        MakeCamera(0.05f);
        var place = new Vector3(0.2f, -0.1f, 3f);
        // The tilt makes sure the lift follows the canvas's own normal and not a world axis.
        var turn = Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0f);
        var bottom = Panel("Bottom", place, turn, 0.5f);
        var middle = Panel("Middle", place, turn, 0.3f, 1);
        // Each panel is smaller than the one before and shares its centre, so it lies wholly on
        // those below and its lift has to top theirs.
        var top = Panel("Top", place, turn, 0.1f, 2);
        Host.Step(3);
        Assert.True(Offset(bottom).Lift < Offset(middle).Lift && Offset(middle).Lift < Offset(top).Lift,
            $"lifts {Offset(bottom).Lift}, {Offset(middle).Lift}, {Offset(top).Lift}");

        // The sorting order, not the order they were made in, decides which shows.
        bottom.SortingOrder = 3;
        // The orders are now 3, 1 and 2, so the expected sequence is middle, top, bottom. The
        // draws are read only after further steps, once the new order has reached them.
        Host.Step(2);
        Assert.True(Offset(middle).Lift < Offset(top).Lift && Offset(top).Lift < Offset(bottom).Lift,
            $"lifts {Offset(middle).Lift}, {Offset(top).Lift}, {Offset(bottom).Lift}");
    }

    /// <summary>
    /// One depth step covers more distance the farther away it lies. With the near plane at 0.05 m
    /// and a distant far plane, 16 steps take about 5 µm at 0.5 m but about 2.7 mm at 12 m, so the
    /// lift must suit the distance and still stay under the centimetre to the front panel.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(12f)]
    public void The_lifted_canvas_parts_from_the_one_under_it_in_depth_yet_stays_behind_a_panel_a_centimetre_in_front(float distance)
    {
        var cam = MakeCamera(0.05f);
        var place = new Vector3(0f, 0f, distance);
        var under = Panel("Under", place, Quaternion.Identity, 0.3f);
        var over = Panel("Over", place, Quaternion.Identity, 0.2f, 1);
        // Its order of -1 is the lowest of the three, so only its place, not its layer, can keep
        // it in front.
        var front = Panel("Front", place - new Vector3(0f, 0f, 0.01f), Quaternion.Identity, 0.1f, -1);
        Host.Step(3);

        var viewProjection = cam.WorldToCameraMatrix * cam.ProjectionMatrix;
        // The window depth a 24-bit buffer keeps, in its steps.
        double Depth(Canvas c)
        {
            // The centres lie on one line along z, so comparing the depth of the quads' centres
            // compares them at the same spot.
            var clip = Vector4.Transform(new Vector4(DrawnQuad(c).Translation, 1f), viewProjection);
            // Dividing by W gives a depth from -1 to 1, which is mapped to 0 to 1 and scaled by
            // 2^24 steps; a depth of 0 becomes 8388608.
            return (clip.Z / clip.W * 0.5 + 0.5) * (1 << 24);
        }
        // Depth grows away from the camera, so the lifted canvas has the smaller value and the
        // difference is positive.
        double parted = Depth(under) - Depth(over);
        Assert.True(parted >= 16, $"at {distance} m the canvases are {parted:F1} depth steps apart");
        Assert.True(Depth(over) > Depth(front), $"at {distance} m the lifted canvas passes the panel in front of it");
    }
}
