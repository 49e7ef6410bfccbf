/*
 * Sets up a teleport course whose outcome depends on layers: the floor is a teleport surface, the
 * railing and its posts are blocking. Build creates the boxes, the rig and the panel, gives the
 * panel to RigDemoDriver, and then poses the simulated head and hands. The driver moves the panel
 * once and pushes the stick at StickFrame. SkyAndSun also lights the keyboard demo, so a change
 * there shows in both.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.XR.Simulation;
using Talven.Xr.Rig.UI;

namespace Talven.Demos.Headset;

/// <summary>
/// The rig demo (--demo rig --xr simulate): a floor to teleport on, a chest-high railing that blocks, the
/// rig with a teleport pointer in each hand, the fade screen and a lazily following panel. From frame 30
/// the simulated right stick is held forward, so the right hand's arc lands on the floor.
/// </summary>
public static class RigDemoScene
{
    public const string Name = "Rig Demo";
    /// <summary>
    /// The driver compares its frame counter with this for equality, so the stick is set once and
    /// stays forward.
    /// </summary>
    public const int StickFrame = 30;

    public static void Build(Scene scene)
    {
        SkyAndSun();

        int teleport = ProjectLayers.Get(ProjectLayers.TeleportSurface);
        int blocking = ProjectLayers.Get(ProjectLayers.TeleportBlocking);
        Box("Floor", new Vector3(0f, -0.05f, 3f), new Vector3(14f, 0.1f, 14f), new Color(0.36f, 0.4f, 0.44f), teleport);
        // The rail runs from x = -3.4 to -1.0, so the posts at -3.3 and -1.1 stand just inside its
        // ends. The posts reach y = 1.2, the rail's centre, and so leave no gap.
        Box("Railing", new Vector3(-2.2f, 1.2f, 2.2f), new Vector3(2.4f, 0.06f, 0.06f), new Color(0.75f, 0.55f, 0.2f), blocking);
        foreach (float x in new[] { -3.3f, -1.1f })
            Box("Railing Post", new Vector3(x, 0.6f, 2.2f), new Vector3(0.06f, 1.2f, 0.06f), new Color(0.6f, 0.45f, 0.2f), blocking);

        var rig = RigAssets.BuildRig(Vector3.Zero, fieldOfView: 70f);
        var panel = Panel();
        new SceneObject("Rig Demo Driver").AddComponent<RigDemoDriver>().Panel = panel;

        if (XrSimulation.Current is { } sim)
        {
            sim.SetMode(SimulatedInputMode.Controllers);
            sim.UseDesktopControls = false;
            sim.SetHeadPose(new Vector3(0f, 1.6f, 0f), Mathx.FromEuler(24f, 0f, 0f));
            // False selects the right hand, the one whose stick the driver pushes; true is the
            // left.
            sim.SetHandPose(false, new Vector3(0.22f, 1.15f, 0.35f), Mathx.FromEuler(6f, -6f, 0f));
            sim.SetHandPose(true, new Vector3(-0.22f, 1.15f, 0.3f), Mathx.FromEuler(40f, 10f, 0f));
        }
        Log.Info($"[RigDemo] rig with {rig.LeftPointer.Hand} and {rig.RightPointer.Hand} pointers");
    }

    /// <summary>The procedural sky, its ambient light and a directional sun, shared by the rig demos.</summary>
    internal static void SkyAndSun()
    {
        RenderSettings.AmbientLight = new Color(0.38f, 0.38f, 0.43f);
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Procedural")!) { Name = "Sky" };
        var sun = new SceneObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        sun.Transform.Rotation = Mathx.FromEuler(50f, -30f, 0f);
    }

    /// <summary>
    /// Returns the follow component rather than the canvas, because the driver needs its camera and
    /// distance to place the panel.
    /// </summary>
    private static SmoothWorldSpaceUI Panel()
    {
        var canvas = UIFactory.CreateWorldCanvas("Rig Panel", new Vector2(420f, 260f), 0.42f);
        var background = UIFactory.CreatePanel(canvas.Transform, "Panel");
        background.Color = new Color(0.93f, 0.94f, 0.96f, 1f);
        var title = UIFactory.CreateLabel(background.Transform, "Teleport", 34f, "Title");
        // Anchored along the top edge: 20 units down and 48 high, so it ends 68 below the top.
        title.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(-40f, 48f));
        var hint = UIFactory.CreateLabel(background.Transform, "Push the stick forward, aim at the floor and let go.", 22f, "Hint");
        // Stretched over the parent but 100 shorter and shifted 20 down, which leaves 70 free at
        // the top, just clear of the title, and 30 at the bottom.
        hint.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(-40f, -100f));
        var follow = canvas.SceneObject.AddComponent<SmoothWorldSpaceUI>();
        // The driver also multiplies its view direction by this distance when it moves the panel.
        follow.ForwardDistance = 1.4f;
        return follow;
    }

    /// <summary>
    /// Size goes straight into the scale, and position is the box's centre: a floor 0.1 thick at y
    /// = -0.05 has its top at 0. The collider sits on the object that carries the layer, so a hit
    /// on it can be told apart as teleport surface or blocker.
    /// </summary>
    private static void Box(string name, Vector3 position, Vector3 size, Color color, int layer)
    {
        var so = Primitives.Create(PrimitiveType.Cube);
        so.Name = name;
        so.Layer = layer;
        so.Transform.Position = position;
        so.Transform.LocalScale = size;
        so.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Name = name, Color = color };
        so.AddComponent<BoxCollider>();
    }
}
