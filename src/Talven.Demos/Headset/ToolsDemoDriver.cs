using Talven.Foundation.Runtime;
using Talven.Assets;
using Talven.Avatars;
using Talven.Avatars.Hands;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.UI.Tools;
using Talven.Xr.Interaction.Tools;
using Talven.XRCore;

namespace Talven.Demos.Headset;

/// <summary>Starts the local hands once the headset is there, then has the right hand grab a laser pointer.</summary>
public sealed class ToolsDemoDriver : Component
{
    private const int SettleFrames = 30;
    private int _frame;
    private LaserPointer? _laser;

    /// <summary>The beam is on and ends on the wall (the run may end).</summary>
    public static bool Shown { get; internal set; }

    public PlatformRig? Rig { get; set; }

    public ToolManager? Tools { get; set; }

    public HandSpawnerAndTracker? Hands { get; set; }

    public XrKit_HandPoseTrigger? Poses { get; set; }

    public TalvenAvatarManager? AvatarManager { get; set; }

    protected override void Update()
    {
        _frame++;
        if (_frame == 2) AdoptControllerModels();
        if (_frame == 3 && Hands is { } hands)
        {
            hands.InitializeAsync(AvatarManager, localHandsAllowed: true, equipmentVisibleOnSelf: false).Forget("[Desktop]", "ToolsDemoDriver.InitializeAsync");
            Poses?.Initialize(hands, null);
        }
        if (_frame == ToolsDemoScene.GrabFrame) Grab();
        if (Shown || _laser?._sync?.GetComponent<LaserPointerVisuals>() is not { beamActive: true } beam) return;
        // The hand's pose has settled and the beam ends on the wall's face.
        if (_frame > ToolsDemoScene.GrabFrame + SettleFrames && beam.BeamEnd.Z is > 2f and < 3f)
        {
            Shown = true;
            Log.Info("[ToolsDemo] the laser's beam ends on the wall");
        }
    }

    // The simulated controllers draw through the toolkit's visualisers; the rig's controllers take them as their models.
    private void AdoptControllerModels()
    {
        if (Rig is null || ToolkitInputSystem.Instance is not { } system) return;
        foreach (var controller in system.DetectedControllers)
        {
            if (controller.Visualizer is not ControllerVisualizer visualizer) continue;
            var device = controller.ControllerHandedness == Handedness.Left ? Rig.LeftController : Rig.RightController;
            var model = device.SceneObject.GetComponent<ToolkitControllerModel>() ?? device.SceneObject.AddComponent<ToolkitControllerModel>();
            model.Visualizer = visualizer;
        }
    }

    private void Grab()
    {
        if (Tools?.SpawnLaserPointer() is not { } wrapper || Rig is null) return;
        wrapper.Transform.SetPositionAndRotation(Rig.RightController.Position, Rig.RightController.Rotation);
        _laser = wrapper.GetComponent<LaserPointer>();
        var hand = Pointer.All.FirstOrDefault(p => p is SpherePointer && p.Controller?.ControllerHandedness == Handedness.Right);
        if (hand is null)
        {
            Log.Warning("[ToolsDemo] No right-hand grab pointer; the laser is not grabbed.");
            return;
        }
        // The hand keeps its grip closed, as a user holding the laser does: an open grip would end the grab.
        Talven.Platform.XR.Simulation.XrSimulation.Current?.SetGrip(false, true);
        wrapper.GetComponent<XrKit_ToolGrabHandler>()?.OnPointerDown(new ToolkitPointerEventData(hand, ToolkitActions.GripPress));
        Poses?.SetRightPose(HandPose.GrabLaserPointer);
        Log.Info("[ToolsDemo] the right hand grabs the laser pointer");
    }
}
