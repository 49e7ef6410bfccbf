/*
 * Checks how the focus camera frames objects and rectangles, eases between poses, switches
 * projection, answers the mouse and keeps within bounds. Setup builds a scene with the gizmo app
 * and a focus camera on one root and steps the host once; the tests that use it start with the
 * camera at (0, 0, -10). Immediate calls are checked straight away, while eased ones need the host
 * to run until IsTransitioning is false. Framing is judged by projecting corners back through the
 * scene's camera, not by repeating the fitting arithmetic.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Platform.Gizmos;
using static Talven.Tests.Platform.Gizmos.GizmoScene;
using EngineInput = Talven.Engine.Input;

namespace Talven.Tests.Platform.Gizmos;

public class FocusCameraTests
{
    /// <summary>
    /// The caller takes over the scene and must dispose it, which the tests do with a using
    /// declaration right after the call.
    /// </summary>
    private static (GizmoScene Scene, SceneObject Root, FocusCamera Focus) Setup()
    {
        var s = new GizmoScene();
        var root = new SceneObject("Gizmo App");
        root.AddComponent<GizmoApp>();
        var focus = root.AddComponent<FocusCamera>();
        focus.TargetCamera = s.Camera;
        s.Host.Step();
        return (s, root, focus);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FocusingAtOnceKeepsTheBoundsInView(bool orthographic)
    {
        var (s, _, focus) = Setup();
        using var _ = s;
        s.Camera.Orthographic = orthographic;
        s.Camera.Transform.Rotation = Mathx.FromEuler(25f, 40f, 0f);
        var a = Cube(new Vector3(3f, 1f, 5f));
        a.Transform.LocalScale = new Vector3(2f, 1f, 4f);
        var b = Cube(new Vector3(-2f, 0f, 8f));

        focus.Focus(new[] { a, b }, immediate: true);

        var bounds = a.GetComponent<MeshRenderer>()!.Bounds;
        bounds.Encapsulate(b.GetComponent<MeshRenderer>()!.Bounds.Min);
        bounds.Encapsulate(b.GetComponent<MeshRenderer>()!.Bounds.Max);
        // The index counts through the corners, with X changing fastest: 5 means maximum X,
        // minimum Y and maximum Z.
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(i % 2 == 0 ? bounds.Min.X : bounds.Max.X, i / 2 % 2 == 0 ? bounds.Min.Y : bounds.Max.Y, i / 4 == 0 ? bounds.Min.Z : bounds.Max.Z);
            var v = s.Camera.WorldToViewportPoint(corner);
            // The depth check matters because a point behind a perspective camera can also project
            // into the 0 to 1 range.
            Assert.True(v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f && v.Z > s.Camera.NearClipPlane, $"corner {corner} at {v}");
        }
        AssertNear(bounds.Center, focus.FocusPoint);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(false, 0.9f)]
    [InlineData(true, 0.5f)]
    public void WithTheProjectionShiftedLeftTheBoundsStayInTheFreeLeftPart(bool orthographic, float covered)
    {
        var (s, _, focus) = Setup();
        using var _ = s;
        s.Camera.Orthographic = orthographic;
        s.Camera.Transform.Rotation = Mathx.FromEuler(25f, 10f, 0f);
        // As the inspector's windows do: the view's centre moves to the middle of the part they leave free.
        void Shift()
        {
            // The reset keeps the shift from adding up, as Shift runs twice in this test.
            s.Camera.ResetProjectionMatrix();
            // With row vectors the right-hand matrix applies last, so this moves the projected
            // picture. A shift of -0.5 in the -1 to 1 range is -0.25 in the viewport: the centre
            // goes from 0.5 to 0.25, the middle of the free left half.
            s.Camera.ProjectionMatrix = s.Camera.ProjectionMatrix * Matrix4x4.CreateTranslation(-covered, 0f, 0f);
        }
        Shift();
        var box = Cube(new Vector3(4f, 1f, 6f));
        box.Transform.LocalScale = new Vector3(3f, 2f, 2f);

        focus.Focus(box, immediate: true);
        // Builds the shifted projection again from the camera's settings as Focus left them,
        // before the corners are measured.
        Shift();

        var bounds = box.GetComponent<MeshRenderer>()!.Bounds;
        float left = 1f, right = 0f, bottom = 1f, top = 0f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(i % 2 == 0 ? bounds.Min.X : bounds.Max.X, i / 2 % 2 == 0 ? bounds.Min.Y : bounds.Max.Y, i / 4 == 0 ? bounds.Min.Z : bounds.Max.Z);
            var v = s.Camera.WorldToViewportPoint(corner);
            (left, right, bottom, top) = (MathF.Min(left, v.X), MathF.Max(right, v.X), MathF.Min(bottom, v.Y), MathF.Max(top, v.Y));
        }
        // With 0.9 covered, the whole box has to lie between x = 0 and x = 0.1.
        Assert.True(left >= 0f && right <= 1f - covered && bottom >= 0f && top <= 1f, $"bounds at x {left}..{right}, y {bottom}..{top} with {covered} covered");
        // Fitted to that part, not shrunk to a speck in it: the bounds' sphere touches its narrower side.
        Assert.True(right - left > 0.3f * (1f - covered), $"bounds only {right - left} wide in a free part {1f - covered} wide");
    }

    /// <summary>
    /// The expected share is 1 minus the size of the shift, whatever its sign: -0.4 leaves 0.6 and
    /// 0.2 leaves 0.8. A shift of 3 would give -2, so the result is held at 0.05 and stays usable
    /// as a divisor.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0f, 1f, 1f)]
    [InlineData(false, -0.4f, 0.2f, 0.6f, 0.8f)]
    [InlineData(true, 0.3f, 0f, 0.7f, 1f)]
    [InlineData(false, 3f, 0f, 0.05f, 1f)]
    public void TheCentredShareIsWhatTheShiftLeavesOnTheNarrowerSide(bool orthographic, float x, float y, float shareX, float shareY)
    {
        var projection = (orthographic ? Camera.OrthographicMatrix(4f, 3f, 0.1f, 100f) : Camera.PerspectiveMatrix(60f, 16f / 9f, 0.1f, 100f))
            * Matrix4x4.CreateTranslation(x, y, 0f);
        var share = FocusCamera.CentredShare(projection, orthographic);
        Assert.Equal(shareX, share.X, 4);
        Assert.Equal(shareY, share.Y, 4);
    }

    [Fact]
    public void AnEasedFocusArrivesWhereTheImmediateOneIs()
    {
        var (s, _, focus) = Setup();
        using var _ = s;
        var cube = Cube(new Vector3(2f, 1f, 4f));
        focus.Focus(cube, immediate: true);
        var target = s.Camera.Transform.Position;
        // Moves the camera off again, otherwise the eased focus would have no distance to cover.
        // The immediate result saved above is the reference.
        s.Camera.Transform.Position = new Vector3(0f, 0f, -10f);

        focus.Focus(cube);
        s.Host.RunUntil(() => !focus.IsTransitioning, 200, "the eased focus");
        AssertNear(target, s.Camera.Transform.Position);
    }

    [Fact]
    public void APoseRestoresAndTheInitialPoseResets()
    {
        var (s, _, focus) = Setup();
        using var _ = s;
        var focusObject = Cube(new Vector3(0f, 0f, 3f)).Transform;
        focus.FocusObject = focusObject;
        var pose = focus.GetPose()!;
        // Read before the first movement, so it can be compared with the place the later reset
        // returns to.
        var initial = focus.InitialPose!;

        focus.Orbit(20f, 35f);
        focus.Pan(new Vector3(1f, 2f, 0f));
        focus.FocusObject = null;
        // By now position, rotation, focus object and projection have all been disturbed. SetPose
        // has to restore them at once, as the host does not step before the checks.
        focus.SetProjection(true);
        focus.SetPose(pose);
        AssertNear(pose.Position, s.Camera.Transform.Position);
        Assert.True(Mathx.Angle(pose.Rotation, s.Camera.Transform.Rotation) < 0.01f);
        Assert.False(s.Camera.Orthographic);
        Assert.Same(focusObject, focus.FocusObject);

        focus.Orbit(-30f, 10f);
        // Unlike SetPose the reset is eased, so the host must run, and the rotation is given a
        // little more slack.
        focus.ResetToInitialPose();
        s.Host.RunUntil(() => !focus.IsTransitioning, 200, "the eased reset");
        AssertNear(initial.Position, s.Camera.Transform.Position);
        Assert.True(Mathx.Angle(initial.Rotation, s.Camera.Transform.Rotation) < 0.05f);
    }

    [Fact]
    public void TheProjectionSwitchKeepsTheFramedSizeAndSaysSo()
    {
        var (s, _, focus) = Setup();
        using var _ = s;
        int changes = 0;
        focus.CameraModeChanged += () => changes++;
        // Half the height seen at the starting distance of 10, which is also what OrthographicSize
        // measures. With a field of view of 60 degrees it would be about 5.77.
        float framed = 10f * MathF.Tan(s.Camera.FieldOfView * 0.5f * Mathx.Deg2Rad);

        focus.SwitchProjection();
        // Waits for the flag as well as the end of the easing, so the size is not read before the
        // switch has taken place.
        s.Host.RunUntil(() => s.Camera.Orthographic && !focus.IsTransitioning, 200, "the switch to orthographic");
        Assert.Equal(framed, s.Camera.OrthographicSize, 2);

        focus.SwitchProjection();
        s.Host.RunUntil(() => !focus.IsTransitioning, 200, "the switch back");
        Assert.False(s.Camera.Orthographic);
        AssertNear(new Vector3(0f, 0f, -10f), s.Camera.Transform.Position, 1e-2f);
        // One event per switch, not one per eased frame.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void TheMouseOrbitsUnlessAVetoSaysNo()
    {
        var (s, _, focus) = Setup();
        using var _ = s;
        bool veto = true;
        // The handler stays subscribed and reads the variable when it is called, so clearing veto
        // later is enough to let input through.
        focus.InputVeto += q => { if (veto) q.CanProcess = false; };
        RightDrag();
        AssertNear(new Vector3(0f, 0f, -10f), s.Camera.Transform.Position);

        veto = false;
        RightDrag();
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, -10f), s.Camera.Transform.Position) > 0.5f);
        // An orbit keeps the distance to the focus point.
        Assert.Equal(10f, Vector3.Distance(focus.Pivot, s.Camera.Transform.Position), 3);

        // A step follows every input so that the camera sees press, movement and release in
        // separate frames. The pointer is placed before the press, which makes the drag 100 by 20
        // pixels, and the release leaves the button up for the next call.
        void RightDrag()
        {
            EngineInput.MoveMouse(new Vector2(600f, 300f));
            s.Host.Step();
            EngineInput.PressMouseButton(1);
            s.Host.Step();
            EngineInput.MoveMouse(new Vector2(700f, 320f));
            s.Host.Step();
            EngineInput.ReleaseMouseButton(1);
            s.Host.Step();
        }
    }

    [Fact]
    public void ASphereBoundKeepsTheCameraInside()
    {
        var (s, _, focus) = Setup();
        using var _ = s;
        focus.SetPositionBounds(Vector3.Zero, 5f);
        // The camera stood 10 away, so setting the bounds pulls it in at once, without a host
        // step.
        Assert.Equal(5f, s.Camera.Transform.Position.Length(), 3);
        focus.Pan(new Vector3(50f, 0f, 0f));
        Assert.True(s.Camera.Transform.Position.Length() <= 5.001f);
        focus.ClearPositionBounds();
        focus.Pan(new Vector3(50f, 0f, 0f));
        // Starting at most 5 from the centre, a pan of 50 must end at least 45 away once the
        // bounds are gone.
        Assert.True(s.Camera.Transform.Position.Length() > 40f);
        // NaN makes ordering comparisons false, so a simple check for a negative radius would let
        // it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => focus.SetPositionBounds(Vector3.Zero, float.NaN));
    }

    [Fact]
    public void HidingTheRootRaisesVisibilityAndTheRootRaisesInitialised()
    {
        using var s = new GizmoScene();
        var root = new SceneObject("Gizmo App");
        var app = root.AddComponent<GizmoApp>();
        bool initialised = false;
        // Setup is not used here because it steps the host, and the handlers have to be in place
        // before that first step.
        app.Initialized += () => initialised = true;
        var focus = root.AddComponent<FocusCamera>();
        var seen = new List<bool>();
        focus.VisibilityChanged += seen.Add;
        s.Host.Step();
        Assert.True(initialised);
        Assert.Same(focus, app.FocusCamera);

        root.SetActive(false);
        root.SetActive(true);
        // The list must match exactly, so the first step may not report a change of visibility.
        Assert.Equal(new[] { false, true }, seen);
    }

    [Fact]
    public void AFocusCameraMadeAfterADestroyedOneTakesItsPlace()
    {
        var (s, root, _) = Setup();
        using var scene = s;
        EngineObject.DestroyImmediate(root);
        // DestroyImmediate takes effect within the call, so Current must be null already, with no
        // step in between.
        Assert.Null(FocusCamera.Current);
        var next = new SceneObject("Next").AddComponent<FocusCamera>();
        Assert.Same(next, FocusCamera.Current);
    }

    [Fact]
    public void ZoomComesCloserAndGoesBackByTheSameFactor()
    {
        var (s, _, focus) = Setup();
        using var _ = s;
        focus.Zoom(0.5f, smooth: false);
        // Zooming in divides the distance by 1.5, from 10 to about 6.67, and zooming out by the
        // same amount multiplies it by 1.5. Scaling by 1 - 0.5 and then 1 + 0.5 would end at 7.5
        // instead of 10.
        Assert.Equal(10f / 1.5f, Vector3.Distance(Vector3.Zero, s.Camera.Transform.Position), 3);
        focus.Zoom(-0.5f);
        s.Host.RunUntil(() => !focus.IsTransitioning, 200, "the eased zoom");
        Assert.Equal(10f, Vector3.Distance(Vector3.Zero, s.Camera.Transform.Position), 3);
    }
    [Theory]
    [InlineData(0f, 0f, 56f, 570f, 400f, 0f)]
    [InlineData(0.93f, 0f, 56f, 570f, 400f, 30f)]
    [InlineData(0.5f, 700f, 500f, 500f, 200f, -20f)]
    public void A_framed_rectangle_fills_its_screen_area_square_on_whatever_the_projections_shift(float covered, float x, float y, float width, float height, float yaw)
    {
        var (s, _, focus) = Setup();
        using var _ = s;
        s.Camera.FieldOfView = 60f;
        s.Camera.Transform.SetPositionAndRotation(new Vector3(3f, 2f, -4f), Mathx.FromEuler(10f, 50f, 0f));
        // Applied after the camera is placed and before FrameRect, which has to allow for the
        // shift; with covered at 0 the camera keeps its own projection.
        if (covered > 0f) s.Camera.ProjectionMatrix = s.Camera.ProjectionMatrix * Matrix4x4.CreateTranslation(-covered, 0f, 0f);
        var facing = Mathx.FromEuler(0f, yaw, 0f);
        var center = new Vector3(0.5f, 1.5f, 1f);
        var size = new Vector2(0.64f, 0.42f);
        var area = new Rect(x, y, width, height);

        focus.FrameRect(center, facing, size, area, immediate: true);

        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(facing, s.Camera.Transform.Rotation)) > 0.99999f, "the camera looks along the rectangle's facing");
        AssertNear(center, focus.FocusPoint);
        var right = Mathx.Rotate(facing, Vector3.UnitX) * (size.X * 0.5f);
        var up = Mathx.Rotate(facing, Vector3.UnitY) * (size.Y * 0.5f);
        // The corners run from bottom left to bottom right, top right and top left, so the first
        // two form the lower edge.
        var seen = new[] { center - right - up, center + right - up, center + right + up, center - right + up }.Select(c => s.Camera.WorldToScreenPoint(c)).ToArray();
        float minX = seen.Min(p => p.X), maxX = seen.Max(p => p.X), minY = seen.Min(p => p.Y), maxY = seen.Max(p => p.Y);
        Assert.True(minX >= area.XMin && maxX <= area.XMax && minY >= area.YMin && maxY <= area.YMax, $"shown at ({minX:0}, {minY:0})..({maxX:0}, {maxY:0}) for {area}");
        // Square on: a rectangle, centred in the area, as large as the margin lets it be on its tighter side.
        Assert.Equal(seen[0].Y, seen[1].Y, 2);
        Assert.Equal(area.Center.X, (minX + maxX) * 0.5f, 1);
        Assert.Equal(area.Center.Y, (minY + maxY) * 0.5f, 1);
        // The margin factor is 1.1 on the tighter side. In 570 by 400 pixels that is the width,
        // about 518 pixels, with the height near 340. In 500 by 200 it is the height, about 182.
        Assert.Equal(1f / 1.1f, MathF.Max((maxX - minX) / width, (maxY - minY) / height), 2);
    }

    [Fact]
    public void Framing_a_rectangle_from_an_orthographic_view_goes_back_to_perspective()
    {
        var (s, _, focus) = Setup();
        using var _ = s;
        s.Camera.Orthographic = true;
        focus.FrameRect(Vector3.Zero, Quaternion.Identity, new Vector2(1f, 1f), new Rect(0f, 0f, 400f, 400f), immediate: true);
        Assert.False(s.Camera.Orthographic);
        // A positive depth means the point is in front of the camera.
        Assert.True(s.Camera.WorldToScreenPoint(Vector3.Zero).Z > 0f);
    }
}
