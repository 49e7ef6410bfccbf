/*
 * A routine that lives while the component is enabled writes the time, then sleeps until the next
 * minute; enabling it again writes at once, so a reopened menu shows no stale time.
 */
using System.Collections;
using System.Globalization;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.XRCore;

/// <summary>The menu's clock: local time as hours and minutes, rewritten just after each full minute.</summary>
public class Clock : Component
{
    public const string TIME_FORMAT = "HH:mm";

    [SerializeField] internal Label? _text;

    private Routine? _clockRoutine;

    protected override void Start() => Write();

    protected override void OnEnable() => _clockRoutine = StartRoutine(Refresh());

    protected override void OnDisable()
    {
        StopRoutine(_clockRoutine);
        _clockRoutine = null;
    }

    private IEnumerator Refresh()
    {
        while (true)
        {
            int second = Write();
            // Written at second 45, it waits 15.1 seconds. The extra 0.1 keeps it from waking just
            // before the minute turns and showing the old one.
            yield return new WaitForSecondsRealtime(60.1f - second);
        }
    }

    private int Write()
    {
        var now = LocalTime.Now;
        if (_text) _text!.Text = now.ToString(TIME_FORMAT, CultureInfo.InvariantCulture);
        return now.Second;
    }
}
