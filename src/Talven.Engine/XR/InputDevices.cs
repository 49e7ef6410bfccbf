namespace Talven.Engine.XR;

/// <summary>
/// The connected XR input devices. Providers connect and disconnect device states and are polled in
/// the input phase; tracked-pose drivers follow right after.
/// </summary>
public static class InputDevices
{
    private static readonly List<XRDeviceState> Connected = new();
    private static readonly List<IXRDeviceProvider> Providers = new();
    private static bool _hooked;

    static InputDevices() => StaticResets.Register("Engine.XR.InputDevices", Reset);

    public static event Action<InputDevice>? DeviceConnected;

    public static event Action<InputDevice>? DeviceDisconnected;

    public static void GetDevices(List<InputDevice> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var s in Connected) into.Add(new InputDevice(s));
    }

    /// <summary>Every connected device that has all the given characteristics.</summary>
    public static void GetDevicesWithCharacteristics(InputDeviceCharacteristics characteristics, List<InputDevice> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var s in Connected)
            if ((s.Characteristics & characteristics) == characteristics) into.Add(new InputDevice(s));
    }

    public static void GetDevicesAtXRNode(XRNode node, List<InputDevice> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var s in Connected)
            if (s.Node == node) into.Add(new InputDevice(s));
    }

    /// <summary>The first device at a node; an invalid handle when there is none.</summary>
    public static InputDevice GetDeviceAtXRNode(XRNode node)
    {
        foreach (var s in Connected)
            if (s.Node == node) return new InputDevice(s);
        return default;
    }

    public static InputDevice Connect(XRDeviceState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (state.IsConnected) return new InputDevice(state);
        EnsureHook();
        state.IsConnected = true;
        Connected.Add(state);
        var device = new InputDevice(state);
        Raise(DeviceConnected, device);
        return device;
    }

    public static void Disconnect(XRDeviceState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!Connected.Remove(state)) return;
        var device = new InputDevice(state);
        Raise(DeviceDisconnected, device);
        state.IsConnected = false;
    }

    public static void AddProvider(IXRDeviceProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        EnsureHook();
        if (!Providers.Contains(provider)) Providers.Add(provider);
    }

    public static void RemoveProvider(IXRDeviceProvider provider) => Providers.Remove(provider);

    private static void Raise(Action<InputDevice>? handlers, InputDevice device)
    {
        try { handlers?.Invoke(device); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void EnsureHook()
    {
        if (_hooked) return;
        _hooked = true;
        EngineLoop.RegisterHook(FramePhase.Input, "XR.Devices", Poll, FrameOrder.XRDevices);
    }

    private static void Poll()
    {
        for (int i = 0; i < Providers.Count; i++)
        {
            try { Providers[i].UpdateDevices(); }
            catch (Exception e) { Log.Exception(e); }
        }
        TrackedPoseDriver.ApplyAll(TrackedPoseDriver.UpdateKind.Update);
    }

    private static void Reset()
    {
        foreach (var s in Connected) s.IsConnected = false;
        Connected.Clear();
        Providers.Clear();
        DeviceConnected = null;
        DeviceDisconnected = null;
        _hooked = false;
        EngineLoop.UnregisterHook(FramePhase.Input, "XR.Devices");
    }
}
