using System.Data.Common;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace Talven.Server.Data;

/// <summary>
/// Lets the server listen while the start's work goes on: whatever opens the database waits until the schema is
/// current and the seeding checks, client registration and tidying are done, and fails with their failure; requests
/// that need no database are served at once. The start's own work, marked as such, passes.
/// </summary>
public sealed class StartGate : DbConnectionInterceptor
{
    private readonly AsyncLocal<bool> _startWork = new();
    private TaskCompletionSource _schema = Done(), _ready = Done();
    // The pieces of the start's work still under way while the gate is held.
    private int _pending;

    /// <summary>Completes once the schema is current (the second route's client may then be written).</summary>
    public Task Schema => _schema.Task;

    /// <summary>Completes once the start's work is done; faults with its failure.</summary>
    public Task Ready => _ready.Task;

    /// <summary>Closes the gate before the start's work begins beside the listening server.</summary>
    public void Hold()
    {
        _schema = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _pending, 1);
    }

    /// <summary>
    /// One more piece of the start's work for the gate to wait for, each ended by an <see cref="Open"/>; false when the
    /// gate is not held (any more), and the piece is not waited for.
    /// </summary>
    public bool Expect()
    {
        int pending;
        do
        {
            pending = Volatile.Read(ref _pending);
            if (pending <= 0) return false;
        } while (Interlocked.CompareExchange(ref _pending, pending + 1, pending) != pending);
        return true;
    }

    public void SchemaDone() => _schema.TrySetResult();

    /// <summary>A piece of the start's work is done: the gate opens with the last.</summary>
    public void Open()
    {
        if (Interlocked.Decrement(ref _pending) <= 0) _ready.TrySetResult();
    }

    public void Fail(Exception e)
    {
        _schema.TrySetException(e);
        _ready.TrySetException(e);
    }

    /// <summary>Marks the caller's flow, and what it awaits, as the start's own work, which the gate lets through.</summary>
    public void EnterStartWork() => _startWork.Value = true;

    public override async ValueTask<InterceptionResult> ConnectionOpeningAsync(DbConnection connection, ConnectionEventData eventData,
        InterceptionResult result, CancellationToken cancellationToken = default)
    {
        var ready = _ready.Task;
        if (!ready.IsCompletedSuccessfully && !_startWork.Value) await ready.WaitAsync(cancellationToken).ConfigureAwait(false);
        return result;
    }

    public override InterceptionResult ConnectionOpening(DbConnection connection, ConnectionEventData eventData, InterceptionResult result)
    {
        var ready = _ready.Task;
#pragma warning disable RS0030 // a synchronous open has nowhere to await; it waits as it would for a busy database
        if (!ready.IsCompletedSuccessfully && !_startWork.Value) ready.GetAwaiter().GetResult();
#pragma warning restore RS0030
        return result;
    }

    private static TaskCompletionSource Done()
    {
        var done = new TaskCompletionSource();
        done.SetResult();
        return done;
    }
}
