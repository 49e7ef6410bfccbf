namespace Talven.Tests.Desktop;

/// <summary>
/// A stream that waits before every write until it is released: a reader feeding it stays in flight as long as a
/// test needs, and what it still has to write once the test has seen what it needs goes through at once. It owns
/// the inner stream.
/// </summary>
public sealed class SlowStream(Stream inner, TimeSpan perWrite) : Stream
{
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Ends the waits: this write and every later one go straight to the inner stream.</summary>
    public void Release() => _released.TrySetResult();

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => inner.Length;
    public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (!_released.Task.IsCompleted)
        {
            await Task.WhenAny(Task.Delay(perWrite, cancellationToken), _released.Task);
            cancellationToken.ThrowIfCancellationRequested();
        }
        await inner.WriteAsync(buffer, cancellationToken);
    }

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
