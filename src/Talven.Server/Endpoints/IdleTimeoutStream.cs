using Talven.Server.Storage;

namespace Talven.Server.Endpoints;

/// <summary>
/// A request body that fails with 408 when one read waits longer than the idle time for bytes. The server's
/// minimum data rate is an average over the whole body, so a fast start would keep a stalled upload alive for an hour.
/// </summary>
internal sealed class IdleTimeoutStream(Stream inner, TimeSpan idle) : ReadOnlyStream(inner)
{
    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(idle);
        try
        {
            return await Inner.ReadAsync(buffer, timeout.Token);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new BadHttpRequestException("The request body made no progress for " + (int)idle.TotalSeconds + " seconds.", StatusCodes.Status408RequestTimeout);
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => Inner.Read(buffer, offset, count);
}
