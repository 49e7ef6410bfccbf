using Talven.Engine;

namespace Talven.Launch;

/// <summary>The browser in which the user marks training spaces for download before going offline.</summary>
public class DownloadSpaceOfflineBrowser : Component
{
    public void ActivateMenu()
    {
        Log.Info("[Launch] Offline download menu opened");
        SceneObject.SetActive(true);
    }
}
