using System.Runtime.CompilerServices;

namespace Talven.Engine;

/// <summary>
/// A scene load or unload that runs over frames. Progress stops at 0.9 while activation is held back;
/// the operation can be awaited on the main thread.
/// </summary>
public sealed class SceneLoadOperation
{
    private readonly TaskCompletionSource<Scene?> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>While false, a load waits at 0.9 instead of building the scene.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public int Priority { get; set; }

    /// <summary>The scene that was loaded or unloaded, once done.</summary>
    public Scene? Scene { get; private set; }

    public event Action<SceneLoadOperation>? Completed;

    public Task<Scene?> Task => _done.Task;

    public TaskAwaiter<Scene?> GetAwaiter() => _done.Task.GetAwaiter();

    internal void Complete(Scene? scene, Exception? error = null)
    {
        if (IsDone) return;
        Scene = scene;
        Progress = 1f;
        IsDone = true;
        if (error is null) _done.TrySetResult(scene);
        else _done.TrySetException(error);
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
