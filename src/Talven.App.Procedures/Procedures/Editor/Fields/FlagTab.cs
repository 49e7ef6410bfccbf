/*
 * Shows one language's state in a strip and passes clicks on to the FlagTabHolder that owns it.
 * Setup must run first, since it supplies the holder and the locale that ActivateTab sends. A
 * click does not light the bar here; the holder does that through Highlight, comparing its
 * language with the tab's own.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.Tooltips;

namespace Talven.Procedures.Editor;

/// <summary>One language's tab: its flag, a bar while chosen and a dot for whether the text exists in it.</summary>
public class FlagTab : Component
{
    [SerializeField] internal Button? _button;
    [SerializeField] internal SceneObject? _hightLightBar;
    [SerializeField] internal Image? _flag;
    [SerializeField] internal SceneObject? _variantDot;
    [SerializeField] internal SceneObject? _noVariantDot;
    private string? _locale;
    private FlagTabHolder? _flagHolder;

    public string? Locale => _locale;

    public bool IsHighlighted => _hightLightBar is { ActiveSelf: true };

    public bool HasVariant => _variantDot is { ActiveSelf: true };

    public void Setup(FlagTabHolder holder, string locale, Sprite? flag, string tooltip)
    {
        _flagHolder = holder;
        _locale = locale;
        if (flag is not null && _flag is not null) _flag.Sprite = flag;
        // Removed before it is added, so a repeated Setup still leaves one listener and one
        // selection per click.
        _button?.OnClick.RemoveListener(ActivateTab);
        _button?.OnClick.AddListener(ActivateTab);
        if (GetComponent<TalvenTooltipTrigger>() is { } trigger) trigger.SetTooltip(tooltip);
    }

    public void ActivateTab() => _flagHolder?.SelectTab(this, _locale);

    public void Highlight(string? locale) => HighlightTabVisuals(locale == _locale);

    public void HighlightTabVisuals(bool on) => _hightLightBar?.SetActive(on);

    public void SetHasVariant(bool hasVariant)
    {
        _variantDot?.SetActive(hasVariant);
        _noVariantDot?.SetActive(!hasVariant);
    }
}
