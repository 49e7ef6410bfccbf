using Talven.Engine;

namespace Talven.Platform.Processes;

/// <summary>Every program still running, so quitting (or a test's reset) leaves none behind.</summary>
internal static class ProcessRegistry
{
    private static readonly HashSet<RunningProcess> Live = new();
    private static bool _quitHooked;
    private static bool _exitHooked;

    static ProcessRegistry() => StaticResets.Register("Platform.Processes", () => { KillAll(); _quitHooked = false; });

    public static int Count
    {
        get { lock (Live) return Live.Count; }
    }

    public static void Add(RunningProcess p)
    {
        lock (Live)
        {
            Live.Add(p);
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
            }
        }
        if (!_quitHooked && EngineLoop.IsMainThread)
        {
            _quitHooked = true;
            EngineLoop.Quitting += KillAll;
        }
    }

    public static void Remove(RunningProcess p)
    {
        lock (Live) Live.Remove(p);
    }

    public static void KillAll()
    {
        RunningProcess[] all;
        lock (Live) { all = Live.ToArray(); Live.Clear(); }
        foreach (var p in all) p.Kill();
    }
}
