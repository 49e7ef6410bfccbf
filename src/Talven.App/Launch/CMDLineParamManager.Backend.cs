/*
 * Turns a deep link into launch arguments and looks up the workspace and the multiuser room that a
 * launch refers to. DecodeDeepLinkArgs reads the link's query and, when it carries an id, lets
 * FetchLaunchArgumentsFromBackend supply the parameters instead. A failed fetch yields null rather
 * than an exception, and decoding goes on with the link's own query. During an auto-launch the
 * fetch also waits for the version check and shows its progress in the user's flow state. The two
 * lookups at the end only read data that is already loaded.
 */
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.State;
using Talven.Multiplayer.Matchmaking;
using static Talven.AppState.TalvenUserState;

namespace Talven.Launch;

public partial class CMDLineParamManager
{
    /// <summary>
    /// Starts and ends with a slash: the storage address is stripped of its trailing slash and the
    /// escaped id is appended directly.
    /// </summary>
    public const string LaunchParametersPath = "/api/v3/settings/qr-launch-parameters/";
    public const string TrainingMultiuserProperty = "TrainingSpaceMultiuserId";
    public const string DeepLinkMultiuserProperty = "DeepLinkMultiuserId";

    /// <summary>Seconds an auto-launch waits for the version check before it gives up on backend parameters.</summary>
    public float VersionWaitSeconds { get; set; } = TaskUtil.DefaultConditionTimeoutSeconds;

    /// <summary>Makes the client for backend parameters; tests give one of their own.</summary>
    public Func<HttpClient> HttpClientFactory { get; set; } = () => TVQHTTP.NewHttpClientWithTimeout();

    /// <summary>The storage address the parameters are asked of; the verified one unless a test sets it.</summary>
    public Func<string> StorageUrl { get; set; } = BackendEnvironmentSetup.GetStorageUrl;

    /// <summary>
    /// Null means there is nothing to launch: the link is no absolute URI, or a link that is not of
    /// the marker type lacks an id. A workspaceid of 7 without a spaceid, for instance, gives null.
    /// </summary>
    public async Task<LaunchArguments?> DecodeDeepLinkArgs(string link, bool isAutoLaunch)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            Log.Error(LogPrefix + "Could not parse URL: " + Masked);
            return null;
        }
        var parameters = ParseStringArguments(uri.Query.TrimStart('?'));
        // Fetched parameters replace the link's query as a whole; the two are not merged.
        if (parameters.TryGetValue("id", out string? id) && await FetchLaunchArgumentsFromBackend(id, isAutoLaunch) is { } fetched)
            parameters = fetched;
        var arguments = new LaunchArguments();
        if (parameters.TryGetValue("payload", out string? payload) && DecodeCommandLineArgs(payload) is { } decoded) arguments = decoded;
        // These three overwrite whatever the payload held, with null where a parameter is absent,
        // so the ids must come as parameters of their own.
        arguments.WorkspaceId = parameters.GetValueOrDefault("workspaceid");
        arguments.SpaceId = parameters.GetValueOrDefault("spaceid");
        arguments.DeepLinkMultiuserSessionId = parameters.GetValueOrDefault("sid");
        // This return comes before the id check, so arguments with GenericCode set may have no
        // space or workspace id.
        if (parameters.GetValueOrDefault("type") == _markerType)
        {
            arguments.GenericCode = true;
            return arguments;
        }
        if (string.IsNullOrEmpty(arguments.SpaceId) || string.IsNullOrEmpty(arguments.WorkspaceId))
        {
            Log.Error(LogPrefix + "WorkspaceId or SpaceId is not present in the URL");
            return null;
        }
        return arguments;
    }

    public async Task<Dictionary<string, string>?> FetchLaunchArgumentsFromBackend(string backendId, bool isAutoLaunch)
    {
        Log.Info(LogPrefix + "Fetching launch arguments from backend");
        try
        {
            // A fetch outside an auto-launch goes straight to the request and leaves the flow
            // state alone.
            if (isAutoLaunch)
            {
                var user = UserState() ?? await TalvenStateManager.GetSingletonAsync<TalvenUserState>(this);
                _userState = user;
                user.UserFlowState.Set(FlowState.FetchingUrlParameters);
                // The timeout is swallowed because the state is tested again right after. Both
                // tests rely on the order of LoginState: any value above BadVersion counts as a
                // passed version check.
                try { await TaskUtil.WaitForCondition(() => user.UserLoginState.Value > LoginState.BadVersion, VersionWaitSeconds); }
                catch (TaskUtil.ConditionNotMetException) { }
                if (user.UserLoginState.Value <= LoginState.BadVersion)
                {
                    Log.Warning(LogPrefix + "Timed out waiting for good app version");
                    return null;
                }
            }
            using var client = HttpClientFactory();
            // One escaped segment: an id cannot walk to another path of the API.
            string address = StorageUrl().TrimEnd('/') + LaunchParametersPath + Uri.EscapeDataString(backendId ?? "");
            using var response = await client.GetAsync(new Uri(address, UriKind.Absolute));
            // A status outside the success range throws here and ends in the catch below, as do an
            // empty answer and a missing urlParameters member.
            response.EnsureSuccessStatusCode();
            string body = await ReadBody(response.Content);
            var members = Newtonsoft.Json.JsonConvert.DeserializeObject<Dictionary<string, string>>(body)
                ?? throw new FormatException("Empty answer");
            if (!members.TryGetValue("urlParameters", out string? urlParameters) || urlParameters is null)
                throw new KeyNotFoundException("Missing 'urlParameters' in response");
            // The parameters may carry a payload that any client can decrypt.
            Log.Info(LogPrefix + "Got URL parameters from backend: " + Masked);
            return ParseStringArguments(urlParameters);
        }
        catch (Exception e)
        {
            // Whatever failed, the link's own query is still there to launch from.
            Log.Error(LogPrefix + "Could not fetch launch arguments from backend: " + e.Message);
            Log.Exception(e);
            return null;
        }
        finally
        {
            // Runs on the early return after a timeout as well, so the flow state does not stay at
            // FetchingUrlParameters.
            if (isAutoLaunch) _userState?.UserFlowState.Set(FlowState.Normal);
        }
    }

    // The application's clients ask for gzip and do not undo it themselves.
    private static async Task<string> ReadBody(HttpContent content)
    {
        // Content not marked as gzip is read as it stands, in the character set its headers give;
        // the unzipped branch reads UTF-8.
        if (!content.Headers.ContentEncoding.Contains("gzip", StringComparer.OrdinalIgnoreCase)) return await content.ReadAsStringAsync();
        await using var zipped = new System.IO.Compression.GZipStream(await content.ReadAsStreamAsync(), System.IO.Compression.CompressionMode.Decompress);
        using var reader = new StreamReader(zipped, System.Text.Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }

    /// <summary>The last workspace of that id over every organisation, in order.</summary>
    public WorkspaceAccess? GetWorkspaceDetails(LaunchArguments arguments)
    {
        WorkspaceAccess? found = null;
        // Null at any step, such as before the user's access data has arrived, gives null.
        // RunAutoTest turns that into an abort.
        var organisations = UserState()?.UserOrganizationInfo.Value?.UserAccessResponse?.organizationAccess;
        if (organisations is null) return null;
        // There is no early exit, so a later match replaces an earlier one.
        foreach (var organisation in organisations)
            foreach (var workspace in organisation.Workspaces ?? Array.Empty<WorkspaceAccess>())
                if (workspace.WorkspaceId == arguments.WorkspaceId) found = workspace;
        return found;
    }

    /// <summary>
    /// The first room that matches either id wins, so room order counts for more than the kind of
    /// id: a first room with the deep-link id beats a second one with the training id. A null or
    /// empty id switches its own test off, so it cannot match a room whose property is empty.
    /// </summary>
    public static RoomEntry? GetMultiuserTrainingSession(IReadOnlyList<RoomEntry>? sessions, string? lmsTrainingSessionId, string? deepLinkMultiuserSessionId)
    {
        if (sessions is null) return null;
        foreach (var room in sessions)
        {
            if (!string.IsNullOrEmpty(lmsTrainingSessionId) && room.LobbyProperties.TryGetValue(TrainingMultiuserProperty, out var training)
                && training == lmsTrainingSessionId) return room;
            if (!string.IsNullOrEmpty(deepLinkMultiuserSessionId) && room.LobbyProperties.TryGetValue(DeepLinkMultiuserProperty, out var deep)
                && deep == deepLinkMultiuserSessionId) return room;
        }
        return null;
    }
}
