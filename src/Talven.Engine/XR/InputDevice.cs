using System.Numerics;

namespace Talven.Engine.XR;

/// <summary>
/// A handle on one XR input device. A default handle, or one whose device was disconnected, is not
/// valid and reads no values.
/// </summary>
public readonly struct InputDevice : IEquatable<InputDevice>
{
    private readonly XRDeviceState? _state;

    internal InputDevice(XRDeviceState state) => _state = state;

    public bool IsValid => _state is { IsConnected: true };

    public string Name => _state?.Name ?? "";

    public string Manufacturer => _state?.Manufacturer ?? "";

    public InputDeviceCharacteristics Characteristics => _state?.Characteristics ?? InputDeviceCharacteristics.None;

    public bool TryGetFeatureValue(InputFeatureUsage<bool> usage, out bool value)
    {
        value = false;
        return IsValid && _state!.TryGet(usage.Name, out value);
    }

    public bool TryGetFeatureValue(InputFeatureUsage<float> usage, out float value)
    {
        value = 0f;
        return IsValid && _state!.TryGet(usage.Name, out value);
    }

    public bool TryGetFeatureValue(InputFeatureUsage<Vector2> usage, out Vector2 value)
    {
        value = Vector2.Zero;
        return IsValid && _state!.TryGet(usage.Name, out value);
    }

    public bool TryGetFeatureValue(InputFeatureUsage<Vector3> usage, out Vector3 value)
    {
        value = Vector3.Zero;
        return IsValid && usage.Name == CommonUsages.DevicePosition.Name && _state!.TryGetPosition(out value);
    }

    public bool TryGetFeatureValue(InputFeatureUsage<Quaternion> usage, out Quaternion value)
    {
        value = Quaternion.Identity;
        return IsValid && usage.Name == CommonUsages.DeviceRotation.Name && _state!.TryGetRotation(out value);
    }

    /// <summary>A hand joint's world pose (joints 1..26), when the device tracks hands and the joint is tracked.</summary>
    public bool TryGetHandJoint(int joint, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        return IsValid && _state!.TryGetHandJoint(joint, out position, out rotation);
    }

    public bool TryGetHapticCapabilities(out HapticCapabilities capabilities)
    {
        capabilities = _state?.Haptics ?? default;
        return IsValid;
    }

    /// <summary>Plays an impulse; the amplitude is clamped to 0..1 and the duration to 0..10 s.</summary>
    public bool SendHapticImpulse(uint channel, float amplitude, float duration = 1f) => IsValid && _state!.Impulse(channel, amplitude, duration);

    public void StopHaptics()
    {
        if (IsValid) _state!.StopHaptics();
    }

    public bool Equals(InputDevice other) => ReferenceEquals(_state, other._state);

    public override bool Equals(object? obj) => obj is InputDevice d && Equals(d);

    public override int GetHashCode() => _state?.GetHashCode() ?? 0;

    public static bool operator ==(InputDevice a, InputDevice b) => a.Equals(b);

    public static bool operator !=(InputDevice a, InputDevice b) => !a.Equals(b);

    public override string ToString() => IsValid ? $"{Name} ({Characteristics})" : "(no device)";
}
