using System.Globalization;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.Editor;

/// <summary>The one-line row of a text kept per language: how many languages have it, and the flag tabs on demand.</summary>
public class DisplaySimpleLangField : DisplaySpeechKeyField
{
    [SerializeField] internal Button? _variantsButton;
    [SerializeField] internal Label? _variantsButtonText;
    [SerializeField] internal FlagTabHolder? _flagTabHolder;

    public override void SetupCallbacks()
    {
        base.SetupCallbacks();
        _variantsButton?.OnClick.AddListener(ShowFlagTabs);
        if (_flagTabHolder is not null) _flagTabHolder.OnLocaleChanged += HideFlagTabs;
    }

    protected override void OnDestroy()
    {
        _variantsButton?.OnClick.RemoveListener(ShowFlagTabs);
        if (_flagTabHolder is not null) _flagTabHolder.OnLocaleChanged -= HideFlagTabs;
        base.OnDestroy();
    }

    public override void QuickUpdate()
    {
        base.QuickUpdate();
        HideFlagTabs(null);
        if (_speechField is null || _variantsButton is null) return;
        var (translated, languages) = _speechField.GetTranslatedCount();
        _variantsButton.SceneObject.SetActive(languages > 1);
        if (_variantsButtonText is not null) _variantsButtonText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", translated, languages);
    }

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        BindSpeechField(tracker);
    }

    // The strip is the row's own: it learns the languages and which have the text when it is opened.
    private void ShowFlagTabs()
    {
        if (_flagTabHolder is null) return;
        _flagTabHolder.SceneObject.SetActive(true);
        if (_speechField?.Player is not { } player || !player) return;
        _flagTabHolder.Setup(player, false);
        _flagTabHolder.UpdateVariantIndicators(new HashSet<string>(_speechField.TranslatedLanguages, StringComparer.Ordinal));
    }

    private void HideFlagTabs(string? locale) => _flagTabHolder?.SceneObject.SetActive(false);
}
