/*
 * Covers two components that apply settings stored with an environment as soon as their object
 * becomes active: one sets the sky, the other the layer. Since they act on activation, the tests
 * build each object inactive, fill in its fields and only then switch it on. One test also reads
 * the sky fields of the seeded demo room back through the bundle reader, to show that both sides
 * agree on their form.
 */
using System.Text.Json;
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Server.Demo;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Content.Loading;

public class EnvironmentSceneComponentTests : RuntimeTestBase
{
    private static EnvironmentSkyboxSetter Setter(Material? material, SkyboxType type)
    {
        var so = new SceneObject("Sky");
        // Adding the component to an active object would let it run before its material and type
        // are set.
        so.SetActive(false);
        var setter = so.AddComponent<EnvironmentSkyboxSetter>();
        setter.SkyboxMaterial = material;
        setter.Type = type;
        so.SetActive(true);
        return setter;
    }

    [Fact]
    public void AProceduralSkyGetsItsShaderBecomesTheSceneSkyAndLightsTheAmbient()
    {
        // The material starts with another shader on purpose: the setter picks the shader from the
        // sky type and changes it on this same material.
        var material = new Material(Shader.Find("Standard")!);
        material.SetColor("_SkyTint", new Color(0.9f, 0.2f, 0.1f));
        material.SetColor("_GroundColor", new Color(0.1f, 0.4f, 0.1f));
        // Black ambient light makes any light taken from the sky visible as a difference.
        RenderSettings.AmbientLight = Color.Black;
        Setter(material, SkyboxType.Procedural);
        Assert.Same(material, RenderSettings.Skybox);
        Assert.Equal("Skybox/Procedural", material.Shader.Name);
        Assert.NotEqual(Color.Black, RenderSettings.AmbientLight);
    }

    [Fact]
    public void NoStoredSkyOrTheRoomBuildingApplicationLeavesTheSceneSky()
    {
        var before = RenderSettings.Skybox;
        Setter(null, SkyboxType.Procedural);
        Assert.Contains(Texts, t => t == "[EnvironmentSkyboxSetter] No custom skybox will be set for this room, since it has not been saved with one.");
        // The second guard is the application's name: with it set, even a valid material is not
        // applied.
        Application.ProductName = EnvironmentSkyboxSetter.ROOM_PROJECT_NAME;
        Setter(new Material(Shader.Find("Standard")!), SkyboxType.Panoramic);
        Assert.Same(before, RenderSettings.Skybox);
    }

    [Fact]
    public void TheSeededRoomsSkyFieldsReadAsAProceduralSkyMaterial()
    {
        // The seed builds a JSON tree for writing while the bundle reader takes parsed elements,
        // so the fields go through text as they would in a stored bundle.
        var fields = JsonDocument.Parse(DemoRoomBundle.SkyFields().ToJsonString()).RootElement;
        var material = (Material)EngineBundle.BundleValue(fields.GetProperty("_skyboxMaterial"), typeof(Material))!;
        Assert.Equal("Skybox/Procedural", material.Shader.Name);
        Assert.Equal(0.75f, material.GetColor("_SkyTint").B, 1e-4f);
        Assert.Equal(SkyboxType.Procedural, (SkyboxType)EngineBundle.BundleValue(fields.GetProperty("_skyboxType"), typeof(SkyboxType))!);
    }

    /// <summary>
    /// The mask is a bit set and the layer a bit number: 1 &lt;&lt; 9 becomes layer 9. An empty
    /// mask has no bit to take and gives layer 0.
    /// </summary>
    [Theory]
    [InlineData(1 << 9, true, 9, 9)]
    [InlineData(1 << 9, false, 9, 0)]
    [InlineData(0, true, 0, 0)]
    public void TheLayerOfTheMaskGoesOnTheObjectAndWhenRecursiveOnItsDescendants(int mask, bool recursive, int own, int grandchild)
    {
        var root = new SceneObject("Room");
        root.SetActive(false);
        var child = new SceneObject("Wall");
        child.Transform.SetParent(root.Transform, false);
        var leaf = new SceneObject("Panel");
        // The panel is two levels below the handler, so it shows that the recursion goes past the
        // direct children.
        leaf.Transform.SetParent(child.Transform, false);
        var handler = root.AddComponent<EngineBundleLayerHandler>();
        handler.Layer = new LayerMask(mask);
        handler.Recursive = recursive;
        root.SetActive(true);
        Assert.Equal(own, root.Layer);
        Assert.Equal(grandchild, leaf.Layer);
    }
}
