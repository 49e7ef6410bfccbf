/*
 * Update plays a short script by counting its own frames: one turn of the left hand at RollFrame,
 * then, from PointFrame on, aiming the right hand at a menu button until its tooltip shows.
 * WristDemoScene.Build fills in the rig, controller and tooltip manager and clears the static
 * Shown, which Update sets once.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.XR.Simulation;
using Talven.UI.Tooltips;
using Talven.XRCore;

namespace Talven.Demos.Headset;

/// <summary>Rolls the left hand into its menu range, then rests the right hand's ray on the first root button.</summary>
public sealed class WristDemoDriver : Component
{
    private const int RayPointer = 77;
    private int _frame;

    /// <summary>The hovered button's tooltip has faded in (the run may end).</summary>
    public static bool Shown { get; internal set; }

    public PlatformRig? Rig { get; set; }

    public WristMenuXRController? Controller { get; set; }

    public TooltipManager? Tooltips { get; set; }

    protected override void Update()
    {
        _frame++;
        var sim = XrSimulation.Current;
        if (_frame == WristDemoScene.RollFrame && sim is not null)
            sim.SetHandPose(true, new Vector3(-0.12f, 1.2f, 0.38f), Mathx.FromEuler(0f, 90f, WristDemoScene.LeftRoll));
        // An inactive menu or a missing reference only skips this frame; the test runs again on
        // the next one, so the menu may take any time to open.
        if (_frame < WristDemoScene.PointFrame || Rig is null || Controller?.LeftWristMenu is not { IsActive: true } menu) return;

        var target = menu.GetComponentsInChildren<WristButton>().FirstOrDefault(b => b.SceneObject.Name == WristMenuAssets.MainButtons[0].Name);
        if (target?.Button?.Transform is not RectTransform face || EventSystem.Current is not { } events) return;
        var corners = new Vector3[4];
        face.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their midpoint is the button's centre
        // however the menu is turned.
        var centre = (corners[0] + corners[2]) * 0.5f;
        var hand = Rig.RightController.Position;
        var direction = Vector3.Normalize(centre - hand);
        // The hand keeps its place and only turns. Aim and ray are worked out anew each frame, so
        // they follow a menu that moves.
        sim?.SetHandPose(false, Rig.RightController.LocalPosition, Mathx.LookRotation(direction, Vector3.UnitY));
        events.SetRayPointer(RayPointer, new Ray(hand, direction), false);
        if (!Shown && Tooltips?.AllTriggers.Values.Any(t => t.Display is { Alpha: >= 1f }) == true)
        {
            Shown = true;
            Log.Info($"[WristDemo] the tooltip of {target.SceneObject.Name} is open");
        }
    }
}
