/*
 * Draws one character of the code and animates it in two ways: the caret blinks in a routine that
 * SetFocused starts and stops, while the outline fades in Update from a countdown.
 * PinInputFieldHandler drives the cells and decides which one has the focus. Character and caret
 * are independent of the outline, so Clear leaves a running fade alone.
 */
using System.Collections;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Launch;

/// <summary>One cell of the training-code input: its character, a blinking caret and an outline that flashes on a wrong code.</summary>
public class PinInputChar : Component
{
    [SerializeField] internal Label? _displayText;
    [SerializeField] internal Image? _inputOutline;
    [SerializeField] internal Image? _customCaret;
    /// <summary>
    /// Seconds between toggles, not blinks per second: at 1 the caret is on for 1 s, then off for 1
    /// s.
    /// </summary>
    [SerializeField] internal float _caretBlinkRate = 1f;
    [SerializeField] internal Routine? _caretBlinkRoutine;
    private float _fadeDuration;
    private float _fadeLeft;

    public bool Focused { get; private set; }

    public void SetFocused(bool focused)
    {
        // The old blink stops first, or two routines would toggle the same caret. On an inactive
        // object the caret alpha is set but no blink starts.
        StopRoutine(_caretBlinkRoutine);
        _caretBlinkRoutine = null;
        Focused = focused;
        SetCaretAlpha(focused ? 1f : 0f);
        if (focused && SceneObject.ActiveInHierarchy) _caretBlinkRoutine = StartRoutine(Blink());
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            yield return new WaitForSeconds(_caretBlinkRate);
            SetCaretAlpha(_customCaret is { } caret && caret.Color.A > 0f ? 0f : 1f);
        }
    }

    private void SetCaretAlpha(float alpha)
    {
        if (_customCaret is not { } caret) return;
        var c = caret.Color;
        caret.Color = new Color(c.R, c.G, c.B, alpha);
    }

    public void SetCharacter(char character)
    {
        if (_displayText) _displayText!.Text = character.ToString();
    }

    public void Clear()
    {
        if (_displayText) _displayText!.Text = "";
        SetFocused(false);
    }

    /// <summary>Shows the outline at once and fades it out over the duration.</summary>
    public void StartFadeOutline(float fadeDuration)
    {
        // The floor keeps Update from dividing by zero when the duration is zero or negative.
        _fadeDuration = MathF.Max(fadeDuration, 0.001f);
        _fadeLeft = _fadeDuration;
        SetInputOutlineAlpha(1f);
    }

    public void StopFadeOutline() => _fadeLeft = 0f;

    public void SetInputOutlineAlpha(float alpha)
    {
        // Zero also ends a running fade, or the next Update would paint the outline again.
        if (alpha <= 0f) _fadeLeft = 0f;
        if (_inputOutline is not { } outline) return;
        var c = outline.Color;
        outline.Color = new Color(c.R, c.G, c.B, alpha);
    }

    protected override void Update()
    {
        if (_fadeLeft <= 0f) return;
        _fadeLeft = MathF.Max(0f, _fadeLeft - Time.DeltaTime);
        if (_inputOutline is { } outline) outline.Color = new Color(outline.Color.R, outline.Color.G, outline.Color.B, _fadeLeft / _fadeDuration);
    }
}
