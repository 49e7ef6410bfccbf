using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using OpenIddict.Server;
using OpenIddict.Server.AspNetCore;
using OpenIddict.Validation.AspNetCore;
using Talven.Server.Data;
using Talven.Server.Endpoints;
using Talven.Server.Identity;
using Talven.Server.Rooms;
using Talven.Server.Security;
using Talven.Server.Speech;
using Talven.Server.Storage;
using Talven.Server.Video;

namespace Talven.Server;

/// <summary>Wires the server: services, schema and seed data, then the routes. Shared by the program and the in-process start.</summary>
public static class ServerApp
{
    public static ServerSettings ReadSettings(IConfiguration configuration)
    {
        var settings = configuration.Get<ServerSettings>() ?? new ServerSettings();
        if (string.IsNullOrWhiteSpace(settings.DataFolder))
            settings.DataFolder = ServerSettings.DefaultDataFolder();
        settings.DataFolder = Path.GetFullPath(settings.DataFolder);
        return settings;
    }

    public static void ConfigureServices(WebApplicationBuilder builder)
    {
        var settings = ReadSettings(builder.Configuration);
        Directory.CreateDirectory(settings.DataFolder);
        if (!OperatingSystem.IsWindows())
            Directory.CreateDirectory(Path.Combine(settings.DataFolder, "keys"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var services = builder.Services;

        // Request lines carry signed addresses, which are credentials: keep framework request logging quiet.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);
        builder.Logging.AddFilter("OpenIddict", LogLevel.Warning);

        services.Configure<ServerSettings>(builder.Configuration);
        services.PostConfigure<ServerSettings>(s => s.DataFolder = settings.DataFolder);
        services.Configure<KestrelServerOptions>(k => k.Limits.MaxRequestBodySize = settings.Storage.MaxUploadBytes + 16 * 1024 * 1024);
        services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.PropertyNamingPolicy = null;
            o.SerializerOptions.DictionaryKeyPolicy = null;
        });

        var keys = new KeyMaterial(settings.DataFolder);
        services.AddDataProtection().PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(settings.DataFolder, "keys", "data-protection")));
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(new BlobStore(settings.DataFolder));
        services.AddSingleton(sp => new UrlSigner(keys.Symmetric("url-signing", settings.Storage.UrlSigningKey), sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton(new RequestSignature(settings.Signing.RequestHmacKey));
        services.AddSingleton<ServerUrls>();
        services.AddSingleton<SpeechSynthesizer>();
        services.AddScoped<FileRecords>();
        services.AddScoped<FileRecordWriter>();
        services.AddScoped<UploadContext>();

        var connection = new SqliteConnectionStringBuilder { DataSource = Path.Combine(settings.DataFolder, "talven.db") }.ToString();
        services.AddDbContextPool<ServerDbContext>(o =>
        {
            o.UseSqlite(connection);
            o.UseOpenIddict();
        });

        services.AddOpenIddict()
            .AddCore(o => o.UseEntityFrameworkCore().UseDbContext<ServerDbContext>())
            .AddServer(o =>
            {
                o.SetTokenEndpointUris("connect/token")
                 .SetRevocationEndpointUris("connect/revocation");
                o.AllowPasswordFlow().AllowRefreshTokenFlow();
                // Fixed, not taken from the request: the port changes between starts and tokens must outlive that.
                o.SetIssuer(new Uri(settings.Identity.Issuer, UriKind.Absolute));
                o.RegisterScopes(settings.Identity.Scopes.ToArray());
                o.SetAccessTokenLifetime(TimeSpan.FromSeconds(settings.Identity.AccessTokenLifetimeSeconds));
                o.SetRefreshTokenLifetime(TimeSpan.FromSeconds(settings.Identity.RefreshTokenLifetimeSeconds));
                o.AddSigningKey(new RsaSecurityKey(keys.Rsa("token-signing", settings.Identity.SigningKeyPem)) { KeyId = "talven-signing" });
                o.AddEncryptionKey(new RsaSecurityKey(keys.Rsa("token-encryption", settings.Identity.EncryptionKeyPem)) { KeyId = "talven-encryption" });
                // Access tokens are signed, not encrypted: they hold only ids the holder already knows, and an
                // RSA decryption on every API call would cost more than the call itself. Refresh tokens stay encrypted.
                o.DisableAccessTokenEncryption();
                // The served address is plain HTTP on loopback.
                o.UseAspNetCore().EnableTokenEndpointPassthrough().DisableTransportSecurityRequirement();
                // The client posts "Username" and "Password" with capitals; OAuth names them in lower case.
                o.AddEventHandler<OpenIddictServerEvents.ExtractTokenRequestContext>(h => h
                    .UseInlineHandler(context =>
                    {
                        var request = context.Request;
                        if (request != null)
                        {
                            if (string.IsNullOrEmpty(request.Username) && (string?)request.GetParameter("Username") is { } user)
                                request.Username = user;
                            if (string.IsNullOrEmpty(request.Password) && (string?)request.GetParameter("Password") is { } password)
                                request.Password = password;
                        }
                        return default;
                    })
                    .SetOrder(OpenIddictServerAspNetCoreHandlers.ExtractPostRequest<OpenIddictServerEvents.ExtractTokenRequestContext>.Descriptor.Order + 1_000)
                    .SetType(OpenIddictServerHandlerType.Custom));
            })
            .AddValidation(o =>
            {
                o.UseLocalServer();
                o.UseAspNetCore();
            });

        services.AddAuthentication(OpenIddictValidationAspNetCoreDefaults.AuthenticationScheme);
        services.AddAuthorization();
        services.AddRooms(settings);
    }

    /// <summary>Creates the schema on first start, seeds configured data when it changed and registers the OAuth clients.</summary>
    public static async Task InitializeAsync(WebApplication app, CancellationToken ct)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Talven.Server");
        var settings = app.Services.GetRequiredService<IOptions<ServerSettings>>().Value;
        using var scope = app.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        bool created = await db.Database.EnsureCreatedAsync(ct);
        if (created)
            log.LogInformation("[Server] Created the database in {Folder}", settings.DataFolder);
        await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
        await DemoSeeder.SeedIfChangedAsync(db, settings, created, log, ct);
        await ClientRegistrar.RegisterAsync(scope.ServiceProvider.GetRequiredService<IOpenIddictApplicationManager>(), settings.Identity, ct);
        await scope.ServiceProvider.GetRequiredService<FileRecords>().PurgeExpiredAsync(ct);
        if (string.IsNullOrEmpty(settings.Signing.RequestHmacKey))
            log.LogWarning("[Server] Signing:RequestHmacKey is empty: log and LMS uploads will all be refused");
    }

    public static void MapEndpoints(WebApplication app)
    {
        var settings = app.Services.GetRequiredService<IOptions<ServerSettings>>().Value;
        app.UseAuthentication();
        app.UseAuthorization();

        TokenEndpoint.Map(app);
        BlobEndpoints.Map(app);
        TipsEndpoints.Map(app, settings.DataFolder);

        var api = app.MapGroup("/api/v3").RequireAuthorization();
        VersionEndpoints.Map(api);
        UserEndpoints.Map(api);
        SettingsEndpoints.Map(api);
        MetadataEndpoints.Map(api);
        FileEndpoints.Map(api);
        UploadEndpoints.Map(api);
        TempStorageEndpoints.Map(api, app);
        LogEndpoints.Map(api);
        LmsEndpoints.Map(api);
        PinEndpoints.Map(api);
        MeetingEndpoints.Map(api);
        IotEndpoints.Map(api);
        SpeechEndpoints.Map(api);
        DebugEndpoints.Map(api);
        app.MapRooms();
        app.MapVideoRelay();
    }
}
