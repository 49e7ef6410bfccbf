using System.Reflection;
using Newtonsoft.Json.Linq;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.App.Startup;

/// <summary>
/// The first component of every build: publishes the platform holder from the build's configuration,
/// tags analytics with the device, keeps the set-up objects across scene loads and releases the callbacks
/// that waited for the platform.
/// </summary>
public class PlatformSpecificSetup : Component
{
    public const string PackageInfoFileName = "packageinfo.json";
    private const string EditorToolFolder = "Assets/Modules/ContentProcessingModule/ContentProcessingModule/Bin";

    [SerializeField] private PlatformState.Type _platform;
    [SerializeField] private PlatformState.SubState _initialPlatformSubState;
    [SerializeField] private bool _simulateIphoneInEditor;
    public List<SceneObject?> ObjectsToKeepAfterLoad = new();
    public bool AllowLocalAvatarHands = true;
    public bool EquipmentVisibleOnSelf;
    public SceneObject? ModelLayerUiTemplate;

    /// <summary>The in-session menu of this platform, which the composition root initialises.</summary>
    public InSessionMenuSetup? InSessionMenu;

    private static Action<PlatformSpecificSetup>? _readyQueue;

    static PlatformSpecificSetup() => StaticResets.Register("App.PlatformSpecificSetup", () =>
    {
        Instance = null;
        State = null;
        _readyQueue = null;
    });

    public static PlatformSpecificSetup? Instance { get; private set; }

    public static PlatformState? State { get; private set; }

    /// <summary>The revision the build was made from; empty when the build does not say.</summary>
    public static string GitHash => BuildConstants.GitHashProject;

    /// <summary>Sets the build's configuration; a scene does this before the object is activated.</summary>
    public void Configure(PlatformState.Type platform, PlatformState.SubState subState = PlatformState.SubState.Virtual, bool simulateIphoneInEditor = false)
    {
        _platform = platform;
        _initialPlatformSubState = subState;
        _simulateIphoneInEditor = simulateIphoneInEditor;
    }

    public PlatformState.Type PlatformType
    {
        get
        {
            if (_platform == PlatformState.Type.Unknown)
                Log.Warning("[PlatformSpecificSetup] Platform is set to unknown, please assign correct value on the exposed platform variable", this);
            return _platform;
        }
    }

    /// <summary>Runs the callback with the set-up at once when it exists, else once the platform is set up.</summary>
    public static void RunWhenPlatformReady(Action<PlatformSpecificSetup> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var instance = Instance;
        if (instance is not null && !instance.IsDestroyed)
        {
            callback(instance);
            return;
        }
        Action<PlatformSpecificSetup>? seen, next;
        do
        {
            seen = _readyQueue;
            next = (Action<PlatformSpecificSetup>?)Delegate.Combine(seen, callback);
        }
        while (Interlocked.CompareExchange(ref _readyQueue, next, seen) != seen);
    }

    public static string GetContentProcessingBinaryPath(string executable)
    {
        if (Application.IsEditor)
            return Path.Combine(EditorToolFolder, GetPlatformSpecificDirectory(), GetPlatformSpecificExecutable(executable));
        string folder = Instance?._platform == PlatformState.Type.Mac
            ? Path.Combine(Application.DataPath, "MacOS", "Resources")
            : Application.StreamingAssetsPath;
        return Path.Combine(folder, GetPlatformSpecificExecutable(executable));
    }

    public static string GetPlatformSpecificDirectory() => Application.Platform == RuntimePlatform.OSXEditor ? "Mac" : "PC";

    // Only Windows programs carry the extension; on Linux and macOS the tools are named as they are.
    public static string GetPlatformSpecificExecutable(string executable) =>
        Application.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor ? executable + ".exe" : executable;

    public static string GetPlatformPathFromEditor(string platform)
    {
        string data = Application.DataPath;
        int cut = data.LastIndexOf("Assets", StringComparison.Ordinal);
        return Path.Combine(cut >= 0 ? data[..cut] : data, "PlatformFiles", platform);
    }

    public T? GetSetupObjectWithComponent<T>() where T : Component
    {
        foreach (var kept in ObjectsToKeepAfterLoad)
        {
            if (kept is null || kept.IsDestroyed) continue;
            var found = kept.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public SceneObject? PlatformVersionOfModelLayerUi() => ModelLayerUiTemplate;

    protected override void Awake()
    {
        Instance = this;
        Log.Info("[PlatformSpecificSetup] PlatformSpecificSetup Awake");
        var state = new PlatformState(_platform, _initialPlatformSubState, _simulateIphoneInEditor);
        State = state;
        state.IsEditor.SetWithoutNotify(Application.IsEditor);
        state.Publish(true);

        BaseAnalyticsEvent.AddPersistentEntry("Platform", _platform.ToString().ToLowerInvariant(), true);
        BaseAnalyticsEvent.AddPersistentEntry("OS Version", Application.OperatingSystem, true);
        BaseAnalyticsEvent.AddPersistentEntry("Device Model", Application.DeviceModel, true);
        BaseAnalyticsEvent.AddPersistentEntry("Device Architecture", Application.CpuArchitecture, true);
        if (!string.IsNullOrWhiteSpace(GitHash)) BaseAnalyticsEvent.AddPersistentEntry("GitHash", GitHash, true);

        DontDestroyOnLoad(SceneObject);
        foreach (var kept in ObjectsToKeepAfterLoad)
            if (kept is not null && !kept.IsDestroyed) DontDestroyOnLoad(kept);

        var queued = Interlocked.Exchange(ref _readyQueue, null);
        queued?.Invoke(this);

        AddPackageInfoToAnalytics();
    }

    public static void AddPackageInfoToAnalytics()
    {
        try
        {
            string text = File.ReadAllText(Path.Combine(Application.StreamingAssetsPath, PackageInfoFileName));
            if (JObject.Parse(text).SelectToken("$.packageMethod") is JValue { Value: string method } && method.Length > 0)
                BaseAnalyticsEvent.AddPersistentEntry("PackageInfo", method, true);
        }
        catch (Exception)
        {
            // Builds without package information are normal.
        }
    }
}
