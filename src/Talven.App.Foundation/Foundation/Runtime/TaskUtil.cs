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
        var deadline = clock.GetUtcNow() + TimeSpan.FromSeconds(timeout);
        int lastFrame = Time.FrameCount + minimumFrames;
        while (true)
        {
            if (condition()) return;
            if (clock.GetUtcNow() >= deadline && Time.FrameCount >= lastFrame) break;
            await Task.Delay(10);
        }
        Log.Info("Condition was not met within specified timespan");
        throw new ConditionNotMetException("Condition was not met within specified timespan - "
            + timeout.ToString(CultureInfo.InvariantCulture) + " seconds");
    }
}
