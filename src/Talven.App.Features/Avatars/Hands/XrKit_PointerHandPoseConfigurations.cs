/*
 * Picks the hand pose for the pointer on the same object, afresh on each GetConfiguration call.
 * The pointer's current target is first searched for an overrider, on itself or its parents, and a
 * pose found there is returned at once. Otherwise the entry with the highest priority among those
 * whose layer mask fits the target gives the pose. A pose blocker found in Awake switches that
 * second step off and on through its event, until OnDestroy unsubscribes.
 */
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Manipulation;

namespace Talven.Avatars.Hands;

/// <summary>
/// A pointer's poses by the layer of what it focuses; an overrider on the focused object wins, and while the
/// pose blocker blocks only overrides count.
/// </summary>
public class XrKit_PointerHandPoseConfigurations : Component, XrKit_IPointerHandPoseConfiguration
{
    [SerializeField] internal List<Data> _data = new();
    [SerializeField] internal InputAction _grabbableAction = new(7, "Grip Press", AxisType.SingleAxis);

    /// <summary>
    /// Starts out false, so layer entries count until the blocker's event says otherwise.
    /// </summary>
    private bool _skipLayerCheck;
    private XrKit_PointerHandPoseBlocker? _handPoseBlocker;

    protected override void Awake()
    {
        _handPoseBlocker = GetComponent<XrKit_PointerHandPoseBlocker>();
        if (_handPoseBlocker is not null) _handPoseBlocker.PoseBlockUpdated += OnPoseBlockUpdated;
    }

    protected override void OnDestroy()
    {
        if (_handPoseBlocker is not null) _handPoseBlocker.PoseBlockUpdated -= OnPoseBlockUpdated;
    }

    public void OnPoseBlockUpdated(bool block) => _skipLayerCheck = block;

    public HandPoseConfiguration? GetConfiguration()
    {
        var pointer = GetComponent<Pointer>();
        if (pointer is null) return null;
        var focused = pointer.Result.CurrentPointerTarget;
        if (CheckForOverride(focused, pointer) is { } overridden) return overridden;
        if (_skipLayerCheck) return null;
        Data? best = null;
        // The comparison is strict, so of equal priorities the earlier entry stays: 1, 3, 3 picks
        // the second entry. With no match the result is null.
        foreach (var entry in _data)
            if (IsCorrectLayer(focused, entry) && (best is null || entry.handPoseConfiguration.priority > best.handPoseConfiguration.priority)) best = entry;
        return best?.handPoseConfiguration;
    }

    public HandPoseConfiguration? CheckForOverride(SceneObject? focused, Pointer pointer)
    {
        var overrider = focused?.GetComponentInParent<XrKit_HandPoseOverrider>();
        if (overrider is null || overrider.BeingDestroyed || !overrider.GetHandPoseConfiguration(pointer, out var c)) return null;
        var configuration = new HandPoseConfiguration { _priority = c.Priority, _focusStayPose = c.Focus };
        // The overrider supplies only the pose; the input that goes with it is this component's
        // own action. Without a press pose no entry is added.
        if (c.PointerDown is { } down) configuration._pointerDownHandPoses.Add(new PointerDownHandPoseConfiguration(_grabbableAction, down));
        return configuration;
    }

    /// <summary>Without a focused object only an empty mask matches; otherwise the object's layer bit must be set.</summary>
    public static bool IsCorrectLayer(SceneObject? focused, Data entry) =>
        focused is null ? entry.layerMask.Value == 0 : (entry.layerMask.Value & (1 << focused.Layer)) != 0;

    [Serializable]
    public sealed class Data
    {
        [SerializeField] internal LayerMask _layerMask;
        [SerializeField] internal HandPoseConfiguration _handPoseConfiguration = new();

        public LayerMask layerMask => _layerMask;

        public HandPoseConfiguration handPoseConfiguration => _handPoseConfiguration;
    }
}
