/*
 * Animates a card as the pointer enters and leaves it. InitializeEffect has to come first: until
 * then Usable is false and both animations return at once. OnPointerEnter starts the zoom and the
 * text fade forwards, while OnPointerExit and OnDisable go through ResetAllEffects, which runs
 * them back to rest. These handlers don't wait for the animations, and on iOS they don't start
 * them; there only the second subtitle's colour is reset.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Foundation.Runtime;

namespace Talven.Common;

/// <summary>The hover of a main-page card: its picture zooms and its subtitle block rises and fades in.</summary>
public class MainMenuButtonEffect : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    [SerializeField] internal RectTransform? _objectToZoom;
    [SerializeField] internal float _zoomAmount = 10f;
    [SerializeField] internal float _zoomDuration = 0.25f;
    [SerializeField] internal Ease _zoomEaseIn = Ease.InQuart;
    [SerializeField] internal Ease _zoomEaseOut = Ease.OutQuart;
    [SerializeField] internal Label? _subtitleText;
    [SerializeField] internal Label? _subtitleTwoText;
    [SerializeField] internal RectTransform? _textParent;
    [SerializeField] internal RectTransform? _textBackgroundRect;
    [SerializeField] internal float _textEffectOffset = 130f;
    [SerializeField] internal float _textBackgroundOffset = 60f;
    [SerializeField] internal float _textBackgroundOrgValue = 50f;
    [SerializeField] internal float _textEffectDuration = 0.25f;
    [SerializeField] internal Ease _subtitleEaseIn = Ease.InQuart;
    [SerializeField] internal Ease _subtitleEaseOut = Ease.OutQuart;
    [SerializeField] internal Ease _textParentEaseIn = Ease.InQuart;
    [SerializeField] internal Ease _textParentEaseOut = Ease.OutQuart;
    [SerializeField] internal bool _onPointerEnterBehaviour = true;
    [SerializeField] internal bool _onPointerExitBehaviour = true;

    private Button? _button;
    private MainMenuButtonData? _buttonData;
    private PlatformState? _platformState;

    /// <summary>
    /// Looked up again on each read while the singleton is missing, then cached; until it exists
    /// IsIOS reads false.
    /// </summary>
    private PlatformState? PlatformState => _platformState ??= TalvenStateManager.GetSingleton<PlatformState>(true);
    private bool IsIOS => PlatformState?.IsIOS.Value == true;
    private bool Usable => _button is not null && _button.Interactable;

    public void InitializeEffect(Button button, MainMenuButtonData data)
    {
        _button = button;
        _buttonData = data;
        // Replaces whatever the scene set for both flags: hover effects are on except on iOS.
        _onPointerEnterBehaviour = _onPointerExitBehaviour = !IsIOS;
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (!_onPointerEnterBehaviour || IsIOS) return;
        ZoomImage(true).Forget("[Menu]", "Zooming the button image");
        FadeText(true).Forget("[Menu]", "Fading the button text");
        if (_subtitleTwoText is not null && _button is not null) _subtitleTwoText.Color = _button.Colors.HighlightedColor;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (_onPointerExitBehaviour) ResetAllEffects();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsIOS && _subtitleTwoText is not null && _button is not null) _subtitleTwoText.Color = _button.Colors.NormalColor;
    }

    protected override void OnDisable() => ResetAllEffects();

    public void ResetAllEffects()
    {
        if (!IsIOS)
        {
            ZoomImage(false).Forget("[Menu]", "Zooming the button image");
            FadeText(false).Forget("[Menu]", "Fading the button text");
        }
        if (_subtitleTwoText is not null && _button is not null) _subtitleTwoText.Color = _button.Colors.NormalColor;
    }

    public Task ZoomImage(bool zoomIn)
    {
        if (!Usable || _objectToZoom is null) return Task.CompletedTask;
        var rect = _objectToZoom;
        var ease = zoomIn ? _zoomEaseIn : _zoomEaseOut;
        // With the default 10, OffsetMin goes to (-10, -10) and OffsetMax to (10, 10), so the rect
        // grows by 10 on each side compared with the rest state, where both are zero.
        float amount = zoomIn ? _zoomAmount : 0f;
        return WaitForTweens(
            Tweens.To(() => rect.OffsetMin, v => rect.OffsetMin = v, new Vector2(-amount, -amount), _zoomDuration).SetEase(ease),
            Tweens.To(() => rect.OffsetMax, v => rect.OffsetMax = v, new Vector2(amount, amount), _zoomDuration).SetEase(ease));
    }

    public Task FadeText(bool fadeIn)
    {
        // The label and both rects are needed; with one missing nothing moves, and the returned
        // task is already complete.
        if (!Usable || _subtitleText is null || _textParent is null || _textBackgroundRect is null) return Task.CompletedTask;
        var subtitle = _subtitleText;
        var parent = _textParent;
        var background = _textBackgroundRect;
        var textEase = fadeIn ? _textParentEaseIn : _textParentEaseOut;
        // The parent's two offsets get the same value, so at the defaults the block shifts by 130
        // without changing its height.
        float rise = fadeIn ? _textEffectOffset : 0f;
        // Only the background's lower edge moves: from 50 at rest to -60 on hover at the defaults,
        // with its X offset kept as it was when the call began.
        float bottom = fadeIn ? -_textBackgroundOffset : _textBackgroundOrgValue;
        return WaitForTweens(
            Tweens.To(() => subtitle.Color, c => subtitle.Color = c, new Color(0.584f, 0.584f, 0.584f, fadeIn ? 1f : 0f), _textEffectDuration)
                .SetEase(fadeIn ? _subtitleEaseIn : _subtitleEaseOut),
            Tweens.To(() => parent.OffsetMax, v => parent.OffsetMax = v, new Vector2(0f, rise), _textEffectDuration).SetEase(textEase),
            Tweens.To(() => parent.OffsetMin, v => parent.OffsetMin = v, new Vector2(0f, rise), _textEffectDuration).SetEase(textEase),
            Tweens.To(() => background.OffsetMin, v => background.OffsetMin = v, new Vector2(background.OffsetMin.X, bottom), _textEffectDuration).SetEase(textEase));
    }

    /// <summary>
    /// Gives one task that completes when the last of the tweens does. The counter is shared by the
    /// callbacks, so of four tweens the fourth completion sets the result. At least one tween is
    /// needed: with none, no callback runs and the task stays pending.
    /// </summary>
    public static Task WaitForTweens(params Tween[] tweens)
    {
        var done = new TaskCompletionSource<bool>();
        int completed = 0;
        foreach (var tween in tweens)
            tween.OnComplete(() =>
            {
                if (++completed == tweens.Length) done.TrySetResult(true);
            });
        return done.Task;
    }
}
