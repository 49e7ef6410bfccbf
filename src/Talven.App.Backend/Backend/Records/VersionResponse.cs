using Talven.Backend.Analytics;

namespace Talven.Backend.Records;

/// <summary>The answer of the version check.</summary>
public class VersionResponse
{
    public string? identityServerBaseUrl;
    public string? storageBaseUrl;
    public string? webPortalBaseUrl;
    public string? watermark;
    public string? quickARAdressable;
    public List<HostCheckItem>? HostCheckListV2;
    public BackendEndpoints? BackendEndpoints;
    public string? minimumLiveVersion;
    public string? maximumLiveVersion;
    public string? platformLiveVersion;
}

public class BackendEndpoints
{
    public string? StorageUrl;
    public string? PortalUrl;
    public string? IdentityServerUrl;
    public string? EntraIdTokenUrl;
    public string? EntraIdAuthorizeUrl;
    public string? TipsAndTricksUrl;
}
