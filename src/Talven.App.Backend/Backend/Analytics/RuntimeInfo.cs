using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;

namespace Talven.Backend.Analytics;

/// <summary>The identity of this run, attached to every analytics event.</summary>
public class RuntimeInfo
{
    private static readonly object Gate = new();
    private static RuntimeInfo? _instance;
    private static Action<RuntimeInfo>? _pending;
    private static bool _creationPosted;

    static RuntimeInfo() => StaticResets.Register("Analytics.RuntimeInfo", () =>
    {
        lock (Gate)
        {
            _instance = null;
            _pending = null;
            _creationPosted = false;
        }
    });

    public string LaunchId;
    public ClientInformation AppInfo;

    public RuntimeInfo(string launchId, ClientInformation appInfo)
    {
        LaunchId = launchId;
        AppInfo = appInfo;
    }

    public static RuntimeInfo? Current
    {
        get
        {
            lock (Gate) return _instance;
        }
    }

    /// <summary>
    /// A handler added while the run information exists is called at once and not kept; otherwise it waits
    /// for the information. The information is made on first use, from the main thread only.
    /// </summary>
    public static event Action<RuntimeInfo> OnInfoSetup
    {
        add
        {
            var current = CurrentOrCreate();
            if (current is not null)
            {
                value(current);
                return;
            }
            lock (Gate)
            {
                if (_instance is null)
                {
                    _pending += value;
                    value = null!;
                }
            }
            if (value is not null) value(Current!);
        }
        remove
        {
            lock (Gate) _pending -= value;
        }
    }

    /// <summary>Makes the run information from an identity component and hands it to the waiting handlers.</summary>
    public static void OnInfoCreated(ApplicationInformationUtility identity) =>
        SetCurrent(new RuntimeInfo(identity.UniqueLaunchId, identity.ClientInformation));

    private static RuntimeInfo? CurrentOrCreate()
    {
        var current = Current;
        if (current is not null) return current;
        if (EngineLoop.IsMainThread)
        {
            OnInfoCreated(ApplicationInformationUtility.Instance);
            return Current;
        }
        // Only the main thread may find or create the identity component; events made elsewhere wait for it.
        lock (Gate)
        {
            if (_creationPosted) return null;
            _creationPosted = true;
        }
        EngineLoop.Post(() =>
        {
            if (Current is null) OnInfoCreated(ApplicationInformationUtility.Instance);
        });
        return null;
    }

    private static void SetCurrent(RuntimeInfo info)
    {
        Action<RuntimeInfo>? waiting;
        lock (Gate)
        {
            _instance = info;
            waiting = _pending;
            _pending = null;
        }
        waiting?.Invoke(info);
    }
}
