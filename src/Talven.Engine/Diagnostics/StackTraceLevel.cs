namespace Talven.Engine;

public enum StackTraceLevel
{
    None = 0,
    ScriptOnly = 1,
    Full = 2,
}
