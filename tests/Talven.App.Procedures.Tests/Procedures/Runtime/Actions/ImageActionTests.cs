/*
 * Tests how images are put on objects, in two classes. ImageActionTests runs image actions against
 * a sign with two material slots; an action completes before its image is loaded, so the tests
 * wait until a slot shows a texture of the expected width. ImagePanelTests sets up image panels
 * from a template's picture and checks their mesh, collider, texture and material. Both need the
 * host to run frames, since loading and set-up finish asynchronously.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Procedures.Runtime;

namespace Talven.Tests.Procedures.Runtime.Actions;

public sealed class ImageActionTests : IDisposable
{
    private readonly MediaActionFixture _f = new();
    private readonly SceneObject _sign;
    private readonly Renderer _renderer;

    public ImageActionTests()
    {
        // The two images differ in width, 8 against 6, which is how the tests recognise the one a
        // slot shows. Files and content come before LoadBundles, which makes them available to the
        // actions.
        _f.ImageFile("logo", 8, 4);
        _f.ImageFile("flag", 6, 6);
        _f.ImageContent("logo", "logo");
        _f.ImageContent("flag", "flag");
        _sign = _f.Target("Sign", materials: 2);
        _renderer = _sign.GetComponent<Renderer>()!;
        _f.LoadBundles();
    }

    public void Dispose() => _f.Dispose();

    private ImageConfigurationHandler Show(string fileName, int? subMesh = 0, string target = "Sign") =>
        _f.Invoke<ImageConfigurationHandler>(new ImageConfigurationAction { Target = target, FileName = fileName, SubMesh = subMesh });

    /// <summary>
    /// Null when the slot is empty or its material has no texture, so a wait on the width simply
    /// goes on until an image arrives.
    /// </summary>
    private Texture? Shown(int slot) => _renderer.SharedMaterials[slot]?.MainTexture;

    private void UntilShown(int slot, int width) => _f.Host.RunUntil(() => Shown(slot)?.Width == width, 600, TimeSpan.FromSeconds(30), "the image to show");

    [Fact]
    public void An_image_goes_onto_its_slot_through_an_unlit_material_named_like_the_old_one_and_the_action_completes_first()
    {
        var before = _renderer.SharedMaterials[1]!;
        var handler = Show("logo", 1);
        // Checked before any frame is stepped: success means that the change was accepted, not
        // that the image is visible yet.
        Assert.True(MediaActionFixture.Outcome(handler));
        UntilShown(1, 8);
        var material = _renderer.SharedMaterials[1]!;
        Assert.Equal(ImageController.UnlitShaderName, material.Shader.Name);
        Assert.Equal(before.Name, material.Name);
        // The other slot keeps its material, so the change is confined to the submesh the action
        // names.
        Assert.Equal("Sign material 0", _renderer.SharedMaterials[0]!.Name);
    }

    [Fact]
    public void Original_puts_the_material_the_procedure_loaded_back()
    {
        // Read from the reference manager and not from the renderer, since this is the record that
        // the special name is resolved against.
        var original = _f.Player.ReferenceManager.GetOriginalMaterial("Sign")!.Materials[0];
        Show("logo");
        // The logo has to be on the sign first, or the restored material couldn't be told from one
        // that was never replaced.
        UntilShown(0, 8);

        Assert.True(MediaActionFixture.Outcome(Show(ImageController.OriginalMaterialCodeName)));
        _f.Host.Step();
        Assert.Same(original, _renderer.SharedMaterials[0]);
    }

    [Theory]
    [InlineData(":Bogus", 0, "[ImageController] Unknown special filename \":Bogus\".")]
    [InlineData("logo", 2, "[ImageController] Tried to set texture for submesh 2, but renderer only has 2 materials.")]
    [InlineData("nothing", 0, "[ImageController] Could not find image with UID nothing")]
    public void Bad_names_and_slots_are_logged_the_action_still_completes_and_the_object_stays(string fileName, int subMesh, string error)
    {
        // Taken before the action and compared slot by slot after three frames. A bad name or slot
        // leaves the materials as they were and shows in the log, not in the outcome.
        var materials = _renderer.SharedMaterials;
        var handler = Show(fileName, subMesh);
        _f.Host.Step(3);
        Assert.True(MediaActionFixture.Outcome(handler));
        Assert.Contains(error, _f.Log.Errors);
        Assert.Equal(materials, _renderer.SharedMaterials);
    }

    [Fact]
    public void A_missing_target_fails_the_action()
    {
        Assert.False(MediaActionFixture.Outcome(Show("logo", 0, "Nobody")));
    }

    [Fact]
    public void Of_two_quick_loads_on_one_slot_only_the_second_shows()
    {
        Show("logo");
        Show("flag");
        UntilShown(0, 6);
        // Gives a late first load time to finish. If it could still write to the slot, the width
        // would turn from 6 to 8.
        _f.Host.Step(30);
        // Whether the first load was still running to be cancelled depends on the pool; what shows may not.
        Assert.Equal(6, Shown(0)!.Width);
    }

    [Fact]
    public void A_fire_value_shows_the_image_once_progress_reaches_it()
    {
        var handler = _f.Invoke<ImageConfigurationHandler>(new ImageConfigurationAction { Target = "Sign", FileName = "logo", OnProgressFireValue = 0.5f }, useProgress: true);
        handler.UpdateProgress(0.3f, false);
        Assert.Null(MediaActionFixture.Outcome(handler));
        // Progress equal to the fire value is enough to trigger it; at 0.3 the action was still
        // open.
        handler.UpdateProgress(0.5f, false);
        Assert.True(MediaActionFixture.Outcome(handler));
        UntilShown(0, 8);
    }

    [Theory]
    [InlineData(true, 3000, ImageController.BlendSrcAlpha, ImageController.BlendOneMinusSrcAlpha, 0)]
    [InlineData(false, 2000, ImageController.BlendOne, ImageController.BlendZero, 1)]
    public void Transparency_sets_queue_blending_and_depth_writes_and_setting_it_again_changes_nothing(bool transparent, int queue, int src, int dst, int zWrite)
    {
        var material = new Material(Shader.Find(ImageController.UnlitShaderName)!);
        // Set to the opposite first, so that the call under test has a real change to make in both
        // cases.
        ImageController.SetTransparency(material, !transparent);
        ImageController.SetTransparency(material, transparent);
        Assert.Equal(queue, material.RenderQueue);
        Assert.Equal((src, dst, src, dst), (material.GetInt("_SrcBlend"), material.GetInt("_DstBlend"), material.GetInt("_SrcBlendAlpha"), material.GetInt("_DstBlendAlpha")));
        Assert.Equal(zWrite, material.GetInt("_ZWrite"));
        Assert.Equal(transparent, material.IsKeywordEnabled("_ALPHATEST_ON"));
        Assert.Equal(transparent ? "Transparent" : "", material.GetTag("RenderType", false));

        // A queue set by hand has to survive a repeated call with the same state, so the call may
        // not simply write its own queue value again.
        material.RenderQueue = 2500;
        ImageController.SetTransparency(material, transparent);
        Assert.Equal(2500, material.RenderQueue);
    }
}

/// <summary>
/// Checks the shape, texture mapping and material that an image panel gets from its template and
/// its instance settings.
/// </summary>
public sealed class ImagePanelTests : IDisposable
{
    private readonly MediaActionFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The viewer's material before set-up, stored by Panel and null until it has run; the
    /// transparency test compares the panel's material with it.
    /// </summary>
    private Material? _templateMaterial;

    /// <summary>
    /// Builds a template that supplies just the picture, clones the viewer prefab and waits on the
    /// host for the clone's set-up. The collider is added before SetupAsync so that the set-up can
    /// fit it to the image. Returns the clone's controller together with the clone.
    /// </summary>
    private (ImageController Panel, SceneObject Instance) Panel(int width, int height, ContentInstance instance)
    {
        var template = new SceneObject("Template");
        var templateController = template.AddComponent<ImageController>();
        templateController.SetContentImage(new Texture2D(width, height));
        var panel = Talven.Assets.ProcedurePrefabAssets.ImageViewerTemplate();
        // Read before the clone is set up, because a transparent instance replaces its own
        // material during set-up.
        _templateMaterial = panel.GetComponent<Renderer>()!.SharedMaterial;
        var clone = EngineObject.Instantiate(panel);
        var box = clone.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 0.02f);
        var controller = clone.GetComponent<ImageController>()!;
        _f.Host.Wait(controller.SetupAsync(instance, templateController));
        return (controller, clone);
    }

    [Fact]
    public void An_image_instance_takes_its_templates_image_at_its_own_aspect_again_after_each_change()
    {
        var template = EngineObject.Instantiate(Talven.Assets.ProcedurePrefabAssets.ImageViewerTemplate());
        template.GetComponent<ImageController>()!.SetContentImage(new Texture2D(1024, 512));
        var clone = EngineObject.Instantiate(Talven.Assets.ProcedurePrefabAssets.ImageViewerTemplate());
        var behaviour = clone.GetComponent<ContentBehaviour>()!;
        var configuration = new ContentConfiguration { UID = "F#1", ContentType = ContentType.Image };

        behaviour.InitializeInstance(null, configuration, new ContentInstance(), null, template.GetComponent<ContentBehaviour>());
        var controller = clone.GetComponent<ImageController>()!;
        // The ratio is height over width, 512/1024 = 0.5 here. Set-up ends some frames after
        // InitializeInstance returns, so the test waits for the value to pass 0.4.
        _f.Host.RunUntil(() => controller.AspectRatio > 0.4f, 60, "the panel's first set-up");
        Assert.Equal(0.5f, controller.AspectRatio, 5);
        Assert.Equal(1024, clone.GetComponent<Renderer>()!.SharedMaterial!.MainTexture!.Width);

        behaviour.ReflectInstanceConfig(new ContentInstance { OverrideAspectRatio = new Vector2(4f, 3f) });
        // The bound lies between the old ratio of 0.5 and the new 3/4, so the earlier set-up can't
        // satisfy the wait.
        _f.Host.RunUntil(() => controller.AspectRatio > 0.7f, 60, "the panel's set-up after the change");
        Assert.Equal(0.75f, controller.AspectRatio, 5);
    }

    [Theory]
    [InlineData(1024, 512, null, null, 0.5f)]
    [InlineData(1024, 512, 4f, 3f, 0.75f)]
    [InlineData(300, 600, null, null, 2f)]
    public void A_panel_is_one_wide_and_as_high_as_its_image_or_its_override_says(int width, int height, float? overrideWidth, float? overrideHeight, float ratio)
    {
        // Width and height of the override go together: a case with a width and no height would
        // throw here.
        var instance = new ContentInstance { OverrideAspectRatio = overrideWidth is { } w ? new Vector2(w, overrideHeight!.Value) : null };
        var (controller, panel) = Panel(width, height, instance);

        Assert.Equal(ratio, controller.AspectRatio, 5);
        var mesh = panel.GetComponent<MeshFilter>()!.SharedMesh!;
        // The mesh is centred, so its top edge lies at half the height: 0.375 for a 4 to 3
        // override.
        Assert.Equal(ratio / 2f, mesh.Vertices.Max(v => v.Y), 5);
        Assert.Equal(1f, mesh.Vertices.Max(v => v.X) - mesh.Vertices.Min(v => v.X), 5);
        // The collider follows the panel's width and height but keeps the depth of 0.02 that it
        // was given.
        Assert.Equal(new Vector3(1, ratio, 0.02f), panel.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(width, panel.GetComponent<Renderer>()!.SharedMaterial!.MainTexture!.Width);
    }

    [Theory]
    [InlineData(false, 0f, 1f)]
    [InlineData(true, 1f, 0f)]
    public void The_back_face_is_mirrored_only_when_asked(bool flip, float firstBackU, float lastBackU)
    {
        var (_, panel) = Panel(16, 16, new ContentInstance { FlipBackside = flip });
        var uv = panel.GetComponent<MeshFilter>()!.SharedMesh!.Uv;
        // Vertices 4 to 7 belong to the back face. Flipping swaps U between its first and last
        // vertex, so a new vertex order in the mesh needs new indexes here.
        Assert.Equal(firstBackU, uv[4].X);
        Assert.Equal(lastBackU, uv[7].X);
    }

    [Fact]
    public void A_transparent_panel_gets_its_own_blended_material()
    {
        var (_, panel) = Panel(16, 16, new ContentInstance { Transparent = true });
        var material = panel.GetComponent<Renderer>()!.SharedMaterial!;
        Assert.Equal(3000, material.RenderQueue);
        Assert.Equal("ImagePanel", material.Name);
        Assert.NotSame(_templateMaterial, material);
        // Blending must not leak into the shared material, or opaque panels using it would change
        // as well.
        Assert.NotEqual(3000, _templateMaterial!.RenderQueue);
    }
}
