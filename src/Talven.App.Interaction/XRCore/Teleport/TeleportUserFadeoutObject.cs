/*
 * RunFade stores the timings, gives the screen its own material and starts a routine that walks
 * State from FadeIn through FullBlack to FadeOut. PingFade and Stop never touch the routine; they
 * change the fields its hold loop reads each frame, so they have no effect once the screen is
 * clearing.
 */
using System.Collections;
using Talven.Engine;

namespace Talven.XRCore.Teleport;

/// <summary>
/// One fade on a black screen in front of the eyes: darkens, holds between the minimum and the maximum,
/// clears, then destroys its object. A ping restarts the hold; a stop lets it end once the minimum is reached.
/// </summary>
public class TeleportUserFadeoutObject : Component
{
    private float _fadeDownDuration = 0.2f;
    private float _fadeUpDuration = 0.2f;
    private float _minimumHoldDuration = 0.8f;
    private float _maximumHoldDuration = 0.8f;
    private bool _shouldStop;
    private float _elapsedFadeInTime;
    /// <summary>
    /// Time since black began or since the last ping; compared with the maximum.
    /// </summary>
    private float _elapsedTimeInFullBlack;
    /// <summary>
    /// Time since black began, which a ping leaves alone; compared with the minimum once a stop is
    /// asked for.
    /// </summary>
    private float _totalElapsedTimeInFullBlack;
    private Material? _instanceMaterial;

    /// <summary>The object whose renderer shows the black.</summary>
    public SceneObject? BlackoutScreen { get; set; }

    public FadeState State { get; private set; } = FadeState.FadeIn;

    /// <summary>The darkening time still to go; 0 unless darkening.</summary>
    public float RemainingFadeInTime => State == FadeState.FadeIn ? Math.Max(0f, _fadeDownDuration - _elapsedFadeInTime) : 0f;

    public void RunFade(float fadeDownTime, float fadeUpTime, float minimumHoldDuration, float maximumHoldDuration)
    {
        _fadeDownDuration = fadeDownTime;
        _fadeUpDuration = fadeUpTime;
        _minimumHoldDuration = minimumHoldDuration;
        _maximumHoldDuration = maximumHoldDuration;
        _shouldStop = false;
        // Works on a copy so that the opacity changes do not reach other users of the shared
        // material. It must exist before the routine starts, which gives up without it.
        if (BlackoutScreen?.GetComponent<Renderer>() is { } renderer && renderer.SharedMaterial is { } shared)
            renderer.SharedMaterial = _instanceMaterial = new Material(shared);
        StopAllRoutines();
        StartRoutine(FadeRoutine());
    }

    /// <summary>
    /// Also withdraws an earlier stop, so the hold runs for the full maximum again.
    /// </summary>
    public void PingFade()
    {
        _elapsedTimeInFullBlack = 0f;
        _shouldStop = false;
    }

    public void Stop() => _shouldStop = true;

    private IEnumerator FadeRoutine()
    {
        State = FadeState.FadeIn;
        if (_instanceMaterial is null)
        {
            Destroy(SceneObject);
            yield break;
        }
        // A duration of 0 skips the loop, and with it the division by zero.
        while (_elapsedFadeInTime < _fadeDownDuration)
        {
            _elapsedFadeInTime += Time.DeltaTime;
            SetOpacity(Mathx.Clamp01(_elapsedFadeInTime / _fadeDownDuration));
            yield return null;
        }
        SetOpacity(1f);
        State = FadeState.FullBlack;
        // With a minimum of 0.5 and a maximum of 2, a stop at 0.2 ends the hold at 0.5, while a
        // ping at 1.5 stretches it to about 3.5.
        while ((!_shouldStop && _elapsedTimeInFullBlack < _maximumHoldDuration) || (_shouldStop && _totalElapsedTimeInFullBlack < _minimumHoldDuration))
        {
            _elapsedTimeInFullBlack += Time.DeltaTime;
            _totalElapsedTimeInFullBlack += Time.DeltaTime;
            yield return null;
        }
        State = FadeState.FadeOut;
        for (float t = 0f; t < _fadeUpDuration;)
        {
            t += Time.DeltaTime;
            SetOpacity(1f - Mathx.Clamp01(t / _fadeUpDuration));
            yield return null;
        }
        // The copy was made here, so it is released here along with the object.
        Destroy(_instanceMaterial);
        _instanceMaterial = null;
        Destroy(SceneObject);
    }

    private void SetOpacity(float alpha) => _instanceMaterial!.Color = new Color(0f, 0f, 0f, alpha);
}
