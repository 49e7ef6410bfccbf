using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

/// <summary>
/// Where the window keeps its camera picture, a frame in which only some draws changed draws only their screen region
/// over it (their shadow's place too), skipping the draws that miss it; anything it cannot place draws the whole frame.
/// </summary>
public class SceneRegionTests : EngineTestBase
{
    private NullRenderBackend Backend => (NullRenderBackend)RenderSystem.Backend;

    private sealed record Room(Camera Camera, Light Sun, SceneObject Dial, SceneObject Other, SceneObject Floor);

    // A lit floor, a small cube on the left (the part that moves) and one on the right, under a sun that throws shadows.
    private Room DrawnRoom(bool keeps = true)
    {
        RenderSystem.KeepsStillFrames = true;
        RenderSystem.StillFrameRedraw = TimeSpan.FromDays(1);
        RenderSettings.Shadows = true;
        Backend.KeepsScenePicture = keeps;
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -10);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = Mathx.FromEuler(80, 0, 0);
        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.Transform.LocalScale = new Vector3(2, 1, 2);
        var dial = Primitives.Create(PrimitiveType.Cube);
        dial.Transform.Position = new Vector3(-4, 1, 0);
        dial.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var other = Primitives.Create(PrimitiveType.Cube);
        other.Transform.Position = new Vector3(4, 1, 0);
        other.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        // The shadow map fits what the camera saw the frame before: settled by the third frame.
        Host.Step();
        Host.Step();
        Host.Step();
        return new Room(cam, sun, dial, other, floor);
    }

    private static bool Inside(ScreenRegion r, Vector3 screen) => screen.X >= r.X && screen.X <= r.X + r.Width && screen.Y >= r.Y && screen.Y <= r.Y + r.Height;

    private int DrawsOf(SceneObject o)
    {
        var mesh = o.GetComponent<MeshFilter>()!.SharedMesh;
        return Backend.AllDraws.Count(d => ReferenceEquals(d.Mesh, mesh) && d.Model.Translation == o.Transform.Position);
    }

    [Fact]
    public void A_turning_part_draws_its_region_with_its_shadow_and_skips_the_draws_outside_it()
    {
        var room = DrawnRoom();
        int partial = RenderSystem.PartialFrames;
        room.Dial.Transform.Rotation = Mathx.FromEuler(0, 30, 0);
        Host.Step();

        var region = Assert.Single(RenderSystem.LastFrameRegions!);
        Assert.Equal([region], Backend.SceneRegions!);
        Assert.Equal([region], Backend.Clips);
        Assert.Equal(partial + 1, RenderSystem.PartialFrames);
        Assert.True(Inside(region, room.Camera.WorldToScreenPoint(room.Dial.Transform.Position)), $"{region} holds the turned cube");
        // The sun stands nearly overhead: the cube's shadow on the floor under it is in the region.
        Assert.True(Inside(region, room.Camera.WorldToScreenPoint(new Vector3(-4, 0, 0.1f))), $"{region} holds its shadow on the floor");
        Assert.False(Inside(region, room.Camera.WorldToScreenPoint(room.Other.Transform.Position)), $"{region} leaves the other cube");
        Assert.True(region.Area < Screen.Width * Screen.Height / 4);
        Assert.Equal(1, DrawsOf(room.Dial));
        Assert.Equal(1, DrawsOf(room.Floor));
        Assert.Equal(0, DrawsOf(room.Other));
        // The shadow map is the whole one all the same.
        Assert.Equal(3, Backend.ShadowPasses.Single().Casters.Count);

        // Turned back the next frame: the region covers where it was and where it is.
        room.Dial.Transform.Rotation = Quaternion.Identity;
        Host.Step();
        Assert.Single(RenderSystem.LastFrameRegions!);
    }

    [Fact]
    public void Parts_moving_apart_draw_a_region_each_and_a_draw_in_both_is_drawn_in_each()
    {
        var room = DrawnRoom();
        room.Dial.Transform.Rotation = Mathx.FromEuler(0, 30, 0);
        room.Other.Transform.Rotation = Mathx.FromEuler(0, 30, 0);
        Host.Step();

        var regions = RenderSystem.LastFrameRegions!;
        Assert.Equal(2, regions.Count);
        Assert.False(regions[0].Overlaps(regions[1]));
        Assert.Equal(regions, Backend.Clips);
        Assert.Equal(1, DrawsOf(room.Dial));
        Assert.Equal(1, DrawsOf(room.Other));
        Assert.Equal(2, DrawsOf(room.Floor));
    }

    public static TheoryData<string> WholeFrames => new() { "camera moved", "light turned", "light dimmed", "a cube came", "a cube went", "screen resized", "most of the screen", "behind the camera", "picture not kept", "not a window" };

    [Theory]
    [MemberData(nameof(WholeFrames))]
    public void A_change_it_cannot_place_draws_the_whole_frame(string change)
    {
        var room = DrawnRoom(keeps: change != "picture not kept");
        switch (change)
        {
            case "camera moved": room.Camera.Transform.Position += new Vector3(0.01f, 0, 0); break;
            case "light turned": room.Sun.Transform.Rotation = Mathx.FromEuler(70, 10, 0); break;
            case "light dimmed": room.Sun.Intensity = 0.5f; break;
            case "a cube came": Primitives.Create(PrimitiveType.Cube).Transform.Position = new Vector3(0, 1, 0); break;
            case "a cube went": EngineObject.Destroy(room.Other); break;
            case "screen resized": Backend.SetScreenSize(1000, 600); break;
            case "most of the screen": room.Dial.Transform.Position = new Vector3(0, 2, -9.2f); break;
            case "behind the camera": room.Dial.Transform.Position = new Vector3(0, 2, -10.2f); break;
            case "picture not kept": room.Dial.Transform.Rotation = Mathx.FromEuler(0, 30, 0); break;
            case "not a window":
                RenderSystem.KeepsStillFrames = false;
                room.Dial.Transform.Rotation = Mathx.FromEuler(0, 30, 0);
                break;
        }
        int partial = RenderSystem.PartialFrames;
        Host.Step();
        Assert.Null(RenderSystem.LastFrameRegions);
        Assert.Null(Backend.SceneRegions);
        Assert.Equal(partial, RenderSystem.PartialFrames);
        if (change != "a cube went") Assert.Equal(1, DrawsOf(room.Other));
    }
}
