using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Content.Viewers;

/// <summary>Gives a video player the volume set for the platform it runs on, in percent per platform kind.</summary>
public class PlatformVideoVolumeChanger : Component
{
    [SerializeField] internal AbstractVideoController? _videoController;
    public float pcVolume = 100f;
    public float macVolume = 100f;
    public float iOSVolume = 100f;
    public float vrVolume = 100f;
    public float defaultVolume = 100f;

    /// <summary>The platform's volume as a factor 0..1.</summary>
    public float GetPlatformVolume()
    {
        var platform = TalvenStateManager.GetSingleton<PlatformState>(true);
        float percent = platform?.PlatformType.Value switch
        {
            PlatformState.Type.PC => pcVolume,
            PlatformState.Type.VR => vrVolume,
            PlatformState.Type.iOS => iOSVolume,
            PlatformState.Type.Mac => macVolume,
            _ => defaultVolume,
        };
        return percent / 100f;
    }

    protected override void OnEnable()
    {
        if (_videoController) _videoController!.Volume = GetPlatformVolume();
    }
}
