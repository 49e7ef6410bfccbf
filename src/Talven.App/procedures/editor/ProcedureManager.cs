using Talven.Backend.Connection;
using Talven.Common.Procedures;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Procedures.Files;

namespace Talven.Procedures.Editor;

/// <summary>
/// Owns the application's one content cache: makes it when it starts, with the spaces' loading system and the
/// content system's storage manager, keeps the hidden media below itself and publishes the cache for every player.
/// Here only that part of the procedure manager.
/// </summary>
public class ProcedureManager : Component
{
    private InternalProcedureManagerState? _internalState;

    public ContentCache? Cache => _internalState?.ContentCache.Value;

    /// <summary>Makes and publishes the cache, unless a composition root did so before the manager started.</summary>
    protected override void Start()
    {
        if (_internalState is null) Init(ContentSystemManager.Instance?.StorageManager, ContentSpaceManager.ExistingInstance?.Loader);
    }

    public ContentCache Init(BackendConnection? storageManager, LoadingSystem? loadingSystem)
    {
        if (_internalState?.ContentCache.Value is { } existing) return existing;
        if (loadingSystem is null) Log.Warning("[ProcedureManager] no loading system yet: the content cache loads nothing");
        var cache = new ContentCache();
        cache.Init(storageManager, loadingSystem, Transform);
        _internalState = new InternalProcedureManagerState();
        _internalState.ContentCache.Set(cache);
        _internalState.Publish(true);
        return cache;
    }

    protected override void OnDestroy()
    {
        _internalState?.UnPublish();
        _internalState = null;
    }
}
