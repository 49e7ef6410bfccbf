/*
 * Checks which renderers are drawn, which cast shadows, how lights are ordered and when the sky
 * environment is rebuilt. Tests build a scene with MakeCamera, Cube and Sun, call Host.Step to
 * render frames, and then read what the null back end recorded along with the counters on
 * RenderSystem. RenderSettings is static and is set before the step whose result it should affect.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Engine.Rendering;

/// <summary>Frustum culling, the main light's shadow pass and the sky environment, seen through the headless back end.</summary>
public class LightingTests : EngineTestBase
{
    private NullRenderBackend Backend => (NullRenderBackend)RenderSystem.Backend;

    /// <summary>
    /// Stands at z = -10 looking along +Z, so a cube at the origin is 10 units ahead and one at z =
    /// -20 is behind.
    /// </summary>
    private static Camera MakeCamera()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// Each cube gets a material of its own, because casting is switched off through the material's
    /// ShadowCaster pass; a shared one would silence the other cubes too.
    /// </summary>
    private static MeshRenderer Cube(string name, Vector3 at, bool casts = true)
    {
        var so = Primitives.Create(PrimitiveType.Cube);
        so.Name = name;
        so.Transform.Position = at;
        var r = so.GetComponent<MeshRenderer>()!;
        var m = new Material(Shader.Find("Standard")!) { Name = name };
        if (!casts) m.SetShaderPassEnabled("ShadowCaster", false);
        r.SharedMaterial = m;
        return r;
    }

    /// <summary>
    /// The intensity reaches the back end multiplied into the light's colour, so tests recognise a
    /// sun by its red value.
    /// </summary>
    private static Light Sun(float intensity = 1f, string name = "Sun")
    {
        var light = new SceneObject(name).AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Intensity = intensity;
        light.Transform.Rotation = Mathx.FromEuler(90f, 0f, 0f); // straight down
        return light;
    }

    [Fact]
    public void Renderers_outside_the_view_are_culled_and_counted()
    {
        MakeCamera();
        RenderSettings.Shadows = false;
        var front = Cube("Front", new Vector3(0, 0, 0));
        var behind = Cube("Behind", new Vector3(0, 0, -20));
        var aside = Cube("Far aside", new Vector3(200, 0, 0));
        Host.Step();
        var draw = Assert.Single(Backend.AllDraws);
        Assert.Equal("Front", draw.Surface.MainTexture?.Name ?? front.SharedMaterial!.Name);
        Assert.Equal((1, 2), (RenderSystem.LastFrameRenderersDrawn, RenderSystem.LastFrameRenderersCulled));
        Assert.True(front.IsVisible);
        Assert.False(behind.IsVisible);
        Assert.False(aside.IsVisible);
    }

    [Fact]
    public void A_renderer_straddling_the_frustum_edge_is_drawn()
    {
        var cam = MakeCamera();
        RenderSettings.Shadows = false;
        // Centre just outside the left edge at this depth, but the cube reaches into view.
        float halfWidth = 10f * MathF.Tan(cam.FieldOfView * 0.5f * Mathx.Deg2Rad) * cam.Aspect;
        // At depth 10 with a 60 degree field and 16:9, half the view is about 10.26 wide. The
        // centre then sits at -10.66, and the cube's half unit reaches in to -10.16.
        Cube("Edge", new Vector3(-(halfWidth + 0.4f), 0, 0));
        Host.Step();
        Assert.Single(Backend.AllDraws);
        Assert.Equal(0, RenderSystem.LastFrameRenderersCulled);
    }

    [Fact]
    public void Main_light_shadow_pass_draws_casters_with_the_pass_on_even_out_of_view()
    {
        MakeCamera();
        Sun();
        Cube("Caster", new Vector3(0, 0, 0));
        Cube("Pass off", new Vector3(2, 0, 0), casts: false);
        Cube("Behind camera", new Vector3(0, 0, -12));
        Host.Step();
        var shadow = Assert.Single(Backend.ShadowPasses);
        Assert.Equal(RenderSettings.ShadowResolution, shadow.Pass.Resolution);
        // The casters are told apart by the translation in their model matrix, which is the
        // position given to Cube.
        var casterPositions = shadow.Casters.Select(c => c.Model.Translation).ToArray();
        Assert.Contains(Vector3.Zero, casterPositions);
        Assert.Contains(new Vector3(0, 0, -12), casterPositions);
        Assert.DoesNotContain(new Vector3(2, 0, 0), casterPositions);
        var pass = Assert.Single(Backend.Passes);
        Assert.True(pass.Pass.Shadows);
        // The one behind the camera casts but is not drawn.
        Assert.Equal(2, pass.Draws.Count);
        // The culled count refers to the camera's view: the cube behind it counts here although it
        // was drawn into the shadow map. The two draws are the caster and the cube whose shadow
        // pass is off.
        Assert.Equal(1, RenderSystem.LastFrameRenderersCulled);
    }

    [Fact]
    public void Without_a_directional_light_or_with_shadows_off_there_is_no_shadow_pass()
    {
        MakeCamera();
        Cube("Caster", Vector3.Zero);
        // The first frame has shadows on but no light; the second has a light but shadows off.
        // Either lack alone must suppress the pass.
        Host.Step();
        Assert.Empty(Backend.ShadowPasses);
        Assert.False(Backend.Passes.Single().Pass.Shadows);

        Sun();
        RenderSettings.Shadows = false;
        Host.Step();
        Assert.Empty(Backend.ShadowPasses);
        Assert.False(Backend.Passes.Single().Pass.Shadows);
    }

    [Fact]
    public void The_main_light_is_the_sun_when_set_else_the_brightest_directional_and_comes_first()
    {
        MakeCamera();
        var point = new SceneObject("Point").AddComponent<Light>();
        point.Type = LightType.Point;
        // Brighter than both directional lights, so it would come first if the choice went by
        // intensity without regard to type.
        point.Intensity = 5f;
        var dim = Sun(0.5f, "Dim");
        var bright = Sun(2f, "Bright");
        Host.Step();
        var lights = Backend.Passes.Single().Lights;
        Assert.Equal(3, lights.Count);
        Assert.Equal(LightType.Directional, lights[0].Type);
        Assert.Equal(2f, lights[0].Color.R, 3);

        // The explicit sun wins although it has a quarter of the other's intensity.
        RenderSettings.Sun = dim;
        Host.Step();
        Assert.Equal(0.5f, Backend.Passes.Single().Lights[0].Color.R, 3);
        _ = bright;
    }

    [Fact]
    public void The_environment_is_rebuilt_when_the_sky_changes_not_every_frame()
    {
        MakeCamera();
        var sky = new Material(Shader.Find("Skybox/Procedural")!);
        RenderSettings.Skybox = sky;
        // Three frames with an unchanged sky must cause a single rebuild.
        Host.Step(3);
        Assert.Equal(1, Backend.EnvironmentChanges);
        var first = Backend.Environment!;
        // The levels share one texture, stacked vertically, so its height is the height of one
        // level times their number.
        Assert.Equal((SkyEnvironment.Width, SkyEnvironment.LevelHeight * SkyEnvironment.Levels), (first.Width, first.Height));

        // The material stays the same object and just a property changes, so comparing references
        // would not be enough to notice it.
        sky.SetColor("_SkyTint", new Color(1f, 0.2f, 0.2f));
        Host.Step(2);
        Assert.Equal(2, Backend.EnvironmentChanges);
        // The replaced environment has to be destroyed, or each change of sky would leave a
        // texture behind.
        Assert.True(first.IsDestroyed);

        // Removing the skybox counts as a change too, and the environment is rebuilt a third time.
        RenderSettings.Skybox = null;
        RenderSettings.AmbientLight = new Color(0.1f, 0.2f, 0.3f);
        Host.Step();
        Assert.Equal(3, Backend.EnvironmentChanges);
    }
}
