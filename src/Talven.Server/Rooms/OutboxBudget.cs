namespace Talven.Server.Rooms;

/// <summary>
/// The bytes all outboxes of this instance hold together, within one bound: each connection has its own bound too,
/// but many connections of many accounts that stop reading would otherwise make the server hold each one's.
/// </summary>
internal sealed class OutboxBudget(long maxBytes)
{
    private long _held;

    public long Held => Interlocked.Read(ref _held);

    /// <summary>Counts the bytes in; false (and nothing counted) when they would take the held bytes past the bound (0: no bound).</summary>
    public bool TryTake(long bytes)
    {
        long after = Interlocked.Add(ref _held, bytes);
        if (maxBytes <= 0 || after <= maxBytes) return true;
        Interlocked.Add(ref _held, -bytes);
        return false;
    }

    public void Give(long bytes) => Interlocked.Add(ref _held, -bytes);
}
