/*
 * Checks when a step draws a frame and when it leaves the last picture in place. `DrawnScene`
 * switches keeping on and steps the host until a picture exists; each test then notes the
 * backend's `FramesBegun`, steps again, and compares. A drawn frame raises `FramesBegun` and sets
 * `FramesKeptInRow` back to zero, while a kept one raises `FramesKept` and leaves `FramesBegun`
 * alone. The counters run on from the setup, so tests compare differences and not totals.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

/// <summary>A window's frame that would draw the picture already on the screen leaves it there; any change draws.</summary>
public class StillFrameTests : EngineTestBase
{
    private NullRenderBackend Backend => (NullRenderBackend)RenderSystem.Backend;

    private sealed record Still(Camera Camera, SceneObject Cube, Material Material, Texture2D Picture, Light Light);

    // A lit, textured cube before a camera, drawn once so the next frame has a picture to compare with.
    private Still DrawnScene()
    {
        // Both settings are static on `RenderSystem` and not part of the scene, so they are set
        // before the first step.
        RenderSystem.KeepsStillFrames = true;
        // The bound's redraw goes by the clock: a busy machine could pass it between two steps and draw a still frame.
        RenderSystem.StillFrameRedraw = TimeSpan.FromDays(1);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var light = new SceneObject("Sun").AddComponent<Light>();
        light.Type = LightType.Directional;
        var cube = Primitives.Create(PrimitiveType.Cube);
        var picture = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        picture.Apply();
        var material = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = picture };
        cube.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        Host.Step();
        Host.Step();
        return new Still(cam, cube, material, picture, light);
    }

    [Fact]
    public void A_frame_that_shows_the_same_picture_keeps_it_and_a_read_of_the_screen_draws_it()
    {
        var scene = DrawnScene();
        int begun = Backend.FramesBegun, kept = RenderSystem.FramesKept;
        Host.Step();
        Host.Step();
        Assert.Equal(begun, Backend.FramesBegun);
        Assert.Equal(kept + 2, RenderSystem.FramesKept);
        // Exactly 2 also shows that the last step of `DrawnScene` was drawn: had it been kept, the
        // run would already be 3 long.
        Assert.Equal(2, RenderSystem.FramesKeptInRow);
        Assert.True(scene.Cube.GetComponent<MeshRenderer>()!.IsVisible, "a kept frame still tells what the camera sees");

        // A screenshot reads this frame's picture, which the back buffer need not hold.
        ScreenCapture.CaptureScreenshot(Path.Combine(Application.PersistentDataPath, "still.png"));
        // Nothing in the scene has changed, so the pending screenshot is the sole reason for this
        // step to draw.
        Host.Step();
        Assert.Equal(begun + 1, Backend.FramesBegun);
        Assert.Equal(0, RenderSystem.FramesKeptInRow);
        Assert.True(File.Exists(Path.Combine(Application.PersistentDataPath, "still.png")));
        Assert.Single(Backend.AllDraws);
    }

    /// <summary>
    /// Each name selects a case of the switch in the test below. A name without a case there would
    /// change nothing, and the test would fail because the frame is kept.
    /// </summary>
    public static TheoryData<string> Changes => new() { "cube moved", "camera turned", "colour", "picture's pixels", "light", "overlay", "new cube" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_the_frame_shows_draws_it_again(string change)
    {
        var scene = DrawnScene();
        // This step changes nothing, so the change below is made while the scene is still, and
        // `begun` is read after it as the baseline.
        Host.Step();
        int begun = Backend.FramesBegun;
        switch (change)
        {
            // A shift of a hundredth of a unit is enough to draw: the comparison must not round
            // small moves away.
            case "cube moved": scene.Cube.Transform.Position += new Vector3(0.01f, 0, 0); break;
            case "camera turned": scene.Camera.Transform.Rotation = Mathx.FromEuler(0, 1, 0); break;
            case "colour": scene.Material.Color = new Color(1, 0.5f, 0.5f, 1); break;
            case "picture's pixels":
                scene.Picture.SetPixel(1, 1, Color.Red);
                scene.Picture.Apply();
                break;
            case "light": scene.Light.Intensity = 0.5f; break;
            // The overlay is handed over for the coming frame and touches no scene object, so the
            // comparison has to cover it as well as the scene.
            case "overlay":
                var list = new DrawList2D();
                list.AddQuad(new Rect(10, 10, 20, 20), Color.White);
                Graphics.DrawOverlay(list);
                break;
            case "new cube": Primitives.Create(PrimitiveType.Cube).Transform.Position = new Vector3(2, 0, 0); break;
        }
        Host.Step();
        Assert.Equal(begun + 1, Backend.FramesBegun);
        Assert.Equal(0, RenderSystem.FramesKeptInRow);
    }

    [Fact]
    public void A_still_line_keeps_the_picture_and_a_moved_point_draws_it()
    {
        DrawnScene();
        var line = new SceneObject("Ray").AddComponent<LineRenderer>();
        line.SharedMaterial = new Material(Shader.Find("Unlit/Color")!);
        line.SetPositions(new[] { new Vector3(-1, 0, 0), new Vector3(0, 0.5f, 0), new Vector3(1, 0, 0) });
        // The new line changes the picture, so these steps draw it before the baseline is taken.
        // Without them its first drawing would be counted as a failure to keep.
        Host.Step();
        Host.Step();
        int begun = Backend.FramesBegun;
        Host.Step();
        Host.Step();
        Assert.Equal(begun, Backend.FramesBegun);

        // Only the middle point moves, from 0.5 to 0.6 in height. The renderer, its material and
        // its point count stay the same, so the points themselves must be compared. One step draws
        // the change and the next keeps the picture again.
        line.SetPosition(1, new Vector3(0, 0.6f, 0));
        Host.Step();
        Assert.Equal(begun + 1, Backend.FramesBegun);
        Host.Step();
        Assert.Equal(begun + 1, Backend.FramesBegun);
    }

    [Fact]
    public void Without_keeping_every_frame_is_drawn_and_still_ones_are_counted()
    {
        DrawnScene();
        // With keeping off, both counters rise by 2 over the two steps: the frames are drawn, yet
        // still recognised as showing the same picture.
        RenderSystem.KeepsStillFrames = false;
        int begun = Backend.FramesBegun, still = RenderSystem.StillFrames;
        Host.Step();
        Host.Step();
        Assert.Equal(begun + 2, Backend.FramesBegun);
        Assert.Equal(still + 2, RenderSystem.StillFrames);
    }
}
