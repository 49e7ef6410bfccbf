using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;

namespace Talven.Procedures.Player;

// The procedure's languages, the language change, and the shared switches of voice guidance and jumping.
public partial class ProcedurePlayer
{
    public const string DefaultLocale = "en_us";
    public const string CommonLocale = "common";

    private readonly Dictionary<string, string> _languageDictionary = new(StringComparer.Ordinal);
    private readonly List<string> _supportedLanguages = new();

    /// <summary>Flag pictures by region code.</summary>
    public LocalizedFlagLibrary? LocalizedFlagLibrary;

    /// <summary>The procedure's locales with their display names.</summary>
    public IReadOnlyDictionary<string, string> LanguageDictionary => _languageDictionary;

    /// <summary>The locales of the procedure's languages, in the procedure's order.</summary>
    public List<string> SupportedLanguages => _supportedLanguages;

    /// <summary>Raised after every language set-up with the dictionary, the list and the chosen locale.</summary>
    public event Action<IReadOnlyDictionary<string, string>, List<string>, string?>? SupportedLanguagesSetup;

    private ProcedureViewerSetupView ViewerRecord => new(Viewer ? Viewer!.GetProcedureSetup() : null);

    // The stored record's values the player starts from; defaults without a viewer.
    private readonly record struct ProcedureViewerSetupView(Talven.Content.Spaces.ProcedureViewerSetup? Setup)
    {
        public bool? GuidanceEnabled => Setup is null ? true : Setup.GuidanceEnabled;
        public bool? JumpEnabled => Setup is null ? true : Setup.JumpEnabled;
        public string? Language => Setup?.Language;
    }

    public void SetupGuidanceFromViewer(Procedure procedure) =>
        State.GuidanceEnabled.Set(ViewerRecord.GuidanceEnabled ?? procedure.DefaultGuidanceMode != Procedure.GuidanceMode.Disabled);

    public void SetupJumpFromViewer() => State.JumpEnabled.Set(ViewerRecord.JumpEnabled ?? true);

    /// <summary>Offers the procedure's languages and picks the one to show: the running one, the stored one, English, else the first.</summary>
    public void SetupLanguages()
    {
        string? candidate = State.ActiveLanguage.Value ?? ViewerRecord.Language;
        _languageDictionary.Clear();
        _supportedLanguages.Clear();
        var languages = CurrentProcedure?.Languages;
        if (languages is null || languages.Count == 0) Log.Info("[ProcedurePlayer] No supported languages");
        else
        {
            foreach (var setting in languages)
            {
                if (setting?.Locale is not { } locale || _languageDictionary.ContainsKey(locale)) continue;
                _languageDictionary[locale] = ProcedureLanguageData.GetNameFromLocale(locale, true);
                _supportedLanguages.Add(locale);
            }
            if (candidate is null || !_languageDictionary.ContainsKey(candidate))
                candidate = _languageDictionary.ContainsKey(DefaultLocale) ? DefaultLocale : _supportedLanguages.FirstOrDefault();
        }
        State.ActiveLanguage.Set(candidate);
        TrySetLoaderLanguage(candidate);
        SupportedLanguagesSetup?.Invoke(_languageDictionary, _supportedLanguages, candidate);
    }

    // The loader refuses a code that is no folder name; such a language is not switched to.
    private bool TrySetLoaderLanguage(string? locale)
    {
        try
        {
            LocalizedLoader?.SetLanguage(locale);
            return true;
        }
        catch (ArgumentException e)
        {
            Log.Warning("[ProcedurePlayer] The language " + locale + " is refused: " + e.Message);
            return false;
        }
    }

    /// <summary>Asks every participant, through the master, to show the procedure in that language.</summary>
    public void LanguageSelected(string? desiredLanguage) => _networkSync?.RequestAllChangeLanguage(desiredLanguage);

    /// <summary>The flag of a locale's region ("common" has its own); none for a locale without a region.</summary>
    public Texture2D? GetFlagForLanguage(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return null;
        if (locale == CommonLocale) locale = "_" + CommonLocale;
        var parts = locale.Split('_');
        return parts.Length < 2 ? null : LocalizedFlagLibrary?.TryGetFlag(parts[1]);
    }

    private ProcedureManagerState? BuilderState => TalvenStateManager.GetSingleton<ProcedureManagerState>(true);

    /// <summary>Switches to another of the procedure's languages and loads its content again; the caller does not wait for it.</summary>
    public void ChangeLanguage(string? desiredLanguage) =>
        ChangeLanguageAsync(desiredLanguage).Forget("[ProcedurePlayer]", "Changing the language to " + desiredLanguage, userStarted: true);

    private async Task ChangeLanguageAsync(string? desiredLanguage)
    {
        Log.Info("[ProcedurePlayer] Change Language from " + State.ActiveLanguage.Value + " to " + desiredLanguage);
        State.LanguageRequested.Set(false);
        if (State.ActiveLanguage.Value == desiredLanguage) return;
        // A language the procedure does not offer, or one the loader refuses, changes nothing.
        if (desiredLanguage is null || (_supportedLanguages.Count > 0 && !_supportedLanguages.Contains(desiredLanguage)))
        {
            Log.Warning("[ProcedurePlayer] The procedure has no language " + desiredLanguage + "; the language stays " + State.ActiveLanguage.Value);
            return;
        }
        if (ProcedurePathNames.GetProblem(desiredLanguage) is { } problem)
        {
            Log.Warning("[ProcedurePlayer] The language " + desiredLanguage + " is refused: " + problem);
            return;
        }
        var source = await GetLock(true);
        if (source is null) return;
        Log.Info("[ProcedurePlayer] Got lock to change language");
        var builder = BuilderState;
        bool inBuilder = builder?.ProcedureMode.Value == ProcedureManagerState.Mode.Edit;
        var resume = new DetailedStateTarget();
        try
        {
            var procedure = CurrentProcedure;
            if (procedure is null || LocalizedLoader is null || Cache is null) return;
            if (inBuilder)
            {
                // The content is replaced from the start of the procedure, then the builder returns to where it was.
                resume = new DetailedStateTarget(State.DetailedIndexTarget);
                await ProgressToDetailed(new DetailedStateTarget { Timeline = TimelineType.None, StepGroupIndex = 0, StepIndex = 0 }, LocalPlatform, source.Token, false);
                _currentTransitionType = ProcedureTransitionType.None;
            }
            State.Mode.Set(ProcedurePlayerMode.Loading);
            State.ActiveLanguage.Set(desiredLanguage);
            TrySetLoaderLanguage(desiredLanguage);
            await LocalizedLoader.LoadLocalizedModules(_editMode, _cancellationToken);
            var (success, _) = await Cache.RequestAndLoad(procedure, Viewer, EnsureElementsParent(), LocalizedLoader, _cancellationToken, true);
            if (!success)
            {
                State.Mode.Set(ProcedurePlayerMode.LoadingFailed);
                return;
            }
            SetupReferences();
            if (!inBuilder)
            {
                State.Mode.Set(ProcedurePlayerMode.ReadyToPlay);
            }
            else if (builder!.ProcedureEditMode.Value == ProcedureManagerState.EditMode.TestPlay)
            {
                State.Mode.Set(ProcedurePlayerMode.ReadyToPlay);
                Talven.Procedures.Player.ColliderRenderer.RefreshColliderRenderers();
            }
            else
            {
                State.Mode.Set(ProcedurePlayerMode.Editing);
                await ProgressToDetailed(resume, LocalPlatform, source.Token, false);
                if (builder.EditSession is { } session)
                {
                    await session.RefreshMetadata();
                    session.RefreshEditViewSelections();
                }
                Talven.Procedures.Player.ColliderRenderer.RefreshColliderRenderers();
            }
        }
        catch (Exception e)
        {
            Log.Error("[ProcedurePlayer] changing the language failed: " + e);
        }
        finally
        {
            await FreeLock(source);
            Log.Info("[ProcedurePlayer] ChangeLanguage Freed lock");
        }
    }

    /// <summary>Leaves the current step and enters it again under the new guidance mode; the caller does not wait for it.</summary>
    public void ChangeGuidanceMode(bool guidanceEnabled) =>
        ChangeGuidanceModeAsync(guidanceEnabled).Forget("[ProcedurePlayer]", "Changing the guidance", userStarted: true);

    private async Task ChangeGuidanceModeAsync(bool guidanceEnabled)
    {
        if (guidanceEnabled == State.GuidanceEnabled.Value)
        {
            State.GuidanceRequested.Set(false);
            return;
        }
        Log.Info("[ProcedurePlayer] ChangeGuidanceMode " + guidanceEnabled);
        var source = await GetLock(true);
        if (source is null) return;
        try
        {
            _changingGuidanceMode = true;
            var (current, _) = GetEncodedPlayerState();
            var end = CurrentEndTarget ?? State.IndexTarget;
            var previous = GetPreviousStep(new StateTarget(end), false, false);
            Log.Info("[ProcedurePlayer] Previous of " + end + " is " + previous);
            bool firstStep = previous.StepGroup == -1 && previous.Step == -1;
            if (firstStep) State.GuidanceEnabled.Set(guidanceEnabled);
            await ProgressTo(EncodePreviousState(previous), source.Token, IsLocked());
            if (!firstStep) State.GuidanceEnabled.Set(guidanceEnabled);
            State.GuidanceRequested.Set(false);
            await ProgressTo(current, source.Token, IsLocked());
        }
        catch (Exception e)
        {
            Log.Error("[ProcedurePlayer] ChangeGuidanceMode ex " + e);
        }
        finally
        {
            _changingGuidanceMode = false;
            await FreeLock(source);
            Log.Info("[ProcedurePlayer] ChangeGuidance Freed lock");
        }
    }

    public void ChangeJumpMode(bool jumpEnabled)
    {
        if (jumpEnabled == State.JumpEnabled.Value) return;
        Log.Info("[ProcedurePlayer] ChangeJumpMode " + jumpEnabled);
        State.JumpEnabled.Set(jumpEnabled);
        State.JumpRequested.Set(false);
    }

    /// <summary>Runs when guidance is switched: the text is shown again and the highlighters hear the switch.</summary>
    private void GuidanceUpdated()
    {
        if (VoiceGuidancePlayer) VoiceGuidancePlayer!.UpdateGuidance();
        if (ProcedureSettings) ProcedureSettings!.UpdateGuidance(State.GuidanceEnabled.Value);
    }

    /// <summary>Whether highlighters draw no guidance: unless the current viewer's player has guidance on or is editing.</summary>
    public static bool IsGuidanceBlocked() => TalvenStateManager.GetSingleton<ProcedureManagerState>(true)?.IsGuidanceBlocked ?? true;

    /// <summary>Shows and speaks a step's guidance when the settings let guidance play; a quick replay only shows it.</summary>
    public async Task UpdateVoiceGuidanceForID(string? guidanceUid, bool forceLoad, CancellationToken finishQuickly)
    {
        if (!ProcedureSettings || !ProcedureSettings!.PlayVoiceGuidance || !VoiceGuidancePlayer) return;
        // The same step again (a state refresh) leaves its guidance alone unless told to start it over.
        if (!forceLoad && guidanceUid == _lastGuidanceUid) return;
        _lastGuidanceUid = guidanceUid;
        string? name = ProcedureIDSet.RemovePrefix(guidanceUid);
        Log.Info("[ProcedurePlayer] Playing voice guidance for " + guidanceUid + "name " + name + " mode " + IsAutoPlaying);
        var guidance = VoiceGuidancePlayer!;
        string? path = await guidance.StopPreviousSpeak(name, IsAutoPlaying, finishQuickly, false);
        if (!string.IsNullOrEmpty(path) && guidance) guidance.Play(path, name!, finishQuickly, false).Forget("[VoiceGuidance]", "Playing the guidance of " + name);
    }

    private string? _lastGuidanceUid;
}
