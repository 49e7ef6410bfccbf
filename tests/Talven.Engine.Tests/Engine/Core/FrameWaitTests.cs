using Talven.Engine;

namespace Talven.Tests.Engine.Core;

/// <summary>A loop waiting on a still picture wakes for work posted to the main thread, and skips the wait when work is queued.</summary>
public class FrameWaitTests : EngineTestBase
{
    // Waits as a window does: until its waker is called or the bound passes, and tells which.
    private sealed class Window
    {
        private readonly SemaphoreSlim _woken = new(0);
        public NullRenderBackend Backend { get; } = new();
        public int Waits { get; private set; }
        public bool? LastWoken { get; private set; }
        public ManualResetEventSlim Waiting { get; } = new();

        public Window() => Backend.EventWait = Wait;

        public void Wake() => _woken.Release();

        private bool Wait(TimeSpan bound)
        {
            Waits++;
            Waiting.Set();
            LastWoken = _woken.Wait(bound);
            return true;
        }
    }

    [Fact]
    public async Task Work_posted_from_another_thread_ends_a_wait_under_way()
    {
        var window = new Window();
        FrameWait.Waker = window.Wake;
        var poster = Task.Run(() =>
        {
            Assert.True(window.Waiting.Wait(TimeSpan.FromMinutes(1)));
            EngineLoop.Post(() => { });
        });

        Assert.True(FrameWait.Wait(window.Backend, TimeSpan.FromMinutes(2)));
        await poster;
        Assert.True(window.LastWoken, "the post woke the wait");
    }

    [Fact]
    public void Queued_work_skips_the_wait_and_a_post_outside_a_wait_wakes_nothing()
    {
        var window = new Window();
        int wakes = 0;
        FrameWait.Waker = () => wakes++;
        EngineLoop.Post(() => { });
        Assert.Equal(0, wakes);

        Assert.True(FrameWait.Wait(window.Backend, TimeSpan.FromMinutes(2)));
        Assert.Equal(0, window.Waits);
        Host.Step();

        // Nothing queued: the back end waits, here until a short bound.
        Assert.True(FrameWait.Wait(window.Backend, TimeSpan.FromMilliseconds(1)));
        Assert.Equal(1, window.Waits);
        Assert.False(window.LastWoken);
    }

    [Fact]
    public void A_back_end_that_cannot_wait_says_so()
    {
        Assert.False(FrameWait.Wait(new NullRenderBackend(), TimeSpan.FromMilliseconds(50)));
    }
}
