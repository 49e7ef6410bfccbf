using System.Runtime.CompilerServices;

namespace Talven.Engine.Gltf;

/// <summary>Continues an async method on the engine's main thread (at once when already there).</summary>
internal static class MainThread
{
    public static SwitchAwaitable SwitchAsync(CancellationToken ct) => new(ct);

    internal readonly struct SwitchAwaitable(CancellationToken ct) : INotifyCompletion
    {
        public SwitchAwaitable GetAwaiter() => this;

        public bool IsCompleted => EngineLoop.IsMainThread && SynchronizationContext.Current == EngineLoop.Context;

        public void OnCompleted(Action continuation) => EngineLoop.Post(continuation);

        public void GetResult() => ct.ThrowIfCancellationRequested();
    }
}
