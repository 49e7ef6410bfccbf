using Talven.Backend.Http;
using Talven.Backend.Records;

namespace Talven.Content.Spaces;

/// <summary>The listing and editing of saved spaces that the lobby's prefetch asks of the space service.</summary>
public interface ISpaceListService
{
    void ListAllContentSpaces(Action<List<BackendFileInfo>> onListReady, bool includeSharedWorkSpace, Action<TalvenHttpError>? onError = null);

    void ListAllContentOfType(ContentType contentType, Action<List<BackendFileInfo>> onListReady, List<string>? tags = null,
        Action<TalvenHttpError>? onError = null, string? overrideContainer = null, bool includeSharedWorkspace = false, bool includeContentMetadata = false);

    void DeleteContentSpace(BackendFileInfo contentSpaceFile, Action? onComplete, Action<TalvenHttpError>? onError);

    void CopyContentSpaceFile(BackendFileInfo originalSpaceFile, string copyName, Action<BackendFileInfo?>? onDone, Action<TalvenHttpError>? onError);

    /// <summary>Renames the space; a refused rename puts the old title back and calls <paramref name="onError"/>.</summary>
    void RenameContentSpaceFile(BackendFileInfo? file, string? newSpaceName, Action<TalvenHttpError>? onError = null);

    void SetSpaceAsFavorite(BackendFileInfo file, bool favorite, Action onDone, Action<TalvenHttpError>? onError);
}
