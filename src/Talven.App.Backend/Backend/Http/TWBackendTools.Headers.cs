namespace Talven.Backend.Http;

public static partial class TWBackendTools
{
    /// <summary>The fixed marker of this application in "User-Agent", the same in every request of a build.</summary>
    public const string UserAgentMarker = "051c202b-bf40-460b-a0ac-856d0f520b3b";

    public static void SetupRestClient(HttpClient client, bool clearExistingHeaders, bool addDefaultInfoHeaders)
    {
        ArgumentNullException.ThrowIfNull(client);
        if (clearExistingHeaders) client.DefaultRequestHeaders.Clear();
        if (addDefaultInfoHeaders)
            foreach (var (name, value) in GetAppInfoHeaders())
                client.DefaultRequestHeaders.Add(name, value);
        client.DefaultRequestHeaders.TryAddWithoutValidation("Accept-Encoding", "gzip");
    }

    public static Dictionary<string, string> GetAppInfoHeaders()
    {
        var headers = new Dictionary<string, string>();
        AddInfoHeaders(headers);
        return headers;
    }

    /// <summary>The application identity headers; the identity component must exist (or be creatable on this thread).</summary>
    public static void AddInfoHeaders(Dictionary<string, string> headers)
    {
        var identity = ApplicationInformationUtility.Instance;
        var info = identity.ClientInformation;
        headers["User-Agent"] = UserAgentMarker;
        headers["TW-App-Name"] = info.ApplicationName;
        headers["TW-App-Version"] = info.Version;
        headers["TW-App-Platform"] = info.CurrentPlatform;
        headers["TW-App-Install-Id"] = info.InstallationID;
        headers["TW-App-Launch-Id"] = identity.UniqueLaunchId;
    }
}
