using System.Reflection;
using System.Runtime.InteropServices;

namespace Talven.Engine;

// Facts about the running application and device. Every one is settable so a host or a test can
// stage a different platform; the reset puts back what this machine reports.
public static partial class Application
{
    public const string DataFolderVariable = "TALVEN_DATA";
    private const string DeviceIdFileName = "device-id.txt";

    private static readonly object Gate = new();
    private static readonly List<Action> BeforeFirstSceneLoadHooks = new();
    private static string? _persistentDataPath;
    private static string? _temporaryCachePath;
    private static string? _version;
    private static string? _dataPath;
    private static string? _streamingAssetsPath;
    private static string? _deviceModel;
    private static string? _deviceUniqueIdentifier;
    private static string? _deviceIdFolder;
    private static bool _ranBeforeFirstSceneLoad;

    static Application() => StaticResets.Register("Engine.Application", Reset);

    /// <summary>
    /// The folder for data that outlives the process. Defaults to $TALVEN_DATA when set, else
    /// LocalApplicationData/TalvenXR. Setting null goes back to the default.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            lock (Gate) return _persistentDataPath ??= DefaultPersistentDataPath();
        }
        set
        {
            lock (Gate) _persistentDataPath = value == null ? null : Path.GetFullPath(value);
        }
    }

    /// <summary>A folder for caches the application may lose; defaults to the system temp folder/TalvenXR.</summary>
    public static string TemporaryCachePath
    {
        get
        {
            lock (Gate) return _temporaryCachePath ??= CreatedFolder(Path.Combine(Path.GetTempPath(), ProductName), "temporary cache");
        }
        set
        {
            lock (Gate) _temporaryCachePath = value == null ? null : CreatedFolder(Path.GetFullPath(value), "temporary cache");
        }
    }

    /// <summary>The folder of the application's own files; the program's folder unless a host sets another.</summary>
    public static string DataPath
    {
        get => _dataPath ??= AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        set => _dataPath = value == null ? null : Path.GetFullPath(value);
    }

    /// <summary>Files shipped beside the program for reading as they are: "StreamingAssets" under <see cref="DataPath"/>.</summary>
    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ??= Path.Combine(DataPath, "StreamingAssets");
        set => _streamingAssetsPath = value == null ? null : Path.GetFullPath(value);
    }

    public static string ProductName { get; set; } = "TalvenXR";

    public static string CompanyName { get; set; } = "Talven";

    /// <summary>The entry assembly's informational version without build metadata, else "1.0.0".</summary>
    public static string Version
    {
        get => _version ??= DefaultVersion();
        set => _version = value;
    }

    public static RuntimePlatform Platform { get; set; } = DetectPlatform();

    /// <summary>A short lower-case name of <see cref="Platform"/>: "windows", "osx", "linux", "android", "ios"...</summary>
    public static string PlatformId => Platform switch
    {
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "windows",
        RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => "osx",
        RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor => "linux",
        RuntimePlatform.Android => "android",
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.VisionOS => "visionos",
        RuntimePlatform.WebGLPlayer => "webgl",
        _ => Platform.ToString().ToLowerInvariant(),
    };

    /// <summary>The hardware model text (for example the firmware's product name), "PC" when unknown; a running headset's model while one runs.</summary>
    public static string DeviceModel
    {
        get => XR.XRDisplay.IsRunning && XR.XRDisplay.HeadsetModel is { } headset ? headset : _deviceModel ??= DetectDeviceModel();
        set => _deviceModel = value;
    }

    /// <summary>
    /// A GUID that identifies this installation, made on first use and kept in the persistent data
    /// folder so it stays the same across runs. Settable to stage another device.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                string folder = _persistentDataPath ??= DefaultPersistentDataPath();
                if (_deviceUniqueIdentifier == null || _deviceIdFolder != folder)
                {
                    _deviceUniqueIdentifier = LoadOrCreateDeviceId(folder);
                    _deviceIdFolder = folder;
                }
                return _deviceUniqueIdentifier;
            }
        }
        set
        {
            lock (Gate)
            {
                _deviceUniqueIdentifier = value;
                _deviceIdFolder = _persistentDataPath ??= DefaultPersistentDataPath();
            }
        }
    }

    public static string DeviceName { get; set; } = Environment.MachineName;

    public static string SystemUserName { get; set; } = Environment.UserName;

    public static string OperatingSystem { get; set; } = RuntimeInformation.OSDescription;

    public static int SystemMemorySizeMB { get; set; } = DetectMemoryMB();

    /// <summary>"X64", "Arm64"...</summary>
    public static string CpuArchitecture { get; set; } = RuntimeInformation.OSArchitecture.ToString();

    /// <summary>The rendering back end's API name; "Null" when headless.</summary>
    public static string GraphicsApi { get; set; } = "Null";

    public static bool IsEditor { get; set; }

    public static bool IsDebugBuild { get; set; }

    /// <summary>Frames per second the loop aims for; -1 means the platform default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static bool RunInBackground { get; set; }

    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public static bool IsFocused { get; set; } = true;

    public static bool IsPaused { get; set; }

    /// <summary>The last address given to <see cref="OpenURL"/>.</summary>
    public static string? LastOpenedUrl { get; private set; }

    /// <summary>Raised by <see cref="OpenURL"/>; a desktop host attaches a handler that opens a browser.</summary>
    public static event Action<string>? UrlOpenRequested;

    /// <summary>
    /// Asks the host to open an address. The engine itself never starts a process: it records the
    /// address and raises <see cref="UrlOpenRequested"/>.
    /// </summary>
    public static void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("[Application] OpenURL called without an address");
            return;
        }
        LastOpenedUrl = url;
        var handlers = UrlOpenRequested;
        if (handlers == null) return;
        foreach (Action<string> handler in handlers.GetInvocationList())
        {
            try
            {
                handler(url);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    /// <summary>Adds a hook that runs once, before the first scene loads.</summary>
    public static void RegisterBeforeFirstSceneLoad(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        lock (Gate) BeforeFirstSceneLoadHooks.Add(hook);
    }

    public static bool HasRunBeforeFirstSceneLoad
    {
        get { lock (Gate) return _ranBeforeFirstSceneLoad; }
    }

    /// <summary>
    /// Runs the registered hooks in order, once per process (or per reset); later calls do nothing.
    /// A hook that throws is logged and the rest still run.
    /// </summary>
    public static void RunBeforeFirstSceneLoad()
    {
        Action[] hooks;
        lock (Gate)
        {
            if (_ranBeforeFirstSceneLoad) return;
            _ranBeforeFirstSceneLoad = true;
            hooks = BeforeFirstSceneLoadHooks.ToArray();
        }
        foreach (var hook in hooks)
        {
            try
            {
                hook();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            _persistentDataPath = null;
            _temporaryCachePath = null;
            _version = null;
            _dataPath = null;
            _streamingAssetsPath = null;
            _deviceModel = null;
            _deviceUniqueIdentifier = null;
            _deviceIdFolder = null;
            _ranBeforeFirstSceneLoad = false;
            BeforeFirstSceneLoadHooks.Clear();
        }
        ProductName = "TalvenXR";
        CompanyName = "Talven";
        Platform = DetectPlatform();
        DeviceName = Environment.MachineName;
        SystemUserName = Environment.UserName;
        OperatingSystem = RuntimeInformation.OSDescription;
        SystemMemorySizeMB = DetectMemoryMB();
        CpuArchitecture = RuntimeInformation.OSArchitecture.ToString();
        GraphicsApi = "Null";
        IsEditor = false;
        IsDebugBuild = false;
        TargetFrameRate = -1;
        RunInBackground = false;
        InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        IsFocused = true;
        IsPaused = false;
        LastOpenedUrl = null;
        UrlOpenRequested = null;
        ResetQuitState();
    }

    private static string DefaultPersistentDataPath()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(DataFolderVariable);
        string path;
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            path = Path.GetFullPath(fromEnvironment);
        }
        else
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(local)) local = Path.GetTempPath();
            path = Path.Combine(local, "TalvenXR");
        }
        return CreatedFolder(path, "data");
    }

    // The application owns these folders: a fresh machine has none of them, and what uses one expects it there.
    private static string CreatedFolder(string path, string what)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Application] Could not create the {what} folder {path}: {ex.Message}");
        }
        return path;
    }

    private static string DefaultVersion()
    {
        string? version = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(version)) return "1.0.0";
        int plus = version.IndexOf('+');
        return plus > 0 ? version[..plus] : version;
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (System.OperatingSystem.IsWindows()) return RuntimePlatform.WindowsPlayer;
        if (System.OperatingSystem.IsMacOS()) return RuntimePlatform.OSXPlayer;
        if (System.OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
        if (System.OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
        if (System.OperatingSystem.IsBrowser()) return RuntimePlatform.WebGLPlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    private static string DetectDeviceModel()
    {
        if (System.OperatingSystem.IsLinux())
        {
            try
            {
                string name = File.ReadAllText("/sys/devices/virtual/dmi/id/product_name").Trim();
                if (name.Length > 0) return name;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        if (System.OperatingSystem.IsMacOS()) return "Mac";
        return "PC";
    }

    private static int DetectMemoryMB()
    {
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }

    private static string LoadOrCreateDeviceId(string folder)
    {
        string path = Path.Combine(folder, DeviceIdFileName);
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var stored))
                return stored.ToString("D");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Application] Could not read {path}: {ex.Message}");
        }

        string id = Guid.NewGuid().ToString("D");
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllText(path, id);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Application] Could not store the device id in {path}: {ex.Message}; it will change next run");
        }
        return id;
    }
}
