/*
 * Puts together a fixed scene of camera, sun and floor, then adds the event system and two copies
 * of the widget panel. Build runs once from top to bottom and keeps no state of its own.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Desktop;

/// <summary>The UI demo (--demo ui): the widget panel on a screen canvas and again on a world-space canvas.</summary>
public static class UIDemoScene
{
    public const string Name = "UI Demo";

    public static void Build(Scene scene)
    {
        RenderSettings.AmbientLight = new Color(0.35f, 0.35f, 0.4f);
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Procedural")!) { Name = "Sky" };

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>().FieldOfView = 60f;
        camObj.Transform.Position = new Vector3(0f, 1.5f, -2.4f);
        // The direction follows from the position, so that is set first. Dropping 0.2 over 2.4
        // ahead tilts the view about 5 degrees down.
        camObj.Transform.LookAt(new Vector3(0f, 1.3f, 0f));

        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        sun.Transform.Rotation = Mathx.FromEuler(50f, -30f, 0f);

        var floor = Primitives.Create(PrimitiveType.Plane);
        floor.Name = "Floor";
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = new Color(0.35f, 0.38f, 0.42f) };

        UIFactory.CreateEventSystem();
        UIDemo.BuildOnScreen();
        // At 0.55 across and 2.4 ahead, this panel stands about 13 degrees right of the camera's
        // axis.
        UIDemo.BuildInWorld(new Vector3(0.55f, 1.35f, 0f), Mathx.FromEuler(0f, 15f, 0f), out _);
    }
}
