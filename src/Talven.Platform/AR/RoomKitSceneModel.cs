using Talven.Engine;

namespace Talven.Platform.AR;

/// <summary>The room kit's scene-model behaviour; while enabled on a headset without a room model it complains once.</summary>
public sealed class RoomKitSceneModel : Component
{
    private bool _warned;

    protected override void Update()
    {
        if (_warned || EnvironmentRaycastManager.IsSupported) return;
        _warned = true;
        Log.Warning("[RoomKit] This headset has no room model.");
    }
}
