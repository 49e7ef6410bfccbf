using System.Collections;
using Talven.Engine;

namespace Talven.Foundation.Runtime;

/// <summary>Routines whose steps move between the main thread and the thread pool by yielding a marker.</summary>
public static class TWCoroutines
{
    /// <summary>Yield this to run the next step on a pool thread.</summary>
    public static readonly object ToBackgorundThread = new();

    /// <summary>Yield this to run the next step on the main thread.</summary>
    public static readonly object ToEngineThread = new();

    public static Routine StartCoroutine(IEnumerator routine, ThreadType startOnThread = ThreadType.EngineThread) =>
        CoroutineRunner.StartCoroutine(new ThreadedCoroutine(routine, startOnThread));

    public static void StopCoroutine(object? handle)
    {
        if (handle is Routine routine) CoroutineRunner.StopCoroutine(routine);
    }
}
