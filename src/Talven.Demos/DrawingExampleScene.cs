using System.Collections;
using System.Numerics;
using Talven.Drawing;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Runtime;

namespace Talven.Demos;

/// <summary>
/// The drawing example (`--demo drawing`): a tracer "DragToDraw" circling outward over a floor with the example
/// panel; the panel's Begin is pressed once the scene stands, so the tracer draws its spiral.
/// </summary>
public static class DrawingExampleScene
{
    public const string Name = "Drawing Example";

    public static void Build(Scene scene)
    {
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Procedural")!) { Name = "Sky" };
        RenderSettings.AmbientLight = new Color(0.4f, 0.4f, 0.42f);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0f, 1.1f, -0.8f);
        camera.Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(new Vector3(0f, 0.3f, 0f) - camera.Transform.Position), Vector3.UnitY);
        camera.AddComponent<Camera>().FieldOfView = 55f;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Mathx.FromEuler(50f, 30f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        RenderSettings.Sun = light;
        UIFactory.CreateEventSystem();
        if (EngineObject.FindFirstObjectByType<EngineSystem>() is null) new SceneObject("Engine System").AddComponent<EngineSystem>();

        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.Name = "Floor";
        floor.Transform.LocalScale = new Vector3(0.3f, 1f, 0.3f);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Universal Render Pipeline/Lit")!) { Name = "Floor", Color = new Color(0.3f, 0.31f, 0.33f) };
        // Shown while a plane drawer draws; this example draws in the air.
        var plane = Primitives.Create(PrimitiveType.Quad);
        plane.Name = ExampleDrawBehaviour.PlaneObjectName;

        var tracer = Primitives.Create(PrimitiveType.Sphere);
        tracer.Name = "DragToDraw";
        tracer.Transform.Position = new Vector3(0f, 0.3f, 0f);
        tracer.Transform.LocalScale = new Vector3(0.08f);
        var example = tracer.AddComponent<ExampleDrawBehaviour>();
        example._shapeType = DrawShapeType.Pipe;
        example._moveInCircle = true;
        example._colour = new Color(1f, 0.55f, 0.1f);
        tracer.AddComponent<Starter>().Example = example;
    }

    /// <summary>Presses the panel's Begin once the scene has stood for a few frames, as a person would.</summary>
    private sealed class Starter : Component
    {
        public ExampleDrawBehaviour? Example;

        protected override void Start() => StartRoutine(PressBegin());

        private IEnumerator PressBegin()
        {
            for (int i = 0; i < 10; i++) yield return null;
            Example?.Panel?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == "Begin Button")?.Press();
        }
    }
}
