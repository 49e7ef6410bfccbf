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
        int firstFrame = Time.FrameCount;
        while (true)
        {
            if (condition()) return;
            // Without a frame bound the frames are not read: a wait off the engine's loop stays a wait in time alone.
            if (clock.GetUtcNow() >= deadline && (minimumFrames <= 0 || Time.FrameCount - firstFrame >= minimumFrames)) break;
            await Task.Delay(10);
        }
        Log.Info("Condition was not met within specified timespan");
        throw new ConditionNotMetException("Condition was not met within specified timespan - "
            + timeout.ToString(CultureInfo.InvariantCulture) + " seconds");
    }
}
