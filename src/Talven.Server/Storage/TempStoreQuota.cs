/*
 * Admits one holder at a time per instance, whichever user is storing; disposing the turn from
 * EnterAsync admits the next.
 */
namespace Talven.Server.Storage;

/// <summary>The turn in which one temporary store is counted against its user's quota and recorded.</summary>
public sealed class TempStoreQuota
{
    private readonly SemaphoreSlim _gate = new(1, 1);

    public static string RefusalText(long used, long adding, long limit) =>
        $"Temporary data quota exceeded: this user keeps {used} bytes, {adding} more would pass the limit of {limit} bytes. Older data expires, or store under the same key to replace it.";

    public async Task<IDisposable> EnterAsync(CancellationToken ct)
    {
        // Cancellation while waiting throws before a turn exists, leaving nothing to release.
        await _gate.WaitAsync(ct);
        return new Turn(_gate);
    }

    private sealed class Turn(SemaphoreSlim gate) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            // Only the first Dispose releases; a second could admit two holders at once.
            if (Interlocked.Exchange(ref _done, 1) == 0) gate.Release();
        }
    }
}
