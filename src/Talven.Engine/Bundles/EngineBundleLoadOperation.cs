namespace Talven.Engine;

/// <summary>The opening of an engine bundle; poll it each frame or await <see cref="Task"/>.</summary>
public sealed class EngineBundleLoadOperation
{
    private volatile float _progress;

    public float Progress { get => _progress; internal set => _progress = value; }

    public Task<EngineBundle> Task { get; private set; } = null!;

    public bool IsDone => Task.IsCompleted;

    /// <summary>The bundle, or none while opening or when it failed.</summary>
#pragma warning disable RS0030 // the task has completed: reading its result blocks nothing
    public EngineBundle? Bundle => Task.IsCompletedSuccessfully ? Task.Result : null;
#pragma warning restore RS0030

    public Exception? Exception => Task.Exception?.GetBaseException();

    internal void Run(Task<EngineBundle> work)
    {
        Task = work;
        work.ContinueWith(_ => Progress = 1f, TaskScheduler.Default);
    }
}
