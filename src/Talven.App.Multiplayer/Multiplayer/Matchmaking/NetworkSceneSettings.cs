using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Multiplayer.Matchmaking;

/// <summary>Names the scene in which network objects live.</summary>
public sealed class NetworkSceneSettings
{
    private static NetworkSceneSettings? _instance;
    private static readonly List<NetworkSceneSettings> Loaded = new();

    static NetworkSceneSettings() => StaticResets.Register("Matchmaking.NetworkSceneSettings", () =>
    {
        _instance = null;
        Loaded.Clear();
    });

    public NetworkSceneSettings(SceneReference networkSceneReference)
    {
        _networkSceneReference = networkSceneReference;
        Loaded.Add(this);
    }

    private readonly SceneReference _networkSceneReference;

    public SceneReference NetworkSceneReference => _networkSceneReference;

    /// <summary>The settings in use; the first loaded ones when none was made current.</summary>
    public static NetworkSceneSettings? Instance => _instance ??= Loaded.FirstOrDefault();

    public static bool IsInstanced => Instance != null;

    public void Init() => _instance = this;

    public static Scene? NetworkScene =>
        Instance is { } settings
            ? SceneManager.LoadedScenes.FirstOrDefault(s => s.Path == settings._networkSceneReference.scenePath)
            : SceneManager.ActiveScene;

    /// <summary>Loads the network scene additively when it is not loaded, keeping the active scene active.</summary>
    public static void ActivateScene()
    {
        var settings = Instance;
        if (settings == null)
        {
            Log.Warning("[Matchmaking] instance was null");
            return;
        }
        if (SceneManager.LoadedScenes.Any(s => s.Path == settings._networkSceneReference.scenePath)) return;
        var active = SceneManager.ActiveScene;
        SceneManager.LoadScene(settings._networkSceneReference.sceneBuildIndex, LoadSceneMode.Additive);
        SceneManager.SetActiveScene(active);
    }
}
