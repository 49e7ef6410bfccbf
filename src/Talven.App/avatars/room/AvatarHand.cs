using System.Numerics;
using Talven.Engine;

namespace Talven.Avatars;

/// <summary>One hand model of an avatar; its visuals are where gloves go.</summary>
public class AvatarHand : Component
{
    [SerializeField] private AvatarHandVisuals? _avatarHandVisuals;
    [SerializeField] private SceneObject? _avatarTablet;
    private bool _tabletVisible;

    public AvatarHandVisuals? AvatarHandVisuals { get => _avatarHandVisuals; set => _avatarHandVisuals = value; }
    public bool HandVisible { get; set; }
    public bool IsLeftHand { get; private set; }

    public event Action<bool>? OnVisibilityChanged;

    public void Setup(bool isLeftHand)
    {
        IsLeftHand = isLeftHand;
        HandVisible = true;
    }

    public void SetHandVisibility(bool visible, bool ignoreCallback)
    {
        HandVisible = visible;
        UpdateHandVisibility();
        if (!ignoreCallback) OnVisibilityChanged?.Invoke(visible);
    }

    public SceneObject? AvatarTablet { get => _avatarTablet; set => _avatarTablet = value; }
    public bool TabletVisible => _tabletVisible;

    /// <summary>A hand holding the tablet shows it; the hand itself shows while visible.</summary>
    public void UpdateHandVisibility()
    {
        _avatarHandVisuals?.SetVisualsEnabled(HandVisible);
        _avatarTablet?.SetActive(_tabletVisible);
    }

    public void SetTabletVisibility(bool visible)
    {
        _tabletVisible = visible;
        UpdateHandVisibility();
    }

    public void SetTabletTransform(Vector3 position, Quaternion rotation) => _avatarTablet?.Transform.SetPositionAndRotation(position, rotation);

    public void SetVisualsEnabled(bool enabled) => _avatarHandVisuals?.SetVisualsEnabled(enabled);

    /// <summary>The visuals show exactly while the tracker is active and the hand is visible.</summary>
    public void SetTrackerVisible(bool trackerActive) => _avatarHandVisuals?.SetVisualsEnabled(trackerActive && HandVisible);

    protected override void OnDestroy() => OnVisibilityChanged = null;
}
