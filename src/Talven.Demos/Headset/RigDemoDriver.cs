using System.Numerics;
using Talven.Engine;
using Talven.Platform.XR.Simulation;
using Talven.Xr.Rig.UI;

namespace Talven.Demos.Headset;

/// <summary>Moves the demo panel up and to the left of the view once, then holds the right stick forward.</summary>
public sealed class RigDemoDriver : Component
{
    private int _frame;

    public SmoothWorldSpaceUI? Panel { get; set; }

    protected override void Update()
    {
        _frame++;
        if (_frame == 3 && Panel is { cameraTransform: { } cam } panel)
        {
            // Inside the follow cone the panel stays where it is put.
            var offset = Mathx.FromEuler(-12f, -18f, 0f);
            var dir = Vector3.Transform(cam.Forward, offset);
            panel.Transform.Position = cam.Position + dir * panel.ForwardDistance;
            panel.Transform.Rotation = Mathx.LookRotation(dir, Vector3.UnitY);
        }
        if (_frame == RigDemoScene.StickFrame) XrSimulation.Current?.SetStick(false, new Vector2(0f, 1f));
    }
}
