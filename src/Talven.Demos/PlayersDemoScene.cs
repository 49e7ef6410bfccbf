using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Demos;

/// <summary>The players demo (--demo players): the room "Demo" on the backend's relay, a desktop avatar, the others as placeholders.</summary>
public static class PlayersDemoScene
{
    public const string Name = "Players Demo";

    public static void Build(Scene scene)
    {
        DemoRoom.Build();
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>();
        camObj.AddComponent<AudioListener>();
        camObj.Transform.SetPositionAndRotation(new Vector3(0, 3, -5), Mathx.FromEuler(25, 0, 0));

        // The centre of the circle the participants stand on.
        var marker = Primitives.Create(PrimitiveType.Cylinder);
        marker.Name = "Centre";
        marker.Transform.LocalScale = new Vector3(0.4f, 0.02f, 0.4f);
        marker.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Color = new Color(0.9f, 0.6f, 0.2f) };

        var canvas = UIFactory.CreateCanvas("Players Canvas");
        var demo = canvas.SceneObject.AddComponent<PlayersDemo>();
        demo.Status = UIFactory.CreateLabel(canvas.Transform, "Signing in...", 16f, "Status");
        demo.Status.Color = Color.White;
        demo.Status.Rect().SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(1200, 24));
        demo.Camera = camObj.GetComponent<Camera>();
    }
}
