namespace Talven.Foundation.Runtime;

/// <summary>Where a threaded routine takes its first step.</summary>
public enum ThreadType
{
    EngineThread = 0,
    BackgroundThread = 1,
}
