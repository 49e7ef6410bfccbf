namespace Talven.Platform.WebView;

/// <summary>
/// The newest of frames numbered as they arrive and offered from several threads: decodes run side by side, and one
/// that finishes late must not replace a newer picture (a still page sends no later frame to put it right).
/// </summary>
internal sealed class NewestFrame<T> where T : class
{
    private sealed record Entry(long Number, T Frame);

    private Entry? _waiting;
    private long _taken;

    /// <summary>Keeps the frame for the next <see cref="Take"/> unless a newer one waits or was taken already.</summary>
    public void Offer(long number, T frame)
    {
        var entry = new Entry(number, frame);
        while (true)
        {
            var waiting = Volatile.Read(ref _waiting);
            if (number <= Interlocked.Read(ref _taken) || waiting is not null && waiting.Number >= number) return;
            if (Interlocked.CompareExchange(ref _waiting, entry, waiting) == waiting) return;
        }
    }

    /// <summary>The frame waiting, if it is newer than the last one taken; one reader.</summary>
    public T? Take()
    {
        var entry = Interlocked.Exchange(ref _waiting, null);
        // One offered while the frame before it was being taken may be older than what was taken.
        if (entry is null || entry.Number <= Interlocked.Read(ref _taken)) return null;
        Interlocked.Exchange(ref _taken, entry.Number);
        return entry.Frame;
    }
}
