using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Player;

namespace Talven.Tests.Procedures.Player;

/// <summary>The player's languages, flags and the shared switches of guidance and jumping.</summary>
public sealed class PlayerLanguageTests : IDisposable
{
    private readonly PlayerRoom _room = new(1, inRoom: false);

    public void Dispose() => _room.Dispose();

    private static Procedure WithLanguages(params string[] locales)
    {
        var procedure = ProcedureFactory.Make(new[] { 1, 1 });
        procedure.Languages = locales.Select(l => new LanguageSetting { Locale = l }).ToList();
        return procedure;
    }

    private ProcedurePlayer NotSetUp(Procedure procedure)
    {
        var player = _room.Join(procedure, null, setUp: false);
        player.CurrentProcedure = procedure;
        return player;
    }

    // The room's own set-up copies only the steps; these procedures keep their languages.
    private ProcedurePlayer SetUp(Procedure procedure)
    {
        var player = _room.Join(procedure, null, setUp: false);
        var (ok, error) = _room.Host.Run(() => player.SetupAsync(procedure, default));
        Assert.True(ok, error?.ErrorText);
        return player;
    }

    [Theory]
    [InlineData("de_de,en_us", null, "fr_fr", "en_us")]
    [InlineData("de_de,fr_fr", null, "it_it", "de_de")]
    [InlineData("de_de,en_us", null, "de_de", "de_de")]
    // The running language wins over the stored one.
    [InlineData("de_de,en_us,fr_fr", "fr_fr", "de_de", "fr_fr")]
    // Without languages the candidate stays, none included.
    [InlineData("", null, "de_de", "de_de")]
    [InlineData("", null, null, null)]
    public void The_language_shown_falls_back_to_English_then_to_the_first(string locales, string? active, string? stored, string? expected)
    {
        var player = NotSetUp(WithLanguages(locales.Split(',', StringSplitOptions.RemoveEmptyEntries)));
        player.Viewer!.GetProcedureSetup().Language = stored;
        player.State.ActiveLanguage.Set(active);
        (IReadOnlyDictionary<string, string> Names, List<string> List, string? Chosen)? raised = null;
        player.SupportedLanguagesSetup += (names, list, chosen) => raised = (names, list, chosen);
        player.SetupLanguages();
        Assert.Equal(expected, player.State.ActiveLanguage.Value);
        Assert.Equal(expected, raised!.Value.Chosen);
        Assert.Equal(locales.Split(',', StringSplitOptions.RemoveEmptyEntries), raised.Value.List);
        Assert.Equal(expected ?? "en_us", player.LocalizedLoader!.CurrentLanguage);
    }

    [Fact]
    public void The_offered_languages_carry_their_English_names_without_the_region()
    {
        var player = NotSetUp(WithLanguages("de_de", "en_us"));
        player.SetupLanguages();
        Assert.Equal("German", player.LanguageDictionary["de_de"]);
        Assert.Equal("English", player.LanguageDictionary["en_us"]);
    }

    [Theory]
    [InlineData(null, Procedure.GuidanceMode.Disabled, false)]
    [InlineData(null, Procedure.GuidanceMode.Enabled, true)]
    [InlineData(true, Procedure.GuidanceMode.Disabled, true)]
    [InlineData(false, Procedure.GuidanceMode.Enabled, false)]
    public void The_stored_guidance_switch_wins_and_only_an_unset_one_takes_the_procedures_default(bool? stored, Procedure.GuidanceMode mode, bool expected)
    {
        var procedure = WithLanguages();
        procedure.DefaultGuidanceMode = mode;
        var player = NotSetUp(procedure);
        player.Viewer!.GetProcedureSetup().GuidanceEnabled = stored;
        player.SetupGuidanceFromViewer(procedure);
        Assert.Equal(expected, player.State.GuidanceEnabled.Value);
    }

    [Fact]
    public void Flags_are_found_by_region_common_by_its_own_name_and_a_locale_without_a_region_has_none()
    {
        var player = NotSetUp(WithLanguages());
        var holder = new SceneObject("Flags");
        holder.SetActive(false);
        var library = holder.AddComponent<LocalizedFlagLibrary>();
        library._localizedFlags = new[] { "de", "common", "us" }.Select(n => new Texture2D(2, 2) { Name = n }).ToList();
        holder.SetActive(true);
        player.LocalizedFlagLibrary = library;
        Assert.Equal("de", player.GetFlagForLanguage("de_de")!.Name);
        Assert.Equal("common", player.GetFlagForLanguage("common")!.Name);
        Assert.Null(player.GetFlagForLanguage("english"));
        Assert.Null(player.GetFlagForLanguage("fr_fr"));
        Assert.Null(player.GetFlagForLanguage(null));
    }

    [Theory]
    [InlineData("fr_fr")]
    [InlineData("../de_de")]
    [InlineData(null)]
    public void A_language_the_procedure_does_not_list_changes_nothing(string? locale)
    {
        var player = SetUp(WithLanguages("en_us", "de_de"));
        Assert.Equal("en_us", player.State.ActiveLanguage.Value);
        var modes = new List<ProcedurePlayerMode>();
        TalvenStateManager.Subscribe(this, () => modes.Add(player.State.Mode.Value), player.State.Mode);
        player.ChangeLanguage(locale);
        _room.Settle("language refused");
        TalvenStateManager.ClearAllSubscriptions(this);
        Assert.Equal(new[] { ProcedurePlayerMode.ReadyToPlay }, modes);
        Assert.Equal("en_us", player.State.ActiveLanguage.Value);
    }

    [Fact]
    public void The_jump_switch_changes_and_clears_its_request_only_on_a_new_value()
    {
        var player = _room.Join(WithLanguages(), null);
        Assert.True(player.State.JumpEnabled.Value);
        player.State.JumpRequested.Set(true);
        player.ChangeJumpMode(true);
        Assert.True(player.State.JumpRequested.Value);
        player.ChangeJumpMode(false);
        Assert.False(player.State.JumpEnabled.Value || player.State.JumpRequested.Value);
    }

    [Theory]
    [InlineData(false, ProcedurePlayerMode.Playing, true)]
    [InlineData(true, ProcedurePlayerMode.Playing, false)]
    [InlineData(false, ProcedurePlayerMode.Editing, false)]
    public void Guidance_is_blocked_unless_the_current_player_guides_or_edits(bool guidance, ProcedurePlayerMode mode, bool blocked)
    {
        var player = _room.Join(WithLanguages(), null);
        TalvenStateManager.GetSingleton<ProcedureManagerState>()!.CurrentIProcedureViewer.Set(player.Viewer);
        player.State.GuidanceEnabled.Set(guidance);
        player.State.Mode.Set(mode);
        Assert.Equal(blocked, ProcedurePlayer.IsGuidanceBlocked());
        TalvenStateManager.GetSingleton<ProcedureManagerState>()!.CurrentIProcedureViewer.Set(null);
        Assert.True(ProcedurePlayer.IsGuidanceBlocked());
    }

    [Theory]
    [InlineData(0, "-1:-1: {}")]
    [InlineData(1, "0:0: {}")]
    public void Switching_guidance_replays_the_step_and_sets_it_before_on_the_first_step_else_after_leaving(int readySteps, string atSwitch)
    {
        var player = _room.Join(WithLanguages(), null);
        player.UserPlayProcedure();
        _room.Settle("play");
        for (int i = 0; i < readySteps; i++)
        {
            _room.Handlers(player)[0].Ready();
            _room.Settle("step " + i);
        }
        string before = player.State.IndexTarget.ToString();
        string? seen = null;
        TalvenStateManager.Subscribe(this, () => seen ??= player.State.GuidanceEnabled.Value ? null : player.State.IndexTarget.ToString(), player.State.GuidanceEnabled);
        player.State.GuidanceRequested.Set(true);
        player.ChangeGuidanceMode(false);
        _room.Settle("guidance off");
        TalvenStateManager.ClearAllSubscriptions(this);
        Assert.False(player.State.GuidanceEnabled.Value || player.State.GuidanceRequested.Value);
        Assert.Equal(before, player.State.IndexTarget.ToString());
        if (readySteps == 0) Assert.Equal(before, seen);
        else Assert.Equal(atSwitch, seen);
        Assert.False(player.ProcedureSettings!.PlayVoiceGuidance);
    }
}
