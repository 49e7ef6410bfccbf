/*
 * Forwards text and exceptions unchanged to the engine's log, named in full because the Log method
 * here hides that class.
 */
using Talven.Engine;

namespace Talven.ContentProcessingModule.Util;

/// <summary>The content-processing module's log facade.</summary>
public static class CPM
{
    public static void Log(string text) => Talven.Engine.Log.Info(text);

    public static void LogError(string text) => Talven.Engine.Log.Error(text);

    public static void LogException(Exception exception) => Talven.Engine.Log.Exception(exception);
}
