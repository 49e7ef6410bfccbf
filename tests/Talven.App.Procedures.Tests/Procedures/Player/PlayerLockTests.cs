using Talven.Procedures.Player;

namespace Talven.Tests.Procedures.Player;

/// <summary>The player lock and its finish-quickly sources.</summary>
public sealed class PlayerLockTests : IDisposable
{
    private readonly PlayerRoom _room = new(1, inRoom: false);
    private readonly ProcedurePlayer _player;

    public PlayerLockTests() => _player = _room.Join(ProcedureFactory.Make(new[] { 1 }), null, setUp: false);

    public void Dispose() => _room.Dispose();

    [Fact]
    public async Task Two_completions_share_the_running_source_and_wait_in_turn_and_a_next_cancels_them_both()
    {
        var running = _room.Host.Run(() => _player.GetLock(false))!;
        var first = _player.GetLock(false);
        var second = _player.GetLock(false);
        _room.Host.Step(3);
        Assert.False(first.IsCompleted || second.IsCompleted);
        Assert.False(running.IsCancellationRequested);

        var next = _player.GetLock(true);
        // A cancellable semaphore wait resumes through the thread pool: these waits are bounded in real time, not frames.
        _room.Host.Wait(Task.WhenAll(first, second));
        Assert.Null(await first);
        Assert.Null(await second);
        Assert.True(running.IsCancellationRequested);

        // The cancelled source is still the running holder's: it is disposed only when that one lets go.
        Assert.Equal(2, _player.SourcesInUse);
        _room.Host.Run(() => _player.FreeLock(running));
        _room.Host.Wait(next);
        var nextSource = (await next)!;
        Assert.False(nextSource.IsCancellationRequested);
        Assert.Equal(1, _player.SourcesInUse);
        _room.Host.Run(() => _player.FreeLock(nextSource));
    }

    [Fact]
    public async Task Completions_without_a_hurry_run_one_after_the_other_on_one_source()
    {
        var running = _room.Host.Run(() => _player.GetLock(false))!;
        var waiting = _player.GetLock(false);
        _room.Host.Step(2);
        Assert.False(waiting.IsCompleted);
        _room.Host.Run(() => _player.FreeLock(running));
        // The hand-over resumes through the thread pool (a cancellable semaphore wait): bounded in real time.
        _room.Host.Wait(waiting);
        var second = (await waiting)!;
        Assert.Same(running, second);
        Assert.False(running.IsCancellationRequested);
        _room.Host.Run(() => _player.FreeLock(second));
        Assert.Equal(0, _player.SourcesInUse);
    }

    [Fact]
    public void Cancelling_the_lock_hurries_every_holder()
    {
        var running = _room.Host.Run(() => _player.GetLock(false))!;
        _player.CancelLock();
        Assert.True(running.IsCancellationRequested);
        _room.Host.Run(() => _player.FreeLock(running));
    }
}
