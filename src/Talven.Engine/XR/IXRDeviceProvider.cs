namespace Talven.Engine.XR;

/// <summary>A source of XR devices (a headset runtime or a simulation), polled once per frame in the input phase.</summary>
public interface IXRDeviceProvider
{
    void UpdateDevices();
}
