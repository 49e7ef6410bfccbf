using System.Collections;
using Talven.Engine;
using Talven.Platform.AR;

namespace Talven.Ar.Passthrough;

/// <summary>
/// Keeps PICO's video see-through on while enabled: after a few frames it switches it on again and again for a
/// few seconds of real time, since the switch may fail while the headset settles; off when disabled or paused.
/// </summary>
public class PicoPassthroughEnabler : Component
{
    [SerializeField] internal int _framesDelayOnEnable = 3;
    [SerializeField] internal float _retrySeconds = 5f;
    [SerializeField] internal float _retryInterval = 0.2f;

    private Routine? _routine;
    private bool _desired;

    /// <summary>Attempts made so far, for the log and tests.</summary>
    public int Attempts { get; private set; }

    public bool IsApplying => _routine is not null;

    protected override void OnEnable()
    {
        _desired = true;
        StartApplyRoutine();
    }

    protected override void OnDisable()
    {
        _desired = false;
        StopApplyRoutine();
        SafeSet(false);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!_desired) return;
        if (paused) SafeSet(false);
        else StartApplyRoutine();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused && _desired) StartApplyRoutine();
    }

    public void StartApplyRoutine()
    {
        StopApplyRoutine();
        _routine = StartRoutine(Apply());
    }

    public void StopApplyRoutine()
    {
        StopRoutine(_routine);
        _routine = null;
    }

    private IEnumerator Apply()
    {
        yield return new WaitFrames(_framesDelayOnEnable);
        double until = Time.RealtimeSinceStartupAsDouble + _retrySeconds;
        while (_desired && Time.RealtimeSinceStartupAsDouble < until)
        {
            SafeSet(true);
            yield return new WaitForSecondsRealtime(_retryInterval);
        }
        _routine = null;
    }

    public void SafeSet(bool on)
    {
        if (on) Attempts++;
        try
        {
            PicoVideoSeeThrough.SetVideoSeeThrough(on);
        }
        catch (Exception e)
        {
            Log.Warning(string.Format("[PicoPassthroughEnabler] SetVideoSeeThrough({0}) failed: {1}", on ? "True" : "False", e.Message));
        }
    }
}
