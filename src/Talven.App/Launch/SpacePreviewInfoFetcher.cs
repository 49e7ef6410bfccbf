/*
 * Builds the data for a space preview from the newest file record, a thumbnail and the text of the
 * space file. Init has to run first: it stores the connection the look-ups use and publishes a
 * state object with this component as its callback handler, through which SpacePreview reaches
 * GetPreviewInfoForSpace. That method checks the workspace, fetches the record and passes it to
 * GetPreviewInfoForSpaceFile, which a caller that already holds a record can use directly. A
 * workspace the user lacks throws, a missing record gives null, and an unreadable space file only
 * turns the QR flag off.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Connection;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.ContentSystem.GenericBrowser;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Launch;

/// <summary>
/// What a space preview card shows (picture, title, training and QR flags), looked up on the backend, also
/// in another workspace of the user's.
/// </summary>
public class SpacePreviewInfoFetcher : Component, SpacePreviewInfoState.ICallbackHandler
{
    public const string NoAccessMessage = "Code points to workspace you don't have access to";

    [SerializeField] internal Sprite? _fallbackThumbnail;
    [SerializeField] internal Sprite? _arSpaceThumbnail;
    [SerializeField] internal SpacePreviewInfoState? _previewInfoState;
    [SerializeField] internal TalvenUserState? _userState;
    [SerializeField] internal BackendConnection? _storageManager;

    /// <summary>Reads a space file's text; the content system's storage manager unless a test gives its own.</summary>
    public Func<BackendFileInfo, Task<string>>? ReadSpaceFile { get; set; }

    /// <summary>
    /// Completes when the user state has arrived. Look-ups need not await it, since
    /// FindCorrectWorkspace asks for the singleton itself while the field is null.
    /// </summary>
    public Task? Initialization { get; private set; }

    public void Init(BackendConnection storageManager)
    {
        // Set before publishing, because whoever finds the published state can ask for a preview
        // at once, and the look-up uses the connection without a null check.
        _storageManager = storageManager;
        _previewInfoState = new SpacePreviewInfoState { CallbackHandler = this };
        _previewInfoState.Publish(true);
        Initialization = WaitForUser();
    }

    private async Task WaitForUser() => _userState = await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);

    public Task<(BackendFileInfo? FileInfo, TalvenHttpError? Error)> GetFileInfoFromSpaceId(string spaceId) =>
        _storageManager!.GetNewestFileInfoAsync(spaceId, OperationPriority.Medium);

    /// <summary>
    /// The preview of a space. A workspace other than the active one is named on its own requests, so the
    /// shared client's queue and other callers' requests stay on theirs.
    /// </summary>
    public async Task<SpacePreviewInfo?> GetPreviewInfoForSpace(string spaceId, string workspaceId)
    {
        var storage = _storageManager!;
        // Stays null when the request belongs to the active workspace. With "A" active, the id "A"
        // leaves it null, while "B" is named on the request if the user has access to it. An empty
        // id leaves it null too and skips the access check.
        string? workspace = null;
        if (!string.IsNullOrEmpty(workspaceId))
        {
            if (!FindCorrectWorkspace(workspaceId).Found) throw new SpacePreviewUnavailableException(NoAccessMessage);
            if (storage.GetWorkSpace() != workspaceId) workspace = workspaceId;
        }
        var (file, error) = await storage.GetNewestFileInfoAsync(spaceId, OperationPriority.Medium, workspace);
        if (file is null || error is not null) return null;
        return await GetPreviewInfoForSpaceFile(file);
    }

    /// <summary>The preview of a space whose file record is known.</summary>
    public async Task<SpacePreviewInfo> GetPreviewInfoForSpaceFile(BackendFileInfo file)
    {
        var sprite = await Picture(_storageManager!, file);
        return new SpacePreviewInfo(sprite, file.MetaData?.Title, TagDefinitions.IsTrainingSpace(file), await IsQrSpace(file));
    }

    private async Task<Sprite?> Picture(BackendConnection storage, BackendFileInfo file)
    {
        // One matching tag is enough, and the ready-made picture then saves the thumbnail request.
        // If that sprite is not assigned, the space goes on to the download like any other.
        if (file.tags is { } tags && tags.Any(TagDefinitions.ContainsARTags.Contains) && _arSpaceThumbnail) return _arSpaceThumbnail;
        var (bytes, error) = await storage.GetThumbnailAsync(file);
        // An error or an empty download leads to the fallback sprite, encoded to PNG so that both
        // cases pass through CreatePreviewSprite and yield a new sprite, not the shared asset.
        // With no fallback the picture is null and the preview is still given.
        if (bytes is not { Length: > 0 } || error is not null) bytes = _fallbackThumbnail ? _fallbackThumbnail!.Texture.EncodeToPNG() : null;
        return bytes is null ? null : CreatePreviewSprite(bytes);
    }

    /// <summary>
    /// A file that cannot be read or decoded counts as no QR space, so title and picture still
    /// reach the card. Cancellation is not caught and ends the whole look-up.
    /// </summary>
    private async Task<bool> IsQrSpace(BackendFileInfo file)
    {
        try
        {
            var read = ReadSpaceFile ?? DefaultRead;
            return ContentSpaceSetup.DecodeFromJson(await read(file)).IsQrSpace;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning("[SpacePreview] Could not read the space file " + file.id + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The exception for missing storage is caught in IsQrSpace, which logs it and answers false.
    /// </summary>
    private static Task<string> DefaultRead(BackendFileInfo file) =>
        ContentSpaceManager.ExistingInstance?.StorageManager is { } storage
            ? storage.ReadFileAsAsciiStringAsync(file, OperationPriority.Immediate)
            : throw new InvalidOperationException("No content storage");

    public (bool Found, WorkspaceAccess? Workspace) FindCorrectWorkspace(string workspaceId)
    {
        // A null at any step, such as a user state without an access response, ends as an empty
        // list and so as "not found", which GetPreviewInfoForSpace turns into a refusal.
        var organisations = (_userState ?? TalvenStateManager.GetSingleton<TalvenUserState>(true))?.UserOrganizationInfo.Value?.UserAccessResponse?.organizationAccess;
        foreach (var organisation in organisations ?? Array.Empty<OrganizationAccess>())
            foreach (var workspace in organisation.Workspaces ?? Array.Empty<WorkspaceAccess>())
                if (workspace.WorkspaceId == workspaceId) return (true, workspace);
        return (false, null);
    }

    public static Sprite CreatePreviewSprite(byte[] bytes)
    {
        var texture = new Texture2D(2, 2);
        texture.LoadImage(bytes, false, ThumbnailLoader.MaxThumbnailPixels);
        // Width and Height are read after LoadImage, so the rectangle covers the loaded picture
        // and not the 2 by 2 texture it began as.
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
    }
}
