using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Demos;

/// <summary>The UI demo (--demo ui): the widget panel on a screen canvas and again on a world-space canvas.</summary>
public static class UIDemoScene
{
    public const string Name = "UI Demo";

    public static void Build(Scene scene)
    {
        DemoRoom.Build();

        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.AddComponent<Camera>().FieldOfView = 60f;
        camObj.Transform.Position = new Vector3(0f, 1.5f, -2.4f);
        camObj.Transform.LookAt(new Vector3(0f, 1.3f, 0f));

        UIFactory.CreateEventSystem();
        var panel = UIDemo.BuildOnScreen();
        // The window tests read what the panel took from the user's own mouse and keyboard.
        int clicks = 0;
        panel.Button.OnClick.AddListener(() => Log.Info("[Demo] UI button pressed " + ++clicks + (clicks == 1 ? " time" : " times")));
        panel.Field.OnSubmit.AddListener(text => Log.Info("[Demo] UI field submitted \"" + text + "\""));
        UIDemo.BuildInWorld(new Vector3(0.55f, 1.35f, 0f), Mathx.FromEuler(0f, 15f, 0f), out _);
    }
}
