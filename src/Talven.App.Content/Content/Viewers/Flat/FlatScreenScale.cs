using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Content.Viewers.Flat;

/// <summary>
/// Enlarges its object on a flat screen. An item's buttons have a world size chosen for a headset, where the user
/// steps up to the item; on a desktop's narrower view the same size reads too small.
/// </summary>
public class FlatScreenScale : Component
{
    public const float DesktopScale = 1.5f;

    [SerializeField] internal float _scale = DesktopScale;

    // A set scale, not a multiplied one: a copy of an enlarged object must not grow again.
    protected override void Awake() => TalvenStateManager.WaitForSingleton<PlatformState>(this, () =>
    {
        if (TalvenStateManager.GetSingleton<PlatformState>(true)?.Is2dPlatform.Value == true) Transform.LocalScale = new Vector3(_scale);
    });

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);
}
