using System.Numerics;

namespace Talven.Engine.XR;

/// <summary>
/// The live state of one device as its provider writes it: identity, pose, feature values, hand
/// joints and the haptic impulses it received. Readers go through <see cref="InputDevice"/>.
/// </summary>
public sealed class XRDeviceState
{
    /// <summary>The longest impulse a device plays; longer requests are cut to it.</summary>
    public const float MaxImpulseSeconds = 10f;

    /// <summary>Joint slots: index 0 is unused, 1..26 are wrist, palm and the finger joints.</summary>
    public const int HandJointCount = 27;

    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector2> _axes = new();
    private readonly List<HapticImpulse> _impulses = new();
    private Vector3[]? _jointPositions;
    private Quaternion[]? _jointRotations;
    private bool[]? _jointTracked;

    public XRDeviceState(string name, InputDeviceCharacteristics characteristics, XRNode? node = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Characteristics = characteristics;
        Node = node;
    }

    public string Name { get; }

    public string Manufacturer { get; init; } = "";

    public InputDeviceCharacteristics Characteristics { get; }

    /// <summary>The node the device serves, when it serves one.</summary>
    public XRNode? Node { get; }

    public HapticCapabilities Haptics { get; init; }

    public bool IsConnected { get; internal set; }

    public bool IsTracked { get; private set; }

    public Vector3 Position { get; private set; }

    public Quaternion Rotation { get; private set; } = Quaternion.Identity;

    public IReadOnlyList<HapticImpulse> Impulses => _impulses;

    /// <summary>How many times the haptics were stopped.</summary>
    public int HapticStops { get; private set; }

    /// <summary>Sets the pose; a pose with a NaN or infinite part makes the device untracked and keeps the last good pose.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        if (!IsFinite(position) || !IsFinite(rotation) || rotation.LengthSquared() < 1e-8f)
        {
            IsTracked = false;
            return;
        }
        Position = position;
        Rotation = Quaternion.Normalize(rotation);
        IsTracked = true;
    }

    public void SetTracked(bool tracked) => IsTracked = tracked;

    public void Set(InputFeatureUsage<bool> usage, bool value) => _bools[usage.Name] = value;

    public void Set(InputFeatureUsage<float> usage, float value) => _floats[usage.Name] = float.IsFinite(value) ? value : 0f;

    public void Set(InputFeatureUsage<Vector2> usage, Vector2 value) => _axes[usage.Name] = float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : Vector2.Zero;

    /// <summary>Sets one hand joint; a NaN pose marks the joint untracked.</summary>
    public void SetHandJoint(int joint, Vector3 position, Quaternion rotation)
    {
        if (joint is <= 0 or >= HandJointCount) throw new ArgumentOutOfRangeException(nameof(joint), "Hand joints are 1 to 26.");
        _jointPositions ??= new Vector3[HandJointCount];
        _jointRotations ??= new Quaternion[HandJointCount];
        _jointTracked ??= new bool[HandJointCount];
        bool ok = IsFinite(position) && IsFinite(rotation) && rotation.LengthSquared() > 1e-8f;
        _jointTracked[joint] = ok;
        if (!ok) return;
        _jointPositions[joint] = position;
        _jointRotations[joint] = Quaternion.Normalize(rotation);
    }

    public void ClearHandJoints()
    {
        if (_jointTracked is not null) Array.Clear(_jointTracked);
    }

    internal bool TryGet(string name, out bool value)
    {
        if (name == CommonUsages.IsTracked.Name) { value = IsTracked; return true; }
        return _bools.TryGetValue(name, out value);
    }

    internal bool TryGet(string name, out float value) => _floats.TryGetValue(name, out value);

    internal bool TryGet(string name, out Vector2 value) => _axes.TryGetValue(name, out value);

    internal bool TryGetPosition(out Vector3 value)
    {
        value = Position;
        return IsTracked;
    }

    internal bool TryGetRotation(out Quaternion value)
    {
        value = Rotation;
        return IsTracked;
    }

    internal bool TryGetHandJoint(int joint, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (!IsTracked || _jointTracked is null || joint is <= 0 or >= HandJointCount || !_jointTracked[joint]) return false;
        position = _jointPositions![joint];
        rotation = _jointRotations![joint];
        return true;
    }

    internal bool Impulse(uint channel, float amplitude, float duration)
    {
        if (!IsConnected || !Haptics.SupportsImpulse || channel >= Haptics.NumChannels) return false;
        amplitude = float.IsNaN(amplitude) ? 0f : Math.Clamp(amplitude, 0f, 1f);
        duration = float.IsNaN(duration) ? 0f : Math.Clamp(duration, 0f, MaxImpulseSeconds);
        _impulses.Add(new HapticImpulse(channel, amplitude, duration, Time.UnscaledTime));
        return true;
    }

    internal void StopHaptics() => HapticStops++;

    public void ClearImpulses() => _impulses.Clear();

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
