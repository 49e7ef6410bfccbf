/*
 * Keeps list requests open until the test answers them, and completes edits on the spot. The two
 * list methods store their callbacks in SpaceRequests or RoomRequests, from which the test invokes
 * them in whatever order it wants to try. Edits pass through Finish, which records a line and then
 * reports success or failure according to EditsFail.
 */
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Spaces;

namespace Talven.Tests.Lobby.Menus;

/// <summary>A space service whose answers the test hands out, in any order, and whose edits succeed or fail on demand.</summary>
public sealed class FakeSpaceListService : ISpaceListService
{
    /// <summary>
    /// The callbacks of one unanswered request. Answering does not remove it, so indexes stay
    /// stable.
    /// </summary>
    public sealed record Pending(Action<List<BackendFileInfo>> OnList, Action<TalvenHttpError>? OnError);

    public List<Pending> SpaceRequests { get; } = new();
    public List<Pending> RoomRequests { get; } = new();
    public List<string> Edits { get; } = new();
    public bool EditsFail { get; set; }

    public void ListAllContentSpaces(Action<List<BackendFileInfo>> onListReady, bool includeSharedWorkSpace, Action<TalvenHttpError>? onError = null) =>
        SpaceRequests.Add(new Pending(onListReady, onError));

    /// <summary>
    /// Content type, tags and the other filters are not recorded; a request for any type lands in
    /// RoomRequests.
    /// </summary>
    public void ListAllContentOfType(ContentType contentType, Action<List<BackendFileInfo>> onListReady, List<string>? tags = null,
        Action<TalvenHttpError>? onError = null, string? overrideContainer = null, bool includeSharedWorkspace = false, bool includeContentMetadata = false) =>
        RoomRequests.Add(new Pending(onListReady, onError));

    /// <summary>Fails a room request as the space service does: the error, then an empty list.</summary>
    public void FailRoom(int index)
    {
        // The error goes first, so the caller sees the empty list after it already knows about the
        // failure.
        RoomRequests[index].OnError?.Invoke(new TalvenHttpError(TalvenErrorStatus.Other, "offline"));
        RoomRequests[index].OnList(new List<BackendFileInfo>());
    }

    public void DeleteContentSpace(BackendFileInfo contentSpaceFile, Action? onComplete, Action<TalvenHttpError>? onError) =>
        Finish("delete " + contentSpaceFile.id, onComplete, onError);

    /// <summary>
    /// Success hands back a new record with the id "copy", not the original file.
    /// </summary>
    public void CopyContentSpaceFile(BackendFileInfo originalSpaceFile, string copyName, Action<BackendFileInfo?>? onDone, Action<TalvenHttpError>? onError) =>
        Finish("copy " + originalSpaceFile.id + " " + copyName, () => onDone?.Invoke(new BackendFileInfo { id = "copy" }), onError);

    /// <summary>
    /// Has no completion callback, so a successful rename shows in Edits alone.
    /// </summary>
    public void RenameContentSpaceFile(BackendFileInfo? file, string? newSpaceName, Action<TalvenHttpError>? onError = null) =>
        Finish("rename " + file?.id + " " + newSpaceName, null, onError);

    public void SetSpaceAsFavorite(BackendFileInfo file, bool favorite, Action onDone, Action<TalvenHttpError>? onError) =>
        Finish("feature " + file.id + " " + favorite, onDone, onError);

    private void Finish(string edit, Action? onDone, Action<TalvenHttpError>? onError)
    {
        // Recorded before the outcome is chosen, so refused edits appear as well. The callback
        // runs before the edit call returns.
        Edits.Add(edit);
        if (EditsFail) onError?.Invoke(new TalvenHttpError(TalvenErrorStatus.Other, "refused"));
        else onDone?.Invoke();
    }

    public static List<BackendFileInfo> Files(params string[] ids) =>
        ids.Select(id => new BackendFileInfo { id = id, fileName = id + ".space", lastModified = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc) }).ToList();
}
