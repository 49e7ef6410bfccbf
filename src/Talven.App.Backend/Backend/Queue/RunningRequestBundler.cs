using Talven.Backend.Http;
using Talven.Foundation.Runtime;

namespace Talven.Backend.Queue;

/// <summary>
/// Lets identical requests that overlap share one piece of work: the first request for a key starts it,
/// later ones wait for the same outcome and share its progress. A waiter may cancel alone; the work is
/// cancelled when its last waiter has left.
/// </summary>
public class RunningRequestBundler<T>
{
    private readonly Dictionary<string, RunningTaskQueue> _requests = new();

    // A monitor, not an awaited semaphore: nothing awaits while holding it, and cancellation callbacks
    // (which may come from any thread, or synchronously inside a registration) must be able to take it.
    private readonly object _requestLock = new();

    public async Task<T> RequestExecution(string key, Func<CancellationToken, ProgressHolder, Task<T>> taskStartFunc,
        ProgressHolder requesterProgress, CancellationToken requesterToken)
    {
        ArgumentNullException.ThrowIfNull(requesterProgress);
        // An already-cancelled requester neither starts nor cancels any work.
        requesterToken.ThrowIfCancellationRequested();
        RunningTaskQueue queue;
        WaitingTaskHolder holder;
        bool start;
        lock (_requestLock)
        {
            if (!_requests.TryGetValue(key, out queue!))
            {
                queue = new RunningTaskQueue(this, key);
                _requests.Add(key, queue);
            }
            start = queue.RegisterHolder(requesterToken, requesterProgress, out holder);
        }
        if (start) queue.RequestExecution(taskStartFunc);
        return await holder.CompletionSource.Task;
    }

    public Task DetachQueue(string key)
    {
        lock (_requestLock) _requests.Remove(key);
        return Task.CompletedTask;
    }

    // Removes the key only while it still names this queue, so a newer run under the same key stays.
    private void Detach(RunningTaskQueue queue)
    {
        lock (_requestLock)
        {
            if (_requests.TryGetValue(queue.Key, out var current) && ReferenceEquals(current, queue)) _requests.Remove(queue.Key);
        }
    }

    internal bool IsRunning(string key)
    {
        lock (_requestLock) return _requests.ContainsKey(key);
    }

    /// <summary>The shared work of one key.</summary>
    public class RunningTaskQueue
    {
        private readonly string _key;
        private readonly RunningRequestBundler<T> _bundler;
        private readonly List<WaitingTaskHolder> _holders = new();
        private readonly ProgressHolder _innerProgress = new("RunningTaskQueue Inner");
        private bool _ended;

        public CancellationTokenSource? TokenSource;

        public RunningTaskQueue(RunningRequestBundler<T> bundler, string key)
        {
            _bundler = bundler;
            _key = key;
        }

        internal string Key => _key;

        /// <summary>Called under the bundler's lock; true when this registration must start the work.</summary>
        public bool RegisterHolder(CancellationToken requesterToken, ProgressHolder requesterProgress, out WaitingTaskHolder holder)
        {
            holder = new WaitingTaskHolder();
            requesterProgress.AddChild(1, _innerProgress);
            var registered = holder;
            holder.Registration = requesterToken.Register(() => OneRequestCancelled(registered));
            _holders.Add(holder);
            if (TokenSource is not null) return false;
            TokenSource = new CancellationTokenSource();
            return true;
        }

        public void RequestExecution(Func<CancellationToken, ProgressHolder, Task<T>> taskStartFunc)
        {
            CancellationToken token;
            lock (_bundler._requestLock) token = TokenSource?.Token ?? new CancellationToken(true);
            StartRunningTask(taskStartFunc, token).Forget("[Backend]", "Sharing a running request");
        }

        public async Task StartRunningTask(Func<CancellationToken, ProgressHolder, Task<T>> taskStartFunc, CancellationToken token)
        {
            T result = default!;
            Exception? failure = null;
            try
            {
                result = await taskStartFunc(token, _innerProgress);
            }
            catch (Exception e)
            {
                failure = e;
            }
            _bundler.Detach(this);
            WaitingTaskHolder[] holders;
            lock (_bundler._requestLock)
            {
                _ended = true;
                TokenSource?.Dispose();
                TokenSource = null;
                holders = _holders.ToArray();
            }
            // Outside the lock: disposing waits for a running cancellation callback, which takes the lock.
            foreach (var holder in holders) holder.Registration.Dispose();
            _innerProgress.SetFinished();
            foreach (var holder in holders)
            {
                if (failure is OperationCanceledException) holder.CompletionSource.TrySetCanceled();
                else if (failure is not null) holder.CompletionSource.TrySetException(failure);
                else holder.CompletionSource.TrySetResult(result);
            }
        }

        public void OneRequestCancelled(object? state)
        {
            if (state is not WaitingTaskHolder holder) return;
            try { holder.CompletionSource.TrySetCanceled(); }
            catch { /* a waiter's cancellation must never disturb the others */ }
            lock (_bundler._requestLock)
            {
                if (_ended) return;
                _holders.Remove(holder);
                if (_holders.Count > 0) return;
                // Not disposed here: the abandoned work may still be reading its token.
                TokenSource?.Cancel();
                TokenSource = null;
                // Abandoned: later requests for the key start work of their own, never this run's outcome.
                if (_bundler._requests.TryGetValue(_key, out var current) && ReferenceEquals(current, this)) _bundler._requests.Remove(_key);
            }
        }
    }

    /// <summary>One waiter of a shared piece of work.</summary>
    public class WaitingTaskHolder
    {
        public readonly string HolderId = Guid.NewGuid().ToString();
        public CancellationTokenRegistration Registration;
        public readonly TaskCompletionSource<T> CompletionSource = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
