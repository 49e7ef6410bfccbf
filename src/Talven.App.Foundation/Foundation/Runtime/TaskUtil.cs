using System.Globalization;
using Talven.Engine;

namespace Talven.Foundation.Runtime;

public static class TaskUtil
{
    public const float DefaultConditionTimeoutSeconds = 60f;

    public class ConditionNotMetException : Exception
    {
        public ConditionNotMetException(string message) : base(message) { }
    }

    /// <summary>
    /// Polls the condition every 10 ms on the awaiting context; fails after the time-out (60 s unless overridden),
    /// measured on the given clock (the system's unless a test gives its own), and only once at least
    /// <paramref name="minimumFrames"/> frames have passed too: what the condition waits for may come back on the
    /// main thread, which a busy machine gives few frames a second.
    /// </summary>
    public static async Task WaitForCondition(Func<bool> condition, float timeoutOverride = 0f, TimeProvider? clock = null, int minimumFrames = 0)
    {
        ArgumentNullException.ThrowIfNull(condition);
        float timeout = timeoutOverride > 0f ? timeoutOverride : DefaultConditionTimeoutSeconds;
        clock ??= TimeProvider.System;
        var begun = clock.GetUtcNow();
        // Without a frame bound the frames do not count: a wait off the engine's loop stays a wait in time alone.
        var bound = new FrameTimeBound(TimeSpan.FromSeconds(timeout), minimumFrames, TimeSpan.Zero, Time.FrameCount);
        while (true)
        {
            if (condition()) return;
            if (bound.Passed(clock.GetUtcNow() - begun, Time.FrameCount)) break;
            await Task.Delay(10);
        }
        Log.Info("[TaskUtil] Condition was not met within specified timespan");
        throw new ConditionNotMetException("Condition was not met within specified timespan - "
            + timeout.ToString(CultureInfo.InvariantCulture) + " seconds");
    }
}
