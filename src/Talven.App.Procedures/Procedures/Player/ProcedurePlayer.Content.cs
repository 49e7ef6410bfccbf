using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Procedures.Files;
using Talven.Procedures.Runtime;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Player;

/// <summary>The player's side of the content cache: its loads, reloads and deletions, each followed by fresh references.</summary>
public partial class ProcedurePlayer
{
    private ContentCache? _contentCache;
    private ProcedurePlayerState? _state;

    /// <summary>The viewer that shows this player's procedure; the one on the player's object when none is set.</summary>
    public ProcedureViewer? viewer;

    public ProcedureViewer? Viewer => viewer ? viewer : viewer = GetComponent<ProcedureViewer>();

    /// <summary>The viewer's floating procedure panel, shown or not; none without a viewer.</summary>
    public IPanelPlacement? Panel => Viewer ? Viewer!.GetComponentInChildren<ProcedureUI>(true) : null;

    /// <summary>
    /// The application's one cache, taken from the procedure manager's holder on first use; a test's participants,
    /// each a program of its own, are given one each.
    /// </summary>
    public ContentCache? Cache
    {
        get => _contentCache ??= TalvenStateManager.GetSingleton<InternalProcedureManagerState>(true)?.ContentCache.Value;
        internal set => _contentCache = value;
    }

    /// <summary>The running procedure's state; published for its fields, never as the singleton.</summary>
    public ProcedurePlayerState State => _state ??= NewState();


    private ProcedurePlayerState NewState()
    {
        var state = new ProcedurePlayerState { CallbackHandler = this };
        state.Publish(false);
        return state;
    }

    private Transform EnsureElementsParent()
    {
        if (!ProcedureElementsParent) ResetElementsParent();
        return ProcedureElementsParent!;
    }

    private IEnumerable<ContentConfiguration> AllContent(Procedure procedure) =>
        procedure.ContentConfigurations.Concat(procedure.Videos).Concat(procedure.Images);

    /// <summary>Rebuilds the reference registry from the cache's clones; nothing is patched in place.</summary>
    public void SetupReferences()
    {
        Log.Info("[ProcedurePlayer] ContentCache before setupReferences " + Cache);
        ReferenceManager.Clear();
        if (CurrentProcedure is null) return;
        foreach (var configuration in AllContent(CurrentProcedure)) AddContentConfigurationReferences(configuration);
    }

    public bool AddContentConfigurationReferences(ContentConfiguration configuration)
    {
        var entry = Cache?.GetCacheEntry(configuration.UID);
        if (entry is null || entry.State == ContentCache.LoadState.Failed)
        {
            Log.Info("[ProcedurePlayer] Not adding contentbehaviours for unloaded confiugration " + configuration.CombinedID);
            return false;
        }
        foreach (var instance in configuration.Instances)
        {
            var behaviour = Cache!.GetBehaviour(configuration.UID, instance.UID);
            if (behaviour) ReferenceManager.AddInstance(behaviour!, instance, configuration);
            else
                Log.Error("[ProcedurePlayer] Failed to find content behaviour for configuration: " + configuration.FileName + ": " + (configuration.UID ?? "NULL") +
                    ". " + (instance.UID ?? "NULL") + " Did model fail to load?");
        }
        return true;
    }

    /// <summary>Loads content the builder added; null on success, else the error's text.</summary>
    public async Task<string?> LoadExtraContent(ContentConfiguration[] configurations)
    {
        var spinner = PopupManager.ExistingInstance?.CallProgressSpinner("Loading", true, TalvenPopup.ColorTheme.Bright);
        State.Mode.Set(ProcedurePlayerMode.Loading);
        try
        {
            if (Cache is null || LocalizedLoader is null) return NoCache;
            var (success, error) = await Cache.RequestAndLoadList(configurations.ToList(), Viewer, EnsureElementsParent(), LocalizedLoader, CancellationToken.None, false);
            if (!success) return error?.ErrorText ?? "Could not load " + string.Join(", ", configurations.Select(c => c.FileName));
            SetupReferences();
            return null;
        }
        finally
        {
            State.Mode.Set(ProcedurePlayerMode.Editing);
            if (spinner) spinner!.ClosePopup();
        }
    }

    private const string NoCache = "[ProcedurePlayer] no content cache or language bundles to load from";

    /// <summary>Drops the instances and the cached file of a configuration whose file changed, then loads it again.</summary>
    public Task<string?> LoadChangedContent(ContentConfiguration configuration)
    {
        if (Cache is null || LocalizedLoader is null) return Task.FromResult<string?>(NoCache);
        Cache.DeleteInstances(configuration);
        Cache.RemoveModelCompletely(configuration, LocalizedLoader);
        return LoadExtraContent(new[] { configuration });
    }

    public Task<string?> ReloadRenamedContent(ContentConfiguration configuration)
    {
        if (Cache is null || LocalizedLoader is null) return Task.FromResult<string?>(NoCache);
        Cache.UnloadRenamed(configuration, LocalizedLoader);
        return LoadExtraContent(new[] { configuration });
    }

    public void DeleteSingleContent(ContentConfiguration configuration)
    {
        Cache?.DeleteInstances(configuration);
        if (LocalizedLoader is not null) Cache?.RemoveModelCompletely(configuration, LocalizedLoader);
        SetupReferences();
    }

    public void ApplyModelChangesToInstances(ContentConfiguration configuration)
    {
        Cache?.ApplyModelChangesToInstances(configuration, EnsureElementsParent(), Viewer);
        SetupReferences();
    }

    public void DebugContentCache(string title) => Log.Info(title + Cache);

    private static IAvatarManager? AvatarManager => TalvenStateManager.GetSingleton<AvatarState>(true)?.Manager.Value;

    /// <summary>Hands the avatar manager the lookups of this procedure's protective equipment; it dresses the avatars again.</summary>
    public void SetupAvatarFunctions() => AvatarManager?.SetProcedureCallbacks(GetInfoFromId, GetObjectFromInfo);

    /// <summary>Takes the procedures' protective equipment off every avatar in the room; only the master's manager publishes it.</summary>
    public void AvatarClear() => AvatarManager?.ClearProcedureEquipment();
}
