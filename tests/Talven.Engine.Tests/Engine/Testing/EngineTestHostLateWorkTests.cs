using System.Collections.Concurrent;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Tests.Engine.Testing;

/// <summary>Main-thread work that a test leaves queued after its last frame, which would hold the test runner forever.</summary>
public sealed class EngineTestHostLateWorkTests : IDisposable
{
    private readonly ConcurrentQueue<string> _warnings = new();
    private readonly Action<string, string, LogType> _onLog;
    private EngineTestHost? _host;

    public EngineTestHostLateWorkTests() =>
        _onLog = (text, _, type) => { if (type == LogType.Warning) _warnings.Enqueue(text); };

    private EngineTestHost Start(TimeSpan lateWorkAfter)
    {
        _host = new EngineTestHost(null, lateWorkAfter);
        // The host's start clears the log's listeners: listen after it.
        Log.MessageReceived -= _onLog;
        Log.MessageReceived += _onLog;
        _host.Step();
        return _host;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        _host?.Dispose();
    }

    [Fact]
    public void Work_queued_after_the_last_frame_runs_off_the_main_thread_once_it_has_waited_too_long()
    {
        Start(TimeSpan.FromMilliseconds(300));
        int main = Environment.CurrentManagedThreadId;
        int ranOn = 0;
        using var ran = new ManualResetEventSlim();
        EngineLoop.Context.Post(_ => { ranOn = Environment.CurrentManagedThreadId; ran.Set(); }, null);
        Assert.True(ran.Wait(TimeSpan.FromSeconds(20)), "the late work never ran");
        Assert.NotEqual(main, ranOn);
        Assert.Contains(_warnings, w => w.StartsWith("[Test] 1 queued main-thread item(s) still waiting", StringComparison.Ordinal));
    }

    [Fact]
    public void Work_that_a_frame_comes_for_in_time_runs_in_that_frame_on_the_main_thread()
    {
        var host = Start(TimeSpan.FromMinutes(10));
        int main = Environment.CurrentManagedThreadId;
        int ranOn = 0;
        EngineLoop.Context.Post(_ => ranOn = Environment.CurrentManagedThreadId, null);
        Thread.Sleep(50);
        Assert.Equal(0, ranOn);
        host.Step();
        Assert.Equal(main, ranOn);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Work_posted_to_the_context_of_an_ended_run_lands_in_the_next_run_on_its_main_thread()
    {
        var first = Start(TimeSpan.FromMinutes(10));
        var ended = SynchronizationContext.Current!;
        Assert.IsType<MainThreadContext>(ended);
        first.Dispose();
        var next = Start(TimeSpan.FromMinutes(10));
        int main = Environment.CurrentManagedThreadId;
        int ranOn = 0;
        ended.Post(_ => ranOn = Environment.CurrentManagedThreadId, null);
        next.Step();
        Assert.Equal(main, ranOn);
    }
}
