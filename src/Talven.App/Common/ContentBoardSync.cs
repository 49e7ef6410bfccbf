using System.Globalization;
using System.Numerics;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Common.Multiplayer;
using Talven.Content.Storage;
using Talven.Foundation.Runtime;
using Talven.UI;

namespace Talven.Common;

/// <summary>
/// The one gate through which menus put content into the current space: decides whether a library file may be
/// spawned (memory and room fit), places it in front of the user and asks the spawner for it. Every refusal comes
/// back as false with a text for the caller to show; nothing is thrown.
/// </summary>
public class ContentBoardSync : Component, IUsesServices, IContentSpawnGate
{
    /// <summary>Handed in by the composition root.</summary>
    [field: NonSerialized]
    public IServices? Services { get; set; }

    public const string TooBigForMemory = "Too big to fit in memory";
    public const string TooLargeForSpace = "Too large for current Space";
    public const string NoSpawnerText = ContentSpawnGate.NoSpawnerText;

    private static readonly ContentType[] Spawnable =
    {
        ContentType.Image, ContentType.Video, ContentType.Model, ContentType.Document, ContentType.IotDashboard, ContentType.Procedure,
    };

    private ContentSpaceManager? _subscribed;

    protected override void Start()
    {
        _subscribed = ContentSpaceManager.ExistingInstance;
        if (_subscribed is not null) _subscribed.WebBrowserRequestedFromInfoPanelEvent += OnWebBrowserRequested;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null && !_subscribed.IsDestroyed) _subscribed.WebBrowserRequestedFromInfoPanelEvent -= OnWebBrowserRequested;
        _subscribed = null;
    }

    /// <summary>May this file be spawned now? Browsers grey cards out with it.</summary>
    public virtual bool ValidateContentSpawn(BackendFileInfo file, out string? errorText)
    {
        errorText = null;
        if (!CanSpawnSafely(file))
        {
            errorText = TooBigForMemory;
            return false;
        }
        var type = TypeOf(file);
        if (type is ContentType.Model or ContentType.Procedure && ContentSpace.GetContentBounds(out var room) && file.GetModelBounds(out var model)
            && !ContentSpace.CanModelFitInRoom(model, room, out _))
        {
            errorText = TooLargeForSpace;
            return false;
        }
        return true;
    }

    /// <summary>The memory part of the check: an already loaded version, room in the budget, or a per-item estimate.</summary>
    public bool CanSpawnSafely(BackendFileInfo file)
    {
        var backend = ContentSpaceManager.ExistingInstance?.StorageManager?.GetBackend();
        if (backend is not null && !backend.WillCauseANewObjectToLoad(file, BackendFileInfo.FileBranch.Default, null, false)) return true;
        if (MemoryManager.CanSpawnSafely(file)) return true;
        if (string.IsNullOrEmpty(file.customMetaData)) return false;
        return file.MetaData.UploadChoices?.Contains(CustomMetaData.UploadChoice_IndividualMemUsages) == true;
    }

    /// <summary>Spawns one library file in front of the anchor (the main camera without one); true when the request went out.</summary>
    public virtual bool StartContentSpawn(BackendFileInfo file, Transform? spawnAnchor, out string? errorText)
    {
        spawnAnchor ??= Camera.Main?.Transform;
        errorText = null;
        var type = TypeOf(file);
        if (type == ContentType.ContentSpaceSave) file.MetaData.MemoryUsage = 0;
        double contentMb = MemoryUtil.ConvertBytesToMegabytes(file.MetaData.MemoryUsage);
        if (!CanSpawnSafely(file))
        {
            var error = new MemoryError(file, file.MetaData.MemoryUsage);
            errorText = error.Message;
            Log.Info("[ContentSpawn] Attempted to spawn real size " + Mb(file.fileSize) + " calculated size " + Mb(file.MetaData.MemoryUsage));
            Log.Info("[ContentSpawn] Physical Memory: " + Mb(MemoryManager.GetTotalUsedMemory()) + "/" + Mb(MemoryManager.GetMemoryBudget()));
            Log.Exception(new InvalidOperationException(error.Message));
            _ = new CustomAnalyticsEvent("ContentSpawnedOutOfMemoryError", new Dictionary<string, object?>
            {
                ["ContentType"] = type, ["File"] = file.fileName, ["FileExtension"] = file.fileExtension,
                ["Memory"] = MemoryUtil.AsDictionary(), ["ContentMemoryMb"] = contentMb,
            });
            MemoryUtil.LogMemoryErrorAnalytics(error);
            return false;
        }
        // Counted before the type check: a refused type still shows as a spawn attempt.
        _ = new CustomAnalyticsEvent("ContentSpawned", new Dictionary<string, object?>
        {
            ["ContentType"] = type, ["FileExtension"] = file.fileExtension, ["Memory"] = MemoryUtil.AsDictionary(), ["ContentMemoryMb"] = contentMb,
        });
        if (Array.IndexOf(Spawnable, type) < 0)
        {
            errorText = "Content Type '" + type + "' behaviour is not defined.";
            Log.Error("[ContentSpawn] " + errorText);
            return false;
        }
        var forward = spawnAnchor?.Forward ?? Vector3.UnitZ;
        var rotation = WorldspacePlacer.CalculateIdealRotation(forward, true);
        var position = spawnAnchor?.Position ?? Vector3.Zero;
        var setup = ContentViewerSetup.WrapBackendFileInfo(file);
        if (setup is null)
        {
            errorText = "Content Type '" + type + "' behaviour is not defined.";
            return false;
        }
        SpawnContent(setup, position, rotation, WorldspacePlacer.HandlePlacementOnSpawnSuccess, "");
        return true;
    }

    public void SpawnContent(BackendFileInfo file, Vector3 position, Quaternion rotation, Action<string>? onSpawned, string parentId)
    {
        if (ContentViewerSetup.WrapBackendFileInfo(file) is { } setup) SpawnContent(setup, position, rotation, onSpawned, parentId);
        else Log.Warning("[ContentSpawn] " + file.fileName + " has no viewer to spawn");
    }

    /// <summary>Asks the spawner for exactly this viewer; no memory or room check.</summary>
    public void SpawnContent(ContentViewerSetup setup, Vector3 position, Quaternion rotation, Action<string>? onSpawned, string parentId)
    {
        var spawner = ContentNetworkSpawner.Instance;
        if (spawner is null)
        {
            Log.Warning("[ContentSpawn] no content spawner in the scene");
            return;
        }
        spawner.RequestSpawnContent(setup, position, rotation, parentId ?? "", onSpawned);
    }

    /// <summary>Makes this user the active user of the browser viewer just spawned.</summary>
    public void OnBrowserInstanceSpawned(string viewerId, string address)
    {
        var manager = Services?.Get<MultiplayerStateManager>();
        manager?.RequestActiveBrowser(viewerId, ActiveBrowserRole, address);
    }

    /// <summary>The shared browser's role of the user who drives it.</summary>
    public const int ActiveBrowserRole = 0;

    private void OnWebBrowserRequested(string address, Transform panel)
    {
        var file = ContentSpaceManager.GenerateWebBrowserFileInfo();
        SpawnContent(file, panel.Position, panel.Rotation, id => OnBrowserInstanceSpawned(id, address), "");
    }

    private static ContentType TypeOf(BackendFileInfo file) =>
        string.IsNullOrEmpty(file.fileExtension) ? ContentType.Undefined : FileUtilities.GetContentTypeFromFileExtension(file.fileExtension);

    private static string Mb(double bytes) => MemoryUtil.ConvertBytesToMegabytes(bytes).ToString("F1", CultureInfo.InvariantCulture);
}
