/*
 * Lets async code wait for a condition by polling it until it holds or time runs out.
 */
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

    /// <summary>Polls the condition every 10 ms on the awaiting context; fails after the time-out (60 s unless overridden).</summary>
    public static async Task WaitForCondition(Func<bool> condition, float timeoutOverride = 0f)
    {
        ArgumentNullException.ThrowIfNull(condition);
        // Zero or a negative override selects the default: 5 waits up to 5 seconds, 0 or -1 up to
        // 60.
        float timeout = timeoutOverride > 0f ? timeoutOverride : DefaultConditionTimeoutSeconds;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeout));
        while (true)
        {
            // Tested before any delay, so a condition that already holds returns at once.
            if (condition()) return;
            if (cts.IsCancellationRequested) break;
            try
            {
                await Task.Delay(10, cts.Token);
            }
            catch (OperationCanceledException)
            {
                // Timing out during the delay ends the loop without another test; callers get
                // ConditionNotMetException rather than a cancellation.
                break;
            }
        }
        Log.Info("Condition was not met within specified timespan");
        throw new ConditionNotMetException("Condition was not met within specified timespan - "
            + timeout.ToString(CultureInfo.InvariantCulture) + " seconds");
    }
}
