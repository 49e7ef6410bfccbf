/*
 * Queries the storage manager for spaces, for content of a kind or for one space by id, and hands
 * results back through callbacks. The methods differ in how failure arrives: ListAllContentSpaces
 * calls either onError or onListReady with an empty list, while ListAllContentOfType calls
 * onListReady even after onError. FindSpaceAndExecute builds on the space listing and filters its
 * result by id.
 */
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Storage;
using Talven.ContentSystem.Tags;
using Talven.Engine;

namespace Talven.Content.Spaces;

/// <summary>Listing backend content: the workspace's spaces, content of a kind, one space by id.</summary>
public partial class ContentSpaceManager
{
    public const string NotInitializedText = "Could not get content files. Content system is not initialized";

    public void ListAllContentSpaces(Action<List<BackendFileInfo>> onListReady, bool includeSharedWorkSpace, Action<TalvenHttpError>? onError = null)
    {
        if (_storageManager is null)
        {
            Log.Error(NotInitializedText);
            // Without an error handler the caller gets an empty list, so it cannot tell a failure
            // from a workspace without spaces.
            if (onError is not null) onError(new TalvenHttpError(TalvenErrorStatus.Other, NotInitializedText, true));
            else onListReady(new List<BackendFileInfo>());
            return;
        }
        _storageManager.SearchForFiles(new List<string>(), new List<string>(), new List<string> { spaceExtension },
            new List<string>(TagDefinitions.ContentExcludeTags), new List<string>(), new List<string>(), includeSharedWorkSpace, false,
            OperationPriority.High, onListReady, error =>
            {
                Log.Info("[ContentSpaceManager] Could not get content spaces. Failed with error: " + error.ErrorText);
                if (onError is not null) onError(error);
                else onListReady(new List<BackendFileInfo>());
            });
    }

    /// <summary>Content of a kind; the list callback always comes, also after the error callback.</summary>
    public void ListAllContentOfType(ContentType contentType, Action<List<BackendFileInfo>> onListReady, List<string>? tags = null,
        Action<TalvenHttpError>? onError = null, string? overrideContainer = null, bool includeSharedWorkspace = false, bool includeContentMetadata = false)
    {
        if (_storageManager is null)
        {
            Log.Error(NotInitializedText);
            // Here only the list callback runs; onError is not called when the storage manager is
            // missing.
            onListReady(new List<BackendFileInfo>());
            return;
        }
        // IoT dashboards are made from the workspace's devices: each device comes as a dashboard record of its own.
        if (contentType == ContentType.IotDashboard)
        {
            // The tags, container, shared workspace and metadata arguments have no effect on this
            // path. Three devices give three records, no devices an empty list.
            _storageManager.GetIotDevices(OperationPriority.High, devices => onListReady(devices.Select(GenerateIotDashboardFileInfo).ToList()),
                error =>
                {
                    Log.Info("[ContentSpaceManager] Could not get IoT Devices. Failed with error: " + error.ErrorText);
                    onError?.Invoke(error);
                    onListReady(new List<BackendFileInfo>());
                });
            return;
        }
        // For ContentType.All the search gets null instead of an extension list.
        var extensions = contentType == ContentType.All ? null : FileUtilities.GetContentTypeFileExtensions(contentType);
        _storageManager.SearchForFiles(tags, null, extensions, new List<string>(TagDefinitions.ContentExcludeTags), new List<string>(), new List<string>(),
            includeSharedWorkspace, includeContentMetadata, OperationPriority.High, onListReady, error =>
            {
                Log.Info("[ContentSpaceManager] Could not get content files. Failed with error: " + error.ErrorText);
                onError?.Invoke(error);
                onListReady(new List<BackendFileInfo>());
            }, overrideContainer);
    }

    /// <summary>
    /// Fetches the whole space list and picks the first record whose id matches exactly, including
    /// case. No error handler is passed to the listing, so a failed request arrives as an empty
    /// list and ends like an unknown id: onError with the "No savefile" text, or onComplete(null)
    /// if there is no onError. Either way one of the two callbacks runs, not both.
    /// </summary>
    public void FindSpaceAndExecute(string spaceId, bool includeSharedWorkSpace, Action<BackendFileInfo?> onComplete, Action<string>? onError = null) =>
        ListAllContentSpaces(spaces =>
        {
            var found = spaces.FirstOrDefault(s => s.id == spaceId);
            if (found is not null) onComplete(found);
            else if (onError is not null) onError("No savefile with the ID " + spaceId + " was found on backend");
            else onComplete(null);
        }, includeSharedWorkSpace);
}
