using Talven.Engine;

namespace Talven.Avatars;

/// <summary>One hand model of an avatar; its visuals are where gloves go.</summary>
public class AvatarHand : Component
{
    [SerializeField] private AvatarHandVisuals? _avatarHandVisuals;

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

    public void UpdateHandVisibility() => _avatarHandVisuals?.SetVisualsEnabled(HandVisible);

    public void SetVisualsEnabled(bool enabled) => _avatarHandVisuals?.SetVisualsEnabled(enabled);

    protected override void OnDestroy() => OnVisibilityChanged = null;
}
