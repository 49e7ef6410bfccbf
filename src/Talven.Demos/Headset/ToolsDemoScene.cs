/*
 * Build sets the whole scene up in one pass and leaves the work of later frames to a
 * ToolsDemoDriver component. It publishes the user, tool and session states first, then creates
 * the rig, connects the matchmaker to an offline room client, and adds the tool manager and the
 * local hands. The driver receives these objects through its properties. When a simulation is
 * current, Build also places the head and both hands; without one the rest of the scene is still
 * built.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Assets;
using Talven.Avatars;
using Talven.Avatars.Hands;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;
using Talven.Platform.XR.Simulation;

namespace Talven.Demos.Headset;

/// <summary>
/// The hand-tools demo (--demo tools --xr simulate): an offline room, the rig with the user's own avatar hands on
/// the controllers, and a wall ahead. From frame 30 the right hand grabs a laser pointer; its beam ends in the
/// reticle on the wall.
/// </summary>
public static class ToolsDemoScene
{
    public const string Name = "Tools Demo";
    public const int GrabFrame = 30;

    public static void Build(Scene scene)
    {
        // The flag is static and outlives a scene, so a second build in the same process would
        // otherwise start with it already set.
        ToolsDemoDriver.Shown = false;
        RigDemoScene.SkyAndSun();
        var floor = Primitives.Create(PrimitiveType.Cube);
        floor.Name = "Floor";
        // Centred at -0.05 and 0.1 thick, the slab has its top at y = 0, the level the wall stands
        // on: 3 high around 1.5 gives 0 to 3.
        floor.Transform.Position = new Vector3(0f, -0.05f, 3f);
        floor.Transform.LocalScale = new Vector3(14f, 0.1f, 14f);
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Name = "Floor", Color = new Color(0.36f, 0.4f, 0.44f) };
        var wall = Primitives.Create(PrimitiveType.Cube);
        wall.Name = "Wall";
        wall.Transform.Position = new Vector3(0f, 1.5f, 2.5f);
        wall.Transform.LocalScale = new Vector3(6f, 3f, 0.1f);
        wall.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("Standard")!) { Name = "Wall", Color = new Color(0.85f, 0.84f, 0.8f) };
        wall.AddComponent<BoxCollider>();

        var user = new TalvenUserState();
        user.Publish(true);
        user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        new ToolInteractionState().Publish(true);
        new TalvenSessionState().Publish(true);

        var rig = RigAssets.BuildRig(Vector3.Zero, fieldOfView: 70f);

        // An offline room of the user's own: the spawner answers itself as the master.
        var client = new RoomClient(new RoomClientSettings { OfflineMode = true });
        var network = NetworkSceneObject.Build(client);
        var matchMaker = network.GetComponent<NetworkMatchMaker>()!;
        MatchMakerReference.Implementation = matchMaker;
        // Set before Connect, so that the matchmaker is already in offline mode when it connects.
        matchMaker.OfflineMode = true;
        matchMaker.Connect();
        client.CreateRoom("Tools demo");

        var tools = ToolAssets.AddToolManager(new SceneObject("Tool Manager"));
        var (hands, poses) = HandAssets.AddLocalHands();

        var driver = new SceneObject("Tools Demo Driver").AddComponent<ToolsDemoDriver>();
        driver.Rig = rig;
        driver.Tools = tools;
        driver.Hands = hands;
        driver.Poses = poses;
        driver.AvatarManager = network.GetComponentInChildren<TalvenAvatarManager>();

        if (XrSimulation.Current is { } sim)
        {
            sim.SetMode(SimulatedInputMode.Controllers);
            sim.UseDesktopControls = false;
            sim.SetHeadPose(new Vector3(0f, 1.6f, 0f), Mathx.FromEuler(28f, 0f, 0f));
            // The first argument picks the hand: true is the left one, here at x = -0.2, and false
            // the right one at x = 0.16.
            sim.SetHandPose(true, new Vector3(-0.2f, 1.2f, 0.42f), Mathx.FromEuler(10f, 15f, 0f));
            sim.SetHandPose(false, new Vector3(0.16f, 1.22f, 0.45f), Mathx.FromEuler(4f, -8f, 0f));
        }
        Log.Info("[ToolsDemo] the rig with local hands before a wall");
    }
}
