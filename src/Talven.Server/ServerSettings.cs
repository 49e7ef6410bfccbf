using Talven.Server.Data;

namespace Talven.Server;

/// <summary>Every setting the server reads, bound from configuration (appsettings.json, command line, overrides).</summary>
public sealed class ServerSettings
{
    /// <summary>Where the database, stored files and generated keys live.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>
    /// Where the token, encryption and address signing keys live; empty means "keys" in the data folder.
    /// Instances behind one load balancer share it (or set the keys themselves), so each accepts the others' tokens.
    /// </summary>
    public string KeyFolder { get; set; } = "";

    /// <summary>Base address written into the answers; empty means the address the request came in on.</summary>
    public string PublicBaseUrl { get; set; } = "";

    public DatabaseSettings Database { get; set; } = new();
    public VersionSettings Version { get; set; } = new();
    public IdentitySettings Identity { get; set; } = new();
    public StorageSettings Storage { get; set; } = new();
    public SigningSettings Signing { get; set; } = new();
    public SpeechSettings Speech { get; set; } = new();
    public TipsSettings Tips { get; set; } = new();
    public ValidationSettings Validation { get; set; } = new();
    public DemoSettings Demo { get; set; } = new();
    public Rooms.RoomServiceSettings Rooms { get; set; } = new();
    public Video.VideoRelaySettings Video { get; set; } = new();
    public LaunchSettings Launch { get; set; } = new();

    public static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "TalvenXR", "Server");
}

public enum DatabaseProvider { Sqlite, Postgres }

public sealed class DatabaseSettings
{
    /// <summary>Sqlite keeps the records in the data folder; Postgres in the database <see cref="ConnectionString"/> names.</summary>
    public DatabaseProvider Provider { get; set; } = DatabaseProvider.Sqlite;

    /// <summary>An Npgsql connection string (for Postgres only); it holds a password, so it is never logged.</summary>
    public string ConnectionString { get; set; } = "";
}

public sealed class VersionSettings
{
    /// <summary>Clients below this version get 426.</summary>
    public string Minimum { get; set; } = "0.0.0";
    public string MinimumLiveVersion { get; set; } = "";
    public string MaximumLiveVersion { get; set; } = "";
    public string PlatformLiveVersion { get; set; } = "";
    public string Watermark { get; set; } = "";
    public string QuickArAddressable { get; set; } = "";
    /// <summary>The hosts the client probes after the version check; empty means the server itself.</summary>
    public List<HostCheckSettings> HostChecks { get; set; } = new();
}

/// <summary>One host of the version answer's probe list, under the keys the client reads.</summary>
public sealed class HostCheckSettings
{
    public string DisplayName { get; set; } = "";
    public string DisplayHost { get; set; } = "";
    public bool BlockAppStart { get; set; }
    public List<SocketCheckSettings> WssOrTcpEndpointChecks { get; set; } = new();
    public List<HttpCheckSettings> HttpGetEndpointChecks { get; set; } = new();
}

public sealed class SocketCheckSettings
{
    public string WssUrl { get; set; } = "";
    public string TcpUrl { get; set; } = "";
    public int TcpPort { get; set; }
}

public sealed class HttpCheckSettings
{
    public string Url { get; set; } = "";
    public int? ResponseCode { get; set; }
}

public sealed class IdentitySettings
{
    public List<OAuthClientSettings> Clients { get; set; } = new();
    /// <summary>The issuer written into tokens.</summary>
    public string Issuer { get; set; } = "https://localhost/talvenxr/";
    public List<string> Scopes { get; set; } = new();
    public int AccessTokenLifetimeSeconds { get; set; } = 3600;
    public int RefreshTokenLifetimeSeconds { get; set; } = 14 * 24 * 3600;
    public int PasswordIterations { get; set; } = 100_000;
    public int MaxFailedLogins { get; set; } = 5;
    public int LockoutSeconds { get; set; } = 300;
    /// <summary>
    /// Wrong training PINs allowed per user, per organisation and per client address in each window of
    /// PinWindowSeconds. The address bound stays far above a classroom's mistakes behind one router.
    /// </summary>
    public int MaxPinGuessesPerUser { get; set; } = 10;
    public int MaxPinGuessesPerOrganization { get; set; } = 100;
    public int MaxPinGuessesPerAddress { get; set; } = 500;
    public int PinWindowSeconds { get; set; } = 300;
    /// <summary>PEM of an RSA private key; empty means one generated once and kept in the data folder.</summary>
    public string SigningKeyPem { get; set; } = "";
    public string EncryptionKeyPem { get; set; } = "";
    public SecondRouteSettings SecondRoute { get; set; } = new();
}

/// <summary>The second sign-in route: authorisation code with PKCE for one public client.</summary>
public sealed class SecondRouteSettings
{
    /// <summary>The public client's id (a GUID); empty switches the route off.</summary>
    public string ClientId { get; set; } = "";
    /// <summary>How long the sign-in page remembers a signed-in user.</summary>
    public int SessionHours { get; set; } = 8;
    /// <summary>How long the relay page's script waits for the token answer.</summary>
    public int RelayTimeoutSeconds { get; set; } = 60;
}

public sealed class OAuthClientSettings
{
    public string ClientId { get; set; } = "";
    public string ClientSecret { get; set; } = "";
    public string DisplayName { get; set; } = "";
}

public sealed class StorageSettings
{
    /// <summary>Key of the signed storage addresses; empty means one generated once and kept in the data folder.</summary>
    public string UrlSigningKey { get; set; } = "";
    /// <summary>Where blob files live; empty means the data folder. Several instances point this at one shared folder.</summary>
    public string BlobFolder { get; set; } = "";
    public int UploadUrlLifetimeSeconds { get; set; } = 3600;
    public int DownloadUrlLifetimeSeconds { get; set; } = 3600;
    public int TempDataLifetimeSeconds { get; set; } = 24 * 3600;
    public long MaxUploadBytes { get; set; } = 512L * 1024 * 1024;
    /// <summary>The largest thumbnail a client opens (width times height); a larger one is refused at upload.</summary>
    public long MaxThumbnailPixels { get; set; } = 4096L * 4096;
    public long MaxTempDataBytes { get; set; } = 64L * 1024 * 1024;
    /// <summary>What one user may keep in temporary data at once, all keys together.</summary>
    public long TempDataQuotaBytes { get; set; } = 256L * 1024 * 1024;
    public long MaxLogBytes { get; set; } = 16L * 1024 * 1024;
    /// <summary>Events one log upload may hold; the client's spool sends a few thousand at most.</summary>
    public int MaxLogEvents { get; set; } = 10_000;
    /// <summary>A request body that gives no bytes for this long ends with 408.</summary>
    public int BodyIdleSeconds { get; set; } = 30;
    public int MaxCustomDataChars { get; set; } = 256 * 1024;
    /// <summary>Each blob download sends half its bytes, then waits this long for the rest: a slow network for trying the loading screen.</summary>
    public int DownloadDelayMilliseconds { get; set; }
}

public sealed class SigningSettings
{
    /// <summary>HMAC-SHA256 key the client signs the log and LMS bodies with.</summary>
    public string RequestHmacKey { get; set; } = "";
}

public sealed class SpeechSettings
{
    public string EspeakPath { get; set; } = "espeak-ng";
    public int TimeoutSeconds { get; set; } = 60;
    public int MaxSsmlChars { get; set; } = 20_000;
}

/// <summary>The content validation constants the clients fetch; without a file the clients keep their built-in ones.</summary>
public sealed class ValidationSettings
{
    /// <summary>A JSON file laid over the clients' defaults (it only needs what differs); relative to the working folder.</summary>
    public string ConstantsFile { get; set; } = "";
}

public sealed class TipsSettings
{
    public float? DefaultDuration { get; set; }
    public List<TipSettings> Items { get; set; } = new();
}

public sealed class TipSettings
{
    public string Id { get; set; } = "";
    public string Category { get; set; } = "";
    public string Title { get; set; } = "";
    public string ShortDescription { get; set; } = "";
    public string LongDescription { get; set; } = "";
    public List<string> Platforms { get; set; } = new();
    public float? Duration { get; set; }
    /// <summary>Path of the image below the tips address, beginning with "/".</summary>
    public string Image { get; set; } = "";
    /// <summary>Whether the tip is also in the offline feed.</summary>
    public bool Offline { get; set; } = true;
}

public sealed class DemoSettings
{
    /// <summary>Whether each demo workspace without a space gets the demo space and its files.</summary>
    public bool SeedContent { get; set; } = true;
    /// <summary>The ffmpeg that makes the demo video; without it the space has no video.</summary>
    public string FfmpegPath { get; set; } = "ffmpeg";
    /// <summary>Whether each demo workspace gets the demo procedure, its language bundles and, in its first shared workspace, a copy.</summary>
    public bool SeedProcedure { get; set; }
    /// <summary>
    /// How many of each of the demo space's items the first demo workspace's "Full space" holds, beside a
    /// 100,000-triangle model and the procedure (a space for measuring frames); none when 0.
    /// </summary>
    public int FullSpaceCopies { get; set; }
    public List<OrganizationSettings> Organizations { get; set; } = new();
    public List<UserSettings> Users { get; set; } = new();
}

public sealed class OrganizationSettings
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public List<WorkspaceSettings> Workspaces { get; set; } = new();
}

public sealed class WorkspaceSettings
{
    public string Id { get; set; } = "";
    public string DisplayName { get; set; } = "";
    /// <summary>Workspaces whose files this one sees as shared read-only copies (searches that include shared workspaces).</summary>
    public List<string> SharedFrom { get; set; } = new();
    /// <summary>The application settings record, under the keys the client reads.</summary>
    public ApplicationSettingsJson ApplicationSettings { get; set; } = new();
    public List<PinSettings> Pins { get; set; } = new();
    public List<MeetingSettings> Meetings { get; set; } = new();
    public List<IotDeviceSettings> IotDevices { get; set; } = new();
}

public sealed class PinSettings
{
    public string Pin { get; set; } = "";
    public string? TrainingSessionId { get; set; }
    public string? SpaceId { get; set; }
    /// <summary>The space by its title in the workspace, when no <see cref="SpaceId"/> is set (seeded spaces get new ids).</summary>
    public string? SpaceTitle { get; set; }
    public string? TargetSpaceId { get; set; }
    public string? TargetSpaceTitle { get; set; }
    /// <summary>An expired code answers 410.</summary>
    public bool Expired { get; set; }
    public bool? ShowCompletedPopup { get; set; }
    public string? MultiuserTrainingId { get; set; }
}

public sealed class MeetingSettings
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    public DateTime StartTimeUtc { get; set; }
    public DateTime EndTimeUtc { get; set; }
    public string BookedBy { get; set; } = "";
    public string MeetingType { get; set; } = "";
    public string SpaceId { get; set; } = "";
    /// <summary>Names a seeded space by its title, in place of <see cref="SpaceId"/>.</summary>
    public string? SpaceTitle { get; set; }
    /// <summary>Minutes after the server's start, in place of <see cref="StartTimeUtc"/>.</summary>
    public double? StartInMinutes { get; set; }
    /// <summary>With <see cref="StartInMinutes"/>: the meeting's length, in place of <see cref="EndTimeUtc"/>.</summary>
    public double? DurationMinutes { get; set; }
    public List<MeetingParticipantSettings> Participants { get; set; } = new();
}

public sealed class MeetingParticipantSettings
{
    public string Email { get; set; } = "";
    public string Name { get; set; } = "";
    public string UserDisplayName { get; set; } = "";
}

public sealed class IotDeviceSettings
{
    public string Id { get; set; } = "";
    public string DeviceRefId { get; set; } = "";
    public string? DisplayName { get; set; }
    public List<IotDataPointSettings> DataPoints { get; set; } = new();
}

public sealed class IotDataPointSettings
{
    public string DataPointRefId { get; set; } = "";
    public string CompositeKey { get; set; } = "";
    public string? DisplayName { get; set; }
    public string? Type { get; set; }
    public string? LatestValueData { get; set; }
    public string? LatestValueDataLastModified { get; set; }
}

public sealed class UserSettings
{
    public string Email { get; set; } = "";
    public string Name { get; set; } = "";
    public string Password { get; set; } = "";
    /// <summary>"Password" or "Second": which sign-in route the account uses.</summary>
    public LoginRoute Route { get; set; } = LoginRoute.Password;
    public bool Confirmed { get; set; } = true;
    public bool EditLocked { get; set; }
    public List<MembershipSettings> Memberships { get; set; } = new();
}

public sealed class MembershipSettings
{
    public string WorkspaceId { get; set; } = "";
    public int Role { get; set; }
    public bool Builder { get; set; }
    public string? AutoJoin { get; set; }
    public bool StartInTrainingPrograms { get; set; }
    public string? Lms { get; set; }
}

/// <summary>A workspace's application settings under the keys the client reads.</summary>
public sealed class ApplicationSettingsJson
{
    [System.Text.Json.Serialization.JsonPropertyName("adminPin")] public string? AdminPin { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("ioTRefreshInterval")] public float IoTRefreshInterval { get; set; } = 5;
    [System.Text.Json.Serialization.JsonPropertyName("networkAppId")] public string? NetworkAppId { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("networkVoiceAppId")] public string? NetworkVoiceAppId { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("networkEndpoint")] public string? NetworkEndpoint { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("networkGameVersion")] public string? NetworkGameVersion { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("spatialAnchorsEndpoint")] public string? SpatialAnchorsEndpoint { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("spatialAnchorsAccountId")] public string? SpatialAnchorsAccountId { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("spatialAnchorsKey")] public string? SpatialAnchorsKey { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("iotEndpoint")] public string? IotEndpoint { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("signalingServerEndpoint")] public string? SignalingServerEndpoint { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("customerName")] public string? CustomerName { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("iotEnabled")] public bool IotEnabled { get; set; }
    [System.Text.Json.Serialization.JsonPropertyName("lmsEnabled")] public bool LmsEnabled { get; set; }
}

/// <summary>Launch links: the key their payloads are encrypted with, and the parameter sets a link's "id" names.</summary>
public sealed class LaunchSettings
{
    /// <summary>Base64 of 32 bytes, shared with the clients; empty means one made once in the key folder.</summary>
    public string PayloadKey { get; set; } = "";
    public List<LaunchParameterSettings> Parameters { get; set; } = new();
}

/// <summary>One launch-parameter set: a query as it stands, or one made for an account, a workspace and a space title.</summary>
public sealed class LaunchParameterSettings
{
    public string Id { get; set; } = "";
    public string UrlParameters { get; set; } = "";
    /// <summary>The e-mail of a configured user whose sign-in the payload carries.</summary>
    public string Account { get; set; } = "";
    public string WorkspaceId { get; set; } = "";
    public string SpaceTitle { get; set; } = "";
}
