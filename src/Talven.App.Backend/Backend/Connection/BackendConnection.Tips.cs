/*
 * Delivers the tips feed and single tip images through callbacks, either from the server or from
 * the cache. FetchTips does the online feed load for both public entry points, choosing the normal
 * or the offline index. Online loads bypass the request queue, while cached answers go through
 * RunOfflineAnswer and may therefore arrive after the method has returned. Online loads need the
 * endpoints to be set; if they are not, the exception is caught and reported through onError.
 */
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Backend.Connection;

// The public tips feed and its images: own clients without token or application headers; offline from the cache.
public partial class BackendConnection
{
    /// <summary>
    /// The argument alone chooses the source here, whereas GetTipsImage goes by IsOffline.
    /// </summary>
    public async Task GetAllTips(bool offlineModeTips, Action<Tips> onTipsReady, Action<TalvenHttpError> onError)
    {
        if (offlineModeTips)
        {
            // With no stored feed the callback gets an empty Tips, not null.
            RunOfflineAnswer(() => onTipsReady(Cache.GetOfflineTips() ?? new Tips()));
            return;
        }
        await FetchTips(onTipsReady, onError, false);
    }

    /// <summary>
    /// Only fetches the offline index; nothing is written to the cache here, so keeping the tips is
    /// up to onTipsReady.
    /// </summary>
    public Task PreDownloadOfflineTips(Action<Tips> onTipsReady, Action<TalvenHttpError> onError) => FetchTips(onTipsReady, onError, true);

    public async Task FetchTips(Action<Tips> onTipsReady, Action<TalvenHttpError> onError, bool offlineVariant)
    {
        try
        {
            using var client = TVQHTTP.NewHttpClient(null, addInfoHeaders: false);
            string url = BackendEnvironmentSetup.GetTipsAndTricksUrl() + (offlineVariant ? TipsAndTricksJsonEndpointOffline : TipsAndTricksJsonEndpoint);
            using var response = await client.GetAsync(url);
            // Only 200 counts as success; another 2xx code such as 204 is reported as an error
            // too.
            if (response.StatusCode != System.Net.HttpStatusCode.OK)
            {
                onError(await TalvenHttpError.BuildTalvenHttpErrorAsync(response));
                return;
            }
            var text = await TWBackendTools.UnpackResponseString(response);
            // A missing body is read as JSON null, which becomes an empty Tips. Text the reader
            // rejects throws and ends in the catch below.
            var tips = JsonHelper.FromJson<Tips?>(text ?? "null") ?? new Tips();
            onTipsReady(tips);
        }
        catch (Exception e)
        {
            onError(new TalvenHttpError(TalvenErrorStatus.BadRequest, "Error retrieving tips: " + e));
        }
    }

    /// <summary>
    /// Where a tip image lives in the offline store: the feed's path below the tips folder. Feed paths start
    /// with "/" (they are appended to the tips address), so the leading slashes go.
    /// </summary>
    public static string OfflineTipPath(string? imagePath) => (imagePath ?? "").TrimStart('/');

    public async Task GetTipsImage(string imagePath, Action<byte[]?> onImageReady, Action<TalvenHttpError> onError)
    {
        if (IsOffline)
        {
            RunOfflineAnswer(() =>
            {
                byte[]? stored;
                try
                {
                    // "/img/a.png" is looked up as "img/a.png"; the online branch keeps the slash,
                    // since it joins the path straight onto the tips address.
                    stored = Cache.GetOfflineTipImage(OfflineTipPath(imagePath));
                }
                catch (ArgumentException e)
                {
                    // A feed path the offline store refuses to look up.
                    Log.Error("[BackendConnection] Error fetching image: " + imagePath + " " + e.Message);
                    onError(new TalvenHttpError(TalvenErrorStatus.BadRequest, "Failed to retrieve image data from server"));
                    return;
                }
                // May pass null on, so the callback has to accept it; the online branch hands over
                // only non-empty bytes.
                onImageReady(stored);
            });
            return;
        }
        try
        {
            using var client = TVQHTTP.NewHttpClient(null, addInfoHeaders: false);
            // Throws on an unsuccessful status, which the catch logs before the common error
            // report below.
            var bytes = await client.GetByteArrayAsync(BackendEnvironmentSetup.GetTipsAndTricksUrl() + imagePath);
            if (bytes is { Length: > 0 })
            {
                onImageReady(bytes);
                return;
            }
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
        // Reached after an exception and after an empty body; both give the caller the same error.
        Log.Error("[BackendConnection] Error fetching image: " + imagePath);
        onError(new TalvenHttpError(TalvenErrorStatus.BadRequest, "Failed to retrieve image data from server"));
    }
}
