using System.Collections;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.UI.Lists;

/// <summary>
/// An environment row's two modes: its icon in normal mode, its slider bar faded in while the row is hovered (on
/// iPhone and iPad, after a press, since there is no hover).
/// </summary>
public sealed class ListEntrySliderMode
{
    public const float FadeSeconds = 0.1f;

    private readonly Component _owner;
    private Routine? _fade;
    private PlatformState? _platformState;

    public ListEntrySliderMode(Component owner) => _owner = owner;

    public SceneObject? NormalMode;
    public SceneObject? SliderMode;
    public CanvasGroup? SliderModeCanvasGroup;

    public bool InSliderMode { get; private set; }

    private bool IsIos => (_platformState ??= TalvenStateManager.GetSingleton<PlatformState>(true))?.IsIOS.Value == true;

    public void OnHoverEnter()
    {
        if (!IsIos) Switch(true);
    }

    public void OnHoverExit()
    {
        if (!IsIos) Switch(false);
    }

    public void OnListItemPressed()
    {
        if (IsIos) Switch(true);
    }

    /// <summary>Sets the mode and shows it, the slider bar fading in or out; a fade under way stops.</summary>
    public void Switch(bool slider)
    {
        InSliderMode = slider;
        _owner.StopRoutine(_fade);
        _fade = null;
        NormalMode?.SetActive(true);
        if (SliderMode is null) return;
        if (slider)
        {
            if (SliderModeCanvasGroup is not null) SliderModeCanvasGroup.Alpha = 0f;
            SliderMode.SetActive(true);
        }
        if (SliderModeCanvasGroup is null || !_owner.SceneObject.ActiveInHierarchy)
        {
            if (SliderModeCanvasGroup is not null) SliderModeCanvasGroup.Alpha = slider ? 1f : 0f;
            SliderMode.SetActive(slider);
            return;
        }
        _fade = _owner.StartRoutine(Fade(SliderModeCanvasGroup, slider ? 1f : 0f, slider ? null : SliderMode));
    }

    private static IEnumerator Fade(CanvasGroup group, float to, SceneObject? hideWhenDone)
    {
        float from = group.Alpha, t = 0f;
        while (t < FadeSeconds)
        {
            yield return null;
            t += Time.UnscaledDeltaTime;
            group.Alpha = Mathx.Lerp(from, to, Mathx.Clamp01(t / FadeSeconds));
        }
        group.Alpha = to;
        hideWhenDone?.SetActive(false);
    }
}
