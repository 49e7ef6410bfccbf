/*
 * Gives callers a published route to the handler that looks up space files and previews; results
 * return through the tasks, not through state fields.
 */
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Foundation.State;

namespace Talven.AppState;

/// <summary>Carries only the requests for space previews.</summary>
public class SpacePreviewInfoState : StateHolder<SpacePreviewInfoState>
{
    public interface ICallbackHandler
    {
        /// <summary>
        /// Both parts of the pair are nullable, so test them before use.
        /// </summary>
        Task<(BackendFileInfo? FileInfo, TalvenHttpError? Error)> GetFileInfoFromSpaceId(string spaceId);
        Task<SpacePreviewInfo?> GetPreviewInfoForSpace(string spaceId, string workspaceId);
    }

    public ICallbackHandler? CallbackHandler;
}
