/*
 * Measures the cost of changing one published state field that ten listeners watch, first with a
 * single set and then with a thousand sets inside one CallbackAsOne.
 */
using BenchmarkDotNet.Attributes;
using Talven.Foundation.State;

namespace Talven.Benchmarks.Foundation;

[MemoryDiagnoser]
public class StateStoreBenchmarks
{
    private sealed class BenchHolder : StateHolder<BenchHolder>
    {
        public StateField<int> Value = new(0);
    }

    private sealed class Listener
    {
        public int Calls;
        public void OnChange() => Calls++;
    }

    private BenchHolder _holder = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        // Clears static state first, so that subscriptions left from earlier work in the process
        // do not add to the ten made below.
        Talven.Engine.StaticResets.ResetAll();
        _holder = new BenchHolder();
        _holder.Publish(false);
        for (int i = 0; i < 10; i++)
        {
            var listener = new Listener();
            TalvenStateManager.Subscribe(listener, listener.OnChange, _holder.Value);
        }
    }

    /// <summary>
    /// The counter is raised before use, so each set carries a value different from the last,
    /// beginning with 1 against the initial 0.
    /// </summary>
    [Benchmark(Description = "Set + notify 10 subscribers")]
    public void SetAndNotify() => _holder.Value.Set(++_next);

    [Benchmark(Description = "1000 sets in one CallbackAsOne")]
    public void BatchOfThousand() => TalvenStateManager.CallbackAsOne(() =>
    {
        for (int i = 0; i < 1000; i++) _holder.Value.Set(++_next);
    });
}
