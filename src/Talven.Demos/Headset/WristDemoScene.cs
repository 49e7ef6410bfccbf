using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.XR.Simulation;

namespace Talven.Demos.Headset;

/// <summary>
/// The wrist-menu demo (--demo wrist --xr simulate): the rig with a wrist menu on each hand in a joined
/// room. From frame 30 the left hand is rolled into its range so its menu opens at the wrist; from frame 40 the right
/// hand's ray rests on a root button, which opens its sub-buttons and, after the delay, its tooltip.
/// </summary>
public static class WristDemoScene
{
    public const string Name = "Wrist Demo";
    public const int RollFrame = 30;
    public const int PointFrame = 40;

    // Inside the left range (180°, 270°). The simulated hand's axes are not a controller's: with this
    // roll and a quarter turn the menu faces the head, where 200° would show it edge-on.
    public const float LeftRoll = 260f;

    public static void Build(Scene scene)
    {
        WristDemoDriver.Shown = false;
        RigDemoScene.SkyAndSun();
        var floor = Primitives.Create(PrimitiveType.Cube);
        floor.Name = "Floor";
        floor.Transform.Position = new Vector3(0f, -0.05f, 3f);
        floor.Transform.LocalScale = new Vector3(14f, 0.1f, 14f);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Name = "Floor", Color = new Color(0.36f, 0.4f, 0.44f) };

        // A joined room with no alignment running: the menus are free to open.
        var user = new TalvenUserState();
        var alignment = new AnchorAlignmentState();
        user.Publish(true);
        alignment.Publish(true);
        user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);

        var rig = RigAssets.BuildRig(Vector3.Zero, fieldOfView: 70f);
        UIFactory.CreateEventSystem();
        var tooltips = TooltipAssets.AddManager(new SceneObject("Tooltip Manager"), showAfterSeconds: 0.5f);
        var controller = EngineObject.Instantiate(WristMenuAssets.BuildController());
        var driver = new SceneObject("Wrist Demo Driver").AddComponent<WristDemoDriver>();
        driver.Rig = rig;
        driver.Tooltips = tooltips;
        driver.Controller = controller.GetComponent<XRCore.WristMenuXRController>();

        if (XrSimulation.Current is { } sim)
        {
            sim.SetMode(SimulatedInputMode.Controllers);
            sim.UseDesktopControls = false;
            sim.SetHeadPose(new Vector3(0f, 1.6f, 0f), Mathx.FromEuler(30f, 0f, 0f));
            sim.SetHandPose(true, new Vector3(-0.12f, 1.2f, 0.38f), Mathx.FromEuler(0f, 0f, 0f));
            sim.SetHandPose(false, new Vector3(0.25f, 1.15f, 0.3f), Mathx.FromEuler(0f, 0f, 0f));
        }
        Log.Info("[WristDemo] two wrist menus on the rig's hands");
    }
}
