using System.Collections;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.ContentProcessingModule.Util;

/// <summary>
/// Sound files loaded as clips for play, by every player of the application: a clip without samples or channels is a
/// failed import, and a clip nobody takes is destroyed.
/// </summary>
public static class AudioClipImport
{
    /// <summary>Loads a sound file into a clip on the main thread's routine runner; cancelling ends it at the next frame.</summary>
    public static Task<(AudioClip? Clip, string? Error)> ImportAudioClip(string filePath, CancellationTokenSource? cancellation)
    {
        var done = new TaskCompletionSource<(AudioClip?, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        CoroutineRunner.StartCoroutine(LoadAudioClip(filePath, done, cancellation));
        return done.Task;
    }

    public static IEnumerator LoadAudioClip(string path, TaskCompletionSource<(AudioClip?, string?)> done, CancellationTokenSource? cancellation)
    {
        var abort = new CancellationTokenSource();
        try
        {
            string full = Path.GetFullPath(path);
            string uri = new Uri(full).AbsoluteUri;
            return FollowClipLoad(AudioClip.LoadAsync(full, abort.Token), uri, done, cancellation, abort);
        }
        catch (Exception e)
        {
            abort.Dispose();
            done.TrySetResult((null, "Could not load audio format of " + path + ": " + e));
            return Enumerable.Empty<object?>().GetEnumerator();
        }
    }

    /// <summary>Waits over frames for a clip being loaded; every clip it does not hand on is destroyed, never left behind.</summary>
    /// <param name="abort">Cancels the load itself when the caller cancels; disposed at the end.</param>
    public static IEnumerator FollowClipLoad(Task<AudioClip> load, string uri, TaskCompletionSource<(AudioClip?, string?)> done,
        CancellationTokenSource? cancellation, CancellationTokenSource? abort)
    {
        using var owned = abort;
        while (true)
        {
            yield return null;
            if (cancellation?.IsCancellationRequested == true)
            {
                abort?.Cancel();
                done.TrySetResult((null, "Load canceled"));
                // A clip that still arrives (or arrived in this very frame) belongs to nobody: it goes at once.
                while (!load.IsCompleted) yield return null;
#pragma warning disable RS0030 // the task has completed: reading its result blocks nothing
                if (load.IsCompletedSuccessfully) EngineObject.Destroy(load.Result);
#pragma warning restore RS0030
                yield break;
            }
            if (load.IsCompleted) break;
        }
        if (load.IsCanceled)
        {
            done.TrySetResult((null, "Load canceled"));
            yield break;
        }
        if (load.Exception is { } failed)
        {
            var error = failed.InnerException ?? failed;
            Log.Error("[Audio] " + error.Message);
            done.TrySetResult((null, "Could not load audio format of " + uri + ": " + error));
            yield break;
        }
#pragma warning disable RS0030 // the task has completed: reading its result blocks nothing
        var clip = load.Result;
#pragma warning restore RS0030
        if (clip is { Samples: > 0, Channels: > 0 })
        {
            done.TrySetResult((clip, null));
            yield break;
        }
        Log.Error("[Audio] Could not import audio format " + uri);
        if (clip is not null) EngineObject.Destroy(clip);
        done.TrySetResult((null, "Could not import audio format " + uri));
    }
}
