using System.Numerics;
using Talven.Engine;

namespace Talven.Platform.InputToolkit;

/// <summary>
/// The input system's configuration, made in code: actions, controller mappings, pointer templates
/// per controller kind and hand, the pointing layer masks and the gaze, mouse and touch switches.
/// </summary>
public sealed class ToolkitInputProfile
{
    public List<InputAction> InputActions { get; } = ToolkitActions.All.ToList();

    public List<ControllerMapping> ControllerMappings { get; } = new();

    public List<PointerOption> PointerOptions { get; } = new();

    /// <summary>Visual templates (each with a <see cref="ControllerVisualizer"/>) made for detected controllers of a kind and hand.</summary>
    public List<PointerOption> ControllerVisualizers { get; } = new();

    /// <summary>Layer masks every pointer queries, first mask first; a pointer may override them.</summary>
    public LayerMask[] PointingRaycastLayerMasks { get; set; } = { LayerMask.DefaultRaycastLayers };

    /// <summary>How far far pointers reach, in metres.</summary>
    public float PointingExtent { get; set; } = 10f;

    public bool IsGazeEnabled { get; set; }

    /// <summary>Whether screen touches become controllers with touch pointers.</summary>
    public bool IsTouchEnabled { get; set; }

    /// <summary>Whether the mouse becomes a controller with a mouse pointer while no headset runs.</summary>
    public bool IsMouseEnabled { get; set; } = true;

    public IReadOnlyList<InteractionMapping> MappingsFor(SupportedControllerType kind, Handedness hand)
    {
        foreach (var m in ControllerMappings)
            if ((m.ControllerType & kind) != 0 && (m.Handedness & hand) == hand) return m.Interactions;
        return DefaultMappings(kind);
    }

    /// <summary>The profile the application uses unless it builds its own.</summary>
    public static ToolkitInputProfile CreateDefault()
    {
        var p = new ToolkitInputProfile();
        p.PointerOptions.Add(new PointerOption(SupportedControllerType.ArticulatedHand | SupportedControllerType.GenericController, Handedness.Any, PointerTemplates.Sphere()));
        p.PointerOptions.Add(new PointerOption(SupportedControllerType.ArticulatedHand, Handedness.Any, PointerTemplates.Poke()));
        p.PointerOptions.Add(new PointerOption(SupportedControllerType.ArticulatedHand, Handedness.Any, PointerTemplates.Ray<HandRayPointer>("Hand Ray Pointer")));
        p.PointerOptions.Add(new PointerOption(SupportedControllerType.GenericController, Handedness.Any, PointerTemplates.Ray<LinePointer>("Controller Ray Pointer")));
        p.PointerOptions.Add(new PointerOption(SupportedControllerType.Mouse, Handedness.Any, PointerTemplates.Ray<MousePointer>("Mouse Pointer", cursor: false, line: false)));
        p.PointerOptions.Add(new PointerOption(SupportedControllerType.Touch, Handedness.Any, PointerTemplates.Ray<TouchPointer>("Touch Pointer", cursor: false, line: false)));
        var visual = SceneObject.CreateTemplate("Controller Visual");
        visual.AddComponent<ControllerVisualizer>().BuildDefaultVisual = true;
        p.ControllerVisualizers.Add(new PointerOption(SupportedControllerType.GenericController, Handedness.Any, visual));
        return p;
    }

    private static IReadOnlyList<InteractionMapping> DefaultMappings(SupportedControllerType kind)
    {
        var list = new List<InteractionMapping>
        {
            new(0, "Spatial Pointer", AxisType.SixDof, DeviceInputType.SpatialPointer, ToolkitActions.PointerPose),
            new(1, "Spatial Grip", AxisType.SixDof, DeviceInputType.SpatialGrip, ToolkitActions.GripPose),
            new(2, "Select", AxisType.Digital, DeviceInputType.Select, ToolkitActions.Select),
        };
        switch (kind)
        {
            case SupportedControllerType.ArticulatedHand:
                list.Add(new(3, "Grip Press", AxisType.Digital, DeviceInputType.GripPress, ToolkitActions.GripPress));
                list.Add(new(4, "Index Finger Pose", AxisType.SixDof, DeviceInputType.IndexFinger, ToolkitActions.IndexFingerPose));
                break;
            case SupportedControllerType.GenericController:
                list.Add(new(3, "Grip Press", AxisType.Digital, DeviceInputType.GripPress, ToolkitActions.GripPress));
                list.Add(new(4, "Trigger", AxisType.SingleAxis, DeviceInputType.Trigger, ToolkitActions.Trigger));
                list.Add(new(5, "Menu", AxisType.Digital, DeviceInputType.Menu, ToolkitActions.Menu));
                list.Add(new(6, "Thumbstick", AxisType.DualAxis, DeviceInputType.ThumbStick, ToolkitActions.TeleportDirection));
                break;
            case SupportedControllerType.Mouse:
                list.Add(new(3, "Scroll", AxisType.DualAxis, DeviceInputType.PointerPosition, ToolkitActions.Scroll));
                break;
        }
        return list;
    }
}
