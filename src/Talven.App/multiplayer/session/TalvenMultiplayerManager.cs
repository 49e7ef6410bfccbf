using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Multiplayer.Session;

/// <summary>
/// The session side of multiplayer. So far only what the login needs: it takes the workspace's network
/// parameters from its application settings.
/// </summary>
public class TalvenMultiplayerManager : MonoSingleton<TalvenMultiplayerManager>
{
    public ApplicationSettings? NetworkParameters { get; private set; }

    public void SetNetworkParameters(ApplicationSettings? settings)
    {
        NetworkParameters = settings;
        Log.Info("[Multiplayer] Network parameters set" + (settings is null ? " to none" : " for game version " + settings.networkGameVersion));
    }
}
