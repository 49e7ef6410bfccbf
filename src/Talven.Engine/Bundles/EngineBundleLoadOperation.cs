namespace Talven.Engine;

/// <summary>The opening of an engine bundle; poll it each frame or await <see cref="Task"/>.</summary>
public sealed class EngineBundleLoadOperation
{
    private volatile float _progress;

    public float Progress { get => _progress; internal set => _progress = value; }

    public Task<EngineBundle> Task { get; private set; } = null!;

    public bool IsDone => Task.IsCompleted;

    /// <summary>The bundle, or none while opening or when it failed.</summary>
    public EngineBundle? Bundle => Task.IsCompletedSuccessfully ? Task.Result : null;

    public Exception? Exception => Task.Exception?.GetBaseException();

    internal void Run(Task<EngineBundle> work)
    {
        Task = work;
        work.ContinueWith(_ => Progress = 1f, TaskScheduler.Default);
    }
}
