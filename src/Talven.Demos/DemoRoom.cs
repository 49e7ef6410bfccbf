using Talven.Engine;

namespace Talven.Demos;

/// <summary>The room the demos stand in: ambient light, a sky, a sun and a grey floor.</summary>
public static class DemoRoom
{
    public static void Build()
    {
        RenderSettings.AmbientLight = new Color(0.35f, 0.35f, 0.4f);
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Procedural")!) { Name = "Sky" };

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        sun.Transform.Rotation = Mathx.FromEuler(50f, -30f, 0f);

        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.Name = "Floor";
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = new Color(0.35f, 0.38f, 0.42f) };
    }
}
