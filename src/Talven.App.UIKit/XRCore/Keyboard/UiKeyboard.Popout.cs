/*
 * Times, fills and places the pop-out, driven by hover on the keys and on the accent keys inside
 * it. Entering a key leads through ShowPopoutIfNotVisible to a delayed ShowPopout; leaving it
 * starts a delayed HidePopoutNow, which a new hover can cancel. _currentAccentPopoutKey names the
 * key that owns the pop-out, and the two routine handles hold the waiting show and hide.
 * KeyPressed also enters through ShowPopoutDelayed, so typing closes the pop-out.
 */
using System.Collections;
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.XRCore;

/// <summary>The pop-out of accented variants: shown half a second after a key is hovered, hidden half a second after it is left.</summary>
public partial class UiKeyboard
{
    [SerializeField] internal SceneObject? _accentedSymbolsPopout;
    [SerializeField] internal RectTransform? _accentedSymbolsPopoutRect;
    [SerializeField] internal SceneObject? _accentedSymbolsPopoutHolder;
    [SerializeField] internal SceneObject? _accentedSymbolsPopoutKeysHolder;
    /// <summary>One accent key (it carries a <see cref="UiAccentKey"/>).</summary>
    [SerializeField] internal SceneObject? _accentKeyTemplate;

    private UiKeyboardKey? _currentAccentPopoutKey;
    private Routine? _pendingShow;
    private Routine? _pendingHide;

    /// <summary>The key whose pop-out is shown or pending.</summary>
    public UiKeyboardKey? CurrentAccentPopoutKey => _currentAccentPopoutKey;

    public bool PopoutVisible => _accentedSymbolsPopout is { IsDestroyed: false, ActiveSelf: true };

    public void OnKeyHoverEnter(UiKeyboardKey key) => ShowPopoutIfNotVisible(key);

    public void OnKeyHoverExit(UiKeyboardKey key) => HidePopoutDelayed(key);

    public void OnAccentKeyHoverEnter(UiAccentKey accentKey, UiKeyboardKey? key) => ShowPopoutIfNotVisible(key);

    public void OnAccentKeyHoverExit(UiAccentKey accentKey, UiKeyboardKey? key) => HidePopoutDelayed(key);

    private void ShowPopoutIfNotVisible(UiKeyboardKey? key)
    {
        // Cancelling the hide first lets the pointer cross from the key to its accent keys: they
        // report the same parent key, so the pop-out stays if they are reached within the half
        // second.
        StopRoutine(_pendingHide);
        _pendingHide = null;
        if (ReferenceEquals(key, _currentAccentPopoutKey)) return;
        ShowPopoutDelayed(key);
    }

    private void ShowPopoutDelayed(UiKeyboardKey? key)
    {
        // Has to come before the assignment below, since it resets _currentAccentPopoutKey; with a
        // null key this call is all that happens.
        HidePopoutNow();
        if (key is null || !IsActiveAndEnabled) return;
        _currentAccentPopoutKey = key;
        _pendingShow = StartRoutine(ShowAfterDelay(key));
    }

    private IEnumerator ShowAfterDelay(UiKeyboardKey key)
    {
        yield return new WaitForSecondsRealtime(AccentPopoutDelay);
        _pendingShow = null;
        ShowPopout(key);
    }

    private void HidePopoutDelayed(UiKeyboardKey? key)
    {
        // An exit from a key that no longer owns the pop-out is ignored: when B is entered before
        // A is left, A's exit must not hide B's pop-out.
        if (key is null || !ReferenceEquals(key, _currentAccentPopoutKey) || !IsActiveAndEnabled) return;
        StopRoutine(_pendingHide);
        _pendingHide = StartRoutine(HideAfterDelay());
    }

    private IEnumerator HideAfterDelay()
    {
        yield return new WaitForSecondsRealtime(AccentPopoutDelay);
        // Cleared first so that HidePopoutNow does not stop the routine it is running in.
        _pendingHide = null;
        HidePopoutNow();
    }

    private void HidePopoutNow()
    {
        StopRoutine(_pendingShow);
        StopRoutine(_pendingHide);
        _pendingShow = _pendingHide = null;
        _currentAccentPopoutKey = null;
        if (_accentedSymbolsPopout is { IsDestroyed: false } popout) popout.SetActive(false);
    }

    private void ShowPopout(UiKeyboardKey? key)
    {
        _currentAccentPopoutKey = key;
        if (key is null || _accentedSymbolsPopout is not { IsDestroyed: false } popout || _accentedSymbolsPopoutKeysHolder is not { } holder) return;
        // Same precedence as CurrentSymbol, so the variants match the character the key types.
        var symbols = key.ShiftMod ? key.GetAccentedSymbols(true) : key.NumMod ? key.GetModTwoAccentedSymbols() : key.GetAccentedSymbols(false);
        if (symbols.Count == 0) return;

        // Runs backwards because DestroyImmediate shortens the child list at once and would shift
        // the indices still to visit.
        for (int i = holder.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(holder.Transform.GetChild(i).SceneObject);
        // Left edge of the next key: three keys 40 wide land at 0, 40 and 80, leave x at 120 and
        // give a pop-out 130 wide.
        float x = 0f;
        if (_accentKeyTemplate is not null)
            foreach (char symbol in symbols)
            {
                var accent = Instantiate(_accentKeyTemplate, holder.Transform, false).GetComponent<UiAccentKey>();
                if (accent is null) continue;
                accent.ParentKeyboard = this;
                accent.ParentKey = key;
                accent.Symbol = symbol;
                if (accent.TextComponent is { } label) label.Text = symbol.ToString();
                var rect = accent.Rect;
                rect.AnchoredPosition = new Vector2(x, 0f);
                x += rect.Rect.Width;
            }

        var popoutRect = _accentedSymbolsPopoutRect ?? popout.Transform as RectTransform;
        popout.Transform.SetParent(key.Transform, false);
        popout.Transform.LocalPosition = Vector3.Zero;
        if (popoutRect is not null)
        {
            popoutRect.SizeDelta = new Vector2(x + 10f, popoutRect.SizeDelta.Y);
            var anchors = key.Transform.Parent as RectTransform;
            // A parent anchored from 0.7 to 0.8 has its middle at 0.75, so the pivot goes to the
            // right edge and the pop-out grows leftwards. Without a parent rect the middle counts
            // as 0 and it grows rightwards.
            float middle = anchors is null ? 0f : (anchors.AnchorMin.X + anchors.AnchorMax.X) / 2f;
            bool opensRight = middle <= 0.5f;
            popoutRect.Pivot = new Vector2(opensRight ? 0f : 1f, popoutRect.Pivot.Y);
            popoutRect.AnchoredPosition = opensRight ? new Vector2(0f, 12f) : new Vector2(120f, 12f);
        }
        if (_accentedSymbolsPopoutHolder is { } popoutHolder) popout.Transform.SetParent(popoutHolder.Transform, true);
        popout.Transform.SetAsLastSibling();
        popout.SetActive(true);
    }
}
