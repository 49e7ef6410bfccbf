using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.State;

namespace Talven.Procedures.Player;

/// <summary>The language dropdown beside a player: one row per language of the procedure, with its flag.</summary>
public class LanguageChooser : Component
{
    public const string FallbackOption = "English";

    [SerializeField] internal Dropdown? _languageSelectDropdown;
    private ProcedurePlayer? _player;
    private List<string> _languageCodes = new();

    public void Init(ProcedurePlayer player)
    {
        if (_player) _player!.SupportedLanguagesSetup -= OnSupportedLanguagesSetup;
        _player = player;
        player.SupportedLanguagesSetup += OnSupportedLanguagesSetup;
        TalvenStateManager.ClearAllSubscriptions(this);
        TalvenStateManager.Subscribe(this, UpdateDropdownValue, player.State.ActiveLanguage);
        if (_languageSelectDropdown)
        {
            _languageSelectDropdown!.OnValueChanged.RemoveListener(OnLanguageSelected);
            _languageSelectDropdown.OnValueChanged.AddListener(OnLanguageSelected);
        }
        if (player.LanguageDictionary.Count > 0) OnSupportedLanguagesSetup(player.LanguageDictionary, player.SupportedLanguages, player.State.ActiveLanguage.Value);
    }

    private void OnSupportedLanguagesSetup(IReadOnlyDictionary<string, string> names, List<string> locales, string? chosen)
    {
        Log.Info("[LanguageChooser] OnSupportedLanguagesSetup TrackActiveLanguage " + (chosen ?? "NULL") + " list " + string.Join(", ", locales));
        var dropdown = _languageSelectDropdown;
        if (!dropdown) return;
        dropdown!.Interactable = true;
        if (names.Count > 0)
        {
            dropdown.ClearOptions();
            dropdown.AddOptions(locales.Select(l => new DropdownOption(names[l] + " (" + l + ")", Flag(l))));
            _languageCodes = new List<string>(locales);
            if (locales.Count == 1) dropdown.Interactable = false;
            UpdateDropdownValue();
            return;
        }
        dropdown.Interactable = false;
        dropdown.AddOptions(new[] { new DropdownOption(FallbackOption, Flag("_us")) });
    }

    private Sprite? Flag(string locale) => _player?.GetFlagForLanguage(locale) is { } flag ? Sprite.Create(flag) : null;

    private void UpdateDropdownValue()
    {
        string? active = _player?.State.ActiveLanguage.Value;
        Log.Info("[LanguageChooser] UpdateDropdown TrackActiveLanguage " + (active ?? "NULL") + " codes " + string.Join(", ", _languageCodes));
        int index = active is null ? -1 : _languageCodes.IndexOf(active);
        if (index >= 0 && _languageSelectDropdown) _languageSelectDropdown!.SetValueWithoutNotify(index);
    }

    private void OnLanguageSelected(int index)
    {
        if (index >= 0 && index < _languageCodes.Count) _player?.LanguageSelected(_languageCodes[index]);
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        if (_player) _player!.SupportedLanguagesSetup -= OnSupportedLanguagesSetup;
        _languageSelectDropdown?.OnValueChanged.RemoveListener(OnLanguageSelected);
    }
}
