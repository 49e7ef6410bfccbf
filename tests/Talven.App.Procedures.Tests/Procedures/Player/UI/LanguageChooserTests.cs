using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Player;

namespace Talven.Tests.Procedures.Player.UI;

/// <summary>The language dropdown: a row per language, disabled with one, "English" without any, following the active language.</summary>
public sealed class LanguageChooserTests : IDisposable
{
    private readonly PlayerRoom _room = new(1, inRoom: false);

    public void Dispose() => _room.Dispose();

    private (ProcedurePlayer Player, LanguageChooser Chooser, Dropdown Dropdown) Make(params string[] locales)
    {
        var procedure = ProcedureFactory.Make(new[] { 1 });
        procedure.Languages = locales.Select(l => new LanguageSetting { Locale = l }).ToList();
        var player = _room.Join(procedure, null, setUp: false);
        player.CurrentProcedure = procedure;
        var dropdown = UIObject.Create<Dropdown>("Languages");
        var chooser = dropdown.SceneObject.AddComponent<LanguageChooser>();
        chooser._languageSelectDropdown = dropdown;
        chooser.Init(player);
        player.SetupLanguages();
        return (player, chooser, dropdown);
    }

    [Fact]
    public void Each_language_is_a_row_and_the_active_one_is_selected()
    {
        var (player, _, dropdown) = Make("en_us", "de_de");
        Assert.Equal(new[] { "English (en_us)", "German (de_de)" }, dropdown.Options.Select(o => o.Text));
        Assert.True(dropdown.Interactable);
        Assert.Equal(0, dropdown.Value);
        player.State.ActiveLanguage.Set("de_de");
        Assert.Equal(1, dropdown.Value);
    }

    [Fact]
    public void One_language_disables_the_chooser_and_none_adds_a_disabled_English_row()
    {
        var (_, _, single) = Make("de_de");
        Assert.False(single.Interactable);
        var (_, _, none) = Make();
        Assert.Equal(new[] { LanguageChooser.FallbackOption }, none.Options.Select(o => o.Text));
        Assert.False(none.Interactable);
    }

    [Fact]
    public void A_chooser_set_up_after_the_player_shows_its_languages_at_once()
    {
        var (player, _, _) = Make("en_us", "de_de");
        var late = UIObject.Create<Dropdown>("Late");
        var chooser = late.SceneObject.AddComponent<LanguageChooser>();
        chooser._languageSelectDropdown = late;
        chooser.Init(player);
        Assert.Equal(2, late.Options.Count);
    }
}
