/*
 * Keeps a row of FlagTabs in step with a ProcedurePlayer's supported languages and its active
 * language. Setup connects to both; OnSupportedLanguagesSetup then builds or reuses the tabs, and
 * OnActiveLanguageChanged moves the highlight. A click goes to the player instead of changing the
 * strip directly, and the strip follows when the active language reports a change. The locale held
 * here can fall back to the player's, so reading it may change it.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;
using Talven.Procedures.Files;
using Talven.Procedures.Player;

namespace Talven.Procedures.Editor;

/// <summary>
/// A strip of flag tabs, one per language of the procedure: the language being edited, the languages that have a
/// text, and a click that switches the procedure's language for everyone.
/// </summary>
public class FlagTabHolder : Component
{
    public const string CommonLocale = LocalizedBundle.CommonBundleName;

    [SerializeField] internal FlagTab? _flagTabTemplate;
    [SerializeField] internal RectTransform? _flagsParent;
    private ProcedurePlayer? _player;
    private readonly List<FlagTab> _currentFlags = new();
    private string? _locale;
    private bool _ignoreOneLanguageChange;
    private bool _allowDefaultLocale;

    public event Action<string?>? OnLocaleChanged;

    public IReadOnlyList<FlagTab> CurrentFlags => _currentFlags;

    public string? Locale
    {
        get
        {
            // Reading validates: a locale no longer supported is replaced by the active language,
            // and listeners hear of it before the getter returns.
            string? before = _locale;
            GetValidLocale();
            if (before != _locale) OnLocaleChanged?.Invoke(_locale);
            return _locale;
        }
        set
        {
            if (value == _locale) return;
            _locale = value;
            // Listeners get the validated locale, which differs from the value set when the player
            // does not support that value.
            OnLocaleChanged?.Invoke(GetValidLocale());
        }
    }

    public void Setup(ProcedurePlayer player, bool allowDefaultLocale)
    {
        _player = player;
        _allowDefaultLocale = allowDefaultLocale;
        TalvenStateManager.ClearAllSubscriptions(this);
        GetValidLocale();
        // Makes OnActiveLanguageChanged ignore its first call after this, so that call does not
        // replace the locale settled here.
        _ignoreOneLanguageChange = true;
        TalvenStateManager.Subscribe(this, OnActiveLanguageChanged, player.State.ActiveLanguage);
        // Removed before it is added, so calling Setup again with the same player keeps one
        // subscription.
        player.SupportedLanguagesSetup -= OnSupportedLanguagesSetup;
        player.SupportedLanguagesSetup += OnSupportedLanguagesSetup;
        // The languages may already be known, in which case the tabs are built now instead of at
        // the next event.
        if (player.LanguageDictionary.Count > 0) OnSupportedLanguagesSetup(player.LanguageDictionary, player.SupportedLanguages, _locale);
    }

    public void OnSupportedLanguagesSetup(IReadOnlyDictionary<string, string> names, List<string> locales, string? chosen)
    {
        var existing = new Dictionary<string, FlagTab>(StringComparer.Ordinal);
        foreach (var tab in _currentFlags)
            if (tab && tab.Locale is { } code) existing[code] = tab;
        _currentFlags.Clear();
        var shown = new List<string>(locales);
        if (_allowDefaultLocale) shown.Insert(0, CommonLocale);
        foreach (var locale in shown)
        {
            // A reused tab keeps its flag and tooltip. Taking it out of the dictionary leaves
            // there the tabs whose language is gone.
            if (existing.Remove(locale, out var tab))
            {
                _currentFlags.Add(tab);
                continue;
            }
            if (_flagTabTemplate is null || _flagsParent is null) continue;
            tab = EngineObject.Instantiate(_flagTabTemplate, _flagsParent);
            tab.SceneObject.SetActive(true);
            // Places the new tab second to last, so one child stays behind it: with 4 children it
            // goes to index 2.
            if (_flagsParent.ChildCount > 1) tab.Transform.SetSiblingIndex(_flagsParent.ChildCount - 2);
            var flag = _player?.GetFlagForLanguage(locale);
            tab.Setup(this, locale, flag is null ? null : Sprite.Create(flag), GetTextForLocale(names, locale) + " (" + locale + ")");
            _currentFlags.Add(tab);
        }
        foreach (var gone in existing.Values)
        {
            // Detaching takes the tab out of the strip's child count, whenever the destroy itself
            // takes effect.
            gone.Transform.SetParent(null, false);
            EngineObject.Destroy(gone.SceneObject);
        }
        // The current locale survives the rebuild if it still has a tab; otherwise the player's
        // choice is taken. No event is raised.
        SelectLanguage(_locale is not null && shown.Contains(_locale) ? _locale : chosen, false);
    }

    public void SelectLanguage(string? language, bool notify)
    {
        if (notify)
        {
            Locale = language;
            return;
        }
        foreach (var tab in _currentFlags) tab.Highlight(language);
        _locale = language;
    }

    public string? GetValidLocale()
    {
        // The common locale counts as valid even without a player, as it is not one of the
        // supported languages to look up.
        if (_locale == CommonLocale || (_locale is not null && _player is not null && _player.SupportedLanguages.Contains(_locale))) return _locale;
        _locale = _player?.State.ActiveLanguage.Value;
        return _locale;
    }

    public void OnActiveLanguageChanged()
    {
        if (_ignoreOneLanguageChange)
        {
            _ignoreOneLanguageChange = false;
            return;
        }
        SelectLanguage(_player?.State.ActiveLanguage.Value, false);
    }

    public void UpdateVariantIndicators(ISet<string> languagesWithText)
    {
        foreach (var tab in _currentFlags) tab.SetHasVariant(tab.Locale != CommonLocale && tab.Locale is not null && languagesWithText.Contains(tab.Locale));
    }

    public void SelectTab(FlagTab tab, string? language)
    {
        // The common tab is a fallback, not a language the player can switch to, so clicking it
        // does nothing.
        if (language == CommonLocale) return;
        _player?.LanguageSelected(language);
    }

    public static string GetTextForLocale(IReadOnlyDictionary<string, string> names, string code) =>
        code == CommonLocale ? "Common fallback for any language" : names.TryGetValue(code, out var name) ? name : "";

    /// <summary>
    /// Forgetting the locale makes the next read of Locale start again from the player's active
    /// language.
    /// </summary>
    protected override void OnDisable() => _locale = null;

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_player) _player!.SupportedLanguagesSetup -= OnSupportedLanguagesSetup;
    }
}
