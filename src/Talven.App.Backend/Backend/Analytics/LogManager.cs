using Talven.Engine;

namespace Talven.Backend.Analytics;

/// <summary>Installs <see cref="TalvenLogger"/> in front of the engine log and sets the stack-trace levels.</summary>
public class LogManager : Component
{
    [SerializeField] private List<FilterRule> _filterRules = new();

    public List<FilterRule> FilterRules
    {
        get => _filterRules;
        set => _filterRules = value ?? new List<FilterRule>();
    }

    protected override void Awake()
    {
        // One logger per run: a second manager (a scene built again) would send every error twice.
        if (Application.IsEditor || Log.Handler is TalvenLogger) return;
        Log.Info("[LogManager] Setting up TalvenXR logger");
        SetStackTraceLevels(Application.IsDebugBuild);
        Log.Handler = new TalvenLogger(_filterRules);
    }

    public static void SetStackTraceLevels(bool debugBuild)
    {
        Log.SetStackTraceLevel(LogType.Error, StackTraceLevel.ScriptOnly);
        Log.SetStackTraceLevel(LogType.Assert, StackTraceLevel.ScriptOnly);
        Log.SetStackTraceLevel(LogType.Warning, debugBuild ? StackTraceLevel.ScriptOnly : StackTraceLevel.None);
        Log.SetStackTraceLevel(LogType.Log, debugBuild ? StackTraceLevel.ScriptOnly : StackTraceLevel.None);
        Log.SetStackTraceLevel(LogType.Exception, StackTraceLevel.ScriptOnly);
    }
}
