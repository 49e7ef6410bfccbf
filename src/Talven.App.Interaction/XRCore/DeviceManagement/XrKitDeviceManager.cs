using System.Collections;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.XR;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;

namespace Talven.XRCore;

/// <summary>
/// The headset's device manager: the input toolkit's controllers found and lost become registry entries
/// and device events, and rumble becomes haptic impulses on the held-in-hand devices.
/// </summary>
public class XrKitDeviceManager : BaseXRDeviceManager, IToolkitSourceStateHandler
{
    private readonly List<InputDevice> _heldDevices = new();
    private readonly Dictionary<IController, XRDeviceType> _announced = new(ReferenceEqualityComparer.Instance);
    private PlatformState? _platformState;
    private bool _registered;

    /// <summary>Keep the toolkit's gaze pointer at its default behaviour instead of switching it off.</summary>
    public bool SetGazePointerActive { get; set; }

    /// <summary>Announce this manager's own transform as every controller device.</summary>
    public bool DontUseAnyControllerModels { get; set; }

    public Transform? LeftControllerTransform { get; set; }

    public Transform? RightControllerTransform { get; set; }

    protected override void Awake()
    {
        base.Awake();
        TalvenStateManager.WaitForSingleton<PlatformState>(this, () => _platformState = TalvenStateManager.GetSingleton<PlatformState>(true));
    }

    protected override void Start()
    {
        base.Start();
        StartRoutine(RegisterWhenInputSystemExists());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_registered) ToolkitInputSystem.Instance?.UnregisterHandler<IToolkitSourceStateHandler>(this);
        _registered = false;
    }

    private IEnumerator RegisterWhenInputSystemExists()
    {
        while (ToolkitInputSystem.Instance is null) yield return null;
        var system = ToolkitInputSystem.Instance;
        system.SetPointerBehavior<GazePointer>(Handedness.Any, SetGazePointerActive ? PointerBehavior.Default : PointerBehavior.AlwaysOff);
        system.RegisterHandler<IToolkitSourceStateHandler>(this);
        _registered = true;
        // Controllers found before this manager listened are announced now, or no hand would ever appear.
        foreach (var controller in system.DetectedControllers.ToArray())
            if (controller.InputSource is { } source && !_announced.ContainsKey(controller))
                OnSourceDetected(new SourceStateEventData(source, controller));
    }

    public virtual void OnSourceDetected(SourceStateEventData eventData)
    {
        if (_platformState?.IsIOS.Value == true || eventData.Controller is not { } controller) return;
        var type = SideOf(controller);
        var device = DontUseAnyControllerModels ? Transform : PresetOrProxy(controller, type);
        if (device is null) return;
        SetupDevice(device, type);
        _announced[controller] = type;
        RaiseDeviceAppeared(device, type);
    }

    public virtual void OnSourceLost(SourceStateEventData eventData)
    {
        if (_platformState?.IsIOS.Value == true || eventData.Controller is not { } controller) return;
        // Only a controller that was announced: the desktop mouse leaving when the headset starts is no right hand.
        if (!_announced.Remove(controller, out var type)) return;
        RaiseDeviceDisappeared(type);
        RemoveDevice(type);
    }

    public override void ActivateControllerRumble(float duration, float amplitude, bool leftHand, bool rightHand) =>
        ActivateControllerRumble(duration, amplitude, leftHand ? Handedness.Left : Handedness.Right);

    /// <summary>An impulse on channel 0 of every held-in-hand device of the side; devices of neither side always pulse.</summary>
    public void ActivateControllerRumble(float duration, float amplitude, Handedness handedness)
    {
        _heldDevices.Clear();
        InputDevices.GetDevicesWithCharacteristics(InputDeviceCharacteristics.HeldInHand, _heldDevices);
        bool left = handedness is Handedness.Left or Handedness.Both;
        bool right = handedness is Handedness.Right or Handedness.Both;
        foreach (var device in _heldDevices)
        {
            var ch = device.Characteristics;
            if ((ch & InputDeviceCharacteristics.Left) != 0 && !left) continue;
            if ((ch & InputDeviceCharacteristics.Right) != 0 && !right) continue;
            if (device.TryGetHapticCapabilities(out var caps) && caps.SupportsImpulse) device.SendHapticImpulse(0, amplitude, duration);
        }
    }

    private static XRDeviceType SideOf(IController controller) =>
        controller.ControllerHandedness == Handedness.Left ? XRDeviceType.ControllerLeft : XRDeviceType.ControllerRight;

    private Transform? PresetOrProxy(IController controller, XRDeviceType type)
    {
        var preset = type == XRDeviceType.ControllerLeft ? LeftControllerTransform : RightControllerTransform;
        if (preset is not null) return preset;
        return controller.Visualizer?.GameObjectProxy?.Transform;
    }
}
