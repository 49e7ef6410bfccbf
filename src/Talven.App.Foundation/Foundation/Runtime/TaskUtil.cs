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
    /// measured on the given clock (the system's unless a test gives its own).
    /// </summary>
    public static async Task WaitForCondition(Func<bool> condition, float timeoutOverride = 0f, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        float timeout = timeoutOverride > 0f ? timeoutOverride : DefaultConditionTimeoutSeconds;
        clock ??= TimeProvider.System;
        var deadline = clock.GetUtcNow() + TimeSpan.FromSeconds(timeout);
        while (true)
        {
            if (condition()) return;
            if (clock.GetUtcNow() >= deadline) break;
            await Task.Delay(10);
        }
        Log.Info("Condition was not met within specified timespan");
        throw new ConditionNotMetException("Condition was not met within specified timespan - "
            + timeout.ToString(CultureInfo.InvariantCulture) + " seconds");
    }
}
