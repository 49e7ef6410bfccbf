/*
 * Shows one of two notices and answers a press by shaking it and fading its text. Setup has to run
 * first, since it picks the text and hooks the button; OnPressed then starts the Shake routine,
 * and _playing bars another until Finish clears it. Finish runs at the end of the routine and from
 * OnDisable, so both ways end with transparent text and the animation object inactive.
 */
using System.Collections;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Launch;

/// <summary>The notice over a card or button the user cannot use: not on this platform, or not with this role. A press shakes it.</summary>
public class HandheldOnlyInfo : Component
{
    public const string NotSupportedText = "Not available on this platform";
    public const string NoPermissionText = "Your role in this workspace does not allow this";
    public const string ShakeClip = "WrongPinAnimation";

    [SerializeField] internal string _notSupportedText = NotSupportedText;
    [SerializeField] internal string _noPermissionText = NoPermissionText;
    [SerializeField] internal Button? _button;
    [SerializeField] internal Animation? _shakeAnimation;
    [SerializeField] internal Label? _text;
    [SerializeField] internal float _shakeAnimationSpeed = 1.5f;
    [SerializeField] internal float _fadeStartDelay = 2f;
    [SerializeField] internal float _fadeDuration = 1f;

    private bool _playing;
    private PlatformState? _platformState;
    private Routine? _fade;

    public bool Playing => _playing;

    public async Task Setup(bool hasPermission)
    {
        if (_text is not null) _text.Text = hasPermission ? _notSupportedText : _noPermissionText;
        // A card's notice was made transparent when the card was last hidden (a page turn or a search pools it):
        // shown again, it says why once more.
        SetTextAlpha(1f);
        // Removed before it is added, so repeated Setup calls leave a single listener and one
        // press starts one shake.
        _button?.OnClick.RemoveListener(OnPressed);
        _button?.OnClick.AddListener(OnPressed);
        _shakeAnimation?.SceneObject.SetActive(false);
        _platformState ??= await TalvenStateManager.GetSingletonAsync<PlatformState>(this);
    }

    private void OnPressed()
    {
        // Presses during a running shake are dropped, not queued.
        if (_playing || !IsActiveAndEnabled) return;
        _fade = StartRoutine(Shake());
    }

    private IEnumerator Shake()
    {
        _playing = true;
        _shakeAnimation?.SceneObject.SetActive(true);
        SetTextAlpha(1f);
        if (_shakeAnimation?[ShakeClip] is { } state)
        {
            state.Speed = _shakeAnimationSpeed;
            _shakeAnimation.Play(ShakeClip);
        }
        yield return new WaitForSeconds(_fadeStartDelay);
        float elapsed = 0f;
        while (elapsed < _fadeDuration)
        {
            // With a fade of 1 second, 0.25 seconds elapsed gives an alpha of 0.75. A duration of
            // 0 skips the loop, and Finish makes the text transparent at once.
            SetTextAlpha(1f - MathF.Min(1f, elapsed / _fadeDuration));
            yield return null;
            elapsed += Time.DeltaTime;
        }
        Finish();
    }

    private void Finish()
    {
        SetTextAlpha(0f);
        _shakeAnimation?.SceneObject.SetActive(false);
        _playing = false;
        _fade = null;
    }

    protected override void OnDisable()
    {
        // The routine is stopped before Finish resets the state, so _playing cannot stay true and
        // block presses once the component is enabled again.
        if (_fade is not null) StopRoutine(_fade);
        Finish();
    }

    private void SetTextAlpha(float alpha)
    {
        if (_text is not null) _text.Color = new Color(1f, 1f, 1f, alpha);
    }
}
