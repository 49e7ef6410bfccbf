/*
 * Drives gizmos the way a user does, by feeding mouse input to the engine and stepping the host so
 * that the registry's frame hook does the hovering and dragging. Setup builds the scene and a
 * screen point on the X slider, and a test then moves, presses or releases and steps, because
 * input takes effect only in a frame. Further tests leave the mouse alone and check what is drawn,
 * how large handles look and how a material's depth switch resolves. The input, registry and
 * render state is static, so a test disposes its scene when done.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.Gizmos;
using static Talven.Tests.Platform.Gizmos.GizmoScene;
using EngineInput = Talven.Engine.Input;

namespace Talven.Tests.Platform.Gizmos;

/// <summary>The registry's frame hook: the mouse hovers, presses, drags and releases.</summary>
public class GizmoMouseTests
{
    /// <summary>
    /// The point lies 0.6 of a handle size along world X, projected to pixels. The caller owns the
    /// returned scene and has to dispose it.
    /// </summary>
    private static (GizmoScene Scene, SceneObject Cube, ObjectTransformGizmo Gizmo, Vector2 OnSlider) Setup()
    {
        var s = new GizmoScene();
        var cube = Cube(Vector3.Zero);
        var gizmo = GizmoRegistry.CreateMoveGizmo();
        gizmo.SetTarget(cube);
        var p = s.Camera.WorldToScreenPoint(new Vector3(0.6f * s.HandleSize(gizmo, Vector3.Zero), 0f, 0f));
        return (s, cube, gizmo, new Vector2(p.X, p.Y));
    }

    [Fact]
    public void PressMoveAndReleaseDragTheHoveredSlider()
    {
        var (s, cube, gizmo, onSlider) = Setup();
        using var _ = s;
        var events = Record(gizmo);
        EngineInput.MoveMouse(onSlider);
        s.Host.Step();
        Assert.True(GizmoRegistry.IsAnyGizmoHovered);
        Assert.Equal(GizmoHandleId.PositiveXSlider, gizmo.HoveredHandleId);

        // The press comes a frame after the move, once the slider is already hovered.
        EngineInput.PressMouseButton(0);
        s.Host.Step();
        EngineInput.MoveMouse(onSlider + new Vector2(40f, 0f));
        s.Host.Step();
        EngineInput.ReleaseMouseButton(0);
        s.Host.Step();

        Assert.True(cube.Transform.Position.X > 0.1f, $"moved to {cube.Transform.Position}");
        Assert.Equal(0f, cube.Transform.Position.Y, 4);
        // Only the first word of an event is compared. A single "update" is expected, so neither
        // the press frame nor the release frame may raise one of its own.
        Assert.Equal(new[] { "begin", "update", "end" }, events.Select(e => e.Split(' ')[0]));
    }

    public static TheoryData<string> Blockers => new() { "inactive root", "UI", "disabled gizmo" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void NothingHoversOrDragsWhenBlocked(string blocker)
    {
        var (s, cube, gizmo, onSlider) = Setup();
        using var _ = s;
        switch (blocker)
        {
            case "inactive root":
                var root = new SceneObject("Gizmo App");
                root.AddComponent<GizmoApp>();
                // An inactive root blocks the mouse, although the drag test above works with no
                // GizmoApp at all.
                root.SetActive(false);
                break;
            case "UI":
                UIFactory.CreateEventSystem();
                var canvas = UIFactory.CreateCanvas();
                var panel = UIFactory.CreatePanel(canvas.Transform, "Cover");
                panel.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
                break;
            default:
                gizmo.Enabled = false;
                break;
        }
        EngineInput.MoveMouse(onSlider);
        s.Host.Step(2);
        EngineInput.PressMouseButton(0);
        s.Host.Step();
        EngineInput.MoveMouse(onSlider + new Vector2(40f, 0f));
        s.Host.Step();

        // The pointer path is the one that drags in the test above, so only the blocker can
        // account for the cube staying put.
        Assert.False(GizmoRegistry.IsAnyGizmoHovered);
        Assert.False(gizmo.IsDragged);
        Assert.Equal(Vector3.Zero, cube.Transform.Position);
    }

    [Fact]
    public void AnInactiveRootDrawsNothingAndAnActiveOneDrawsOverTheScene()
    {
        var (s, _, _, _) = Setup();
        using var __ = s;
        var root = new SceneObject("Gizmo App");
        root.AddComponent<GizmoApp>();
        root.SetActive(false);
        s.Host.Step();
        var backend = (NullRenderBackend)RenderSystem.Backend;
        Assert.DoesNotContain(backend.AllDraws, d => d.Surface.Queue == RenderQueue.Overlay);

        root.SetActive(true);
        s.Host.Step();
        var handles = backend.AllDraws.Where(d => d.Surface.Queue == RenderQueue.Overlay).ToList();
        Assert.NotEmpty(handles);
        Assert.All(handles, d => Assert.False(d.Surface.DepthTest));
        // The scene must still have depth-tested draws, which shows that the switch is off for the
        // overlay handles and not for everything.
        Assert.Contains(backend.AllDraws, d => d.Surface.DepthTest);
    }

    [Fact]
    public void HandlesKeepTheirScreenSizeAtAnyDistance()
    {
        var (s, cube, gizmo, _) = Setup();
        using var __ = s;
        var near = ScreenLength();
        // The camera stands at z = -10, so the distance grows from 10 to 40 units. One handle size
        // must then be four times as long in the world to cover the same pixels, within one pixel.
        cube.Transform.Position = new Vector3(0f, 0f, 30f);
        var far = ScreenLength();
        Assert.Equal(near, far, 1f);

        float ScreenLength()
        {
            float k = s.HandleSize(gizmo, cube.Transform.Position);
            var a = s.Camera.WorldToScreenPoint(cube.Transform.Position);
            var b = s.Camera.WorldToScreenPoint(cube.Transform.Position + Vector3.UnitX * k);
            return b.X - a.X;
        }
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(CompareFunction.LessEqual, true)]
    [InlineData(CompareFunction.Always, false)]
    [InlineData(CompareFunction.Disabled, false)]
    public void TheMaterialsDepthTestSwitchReachesTheSurface(CompareFunction? zTest, bool depthTest)
    {
        using var s = new GizmoScene();
        var material = new Material(Shader.Find("Unlit/Color")!);
        // A null case leaves the property unset, so the shader's own default decides, and that is
        // expected to test depth.
        if (zTest is { } z) material.SetInt("_ZTest", (int)z);
        Assert.Equal(depthTest, SurfaceResolver.Resolve(material).DepthTest);
    }
}
