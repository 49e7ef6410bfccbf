using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.HostFiltering;
using Microsoft.AspNetCore.ResponseCompression;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using static OpenIddict.Abstractions.OpenIddictConstants;
using OpenIddict.Server;
using OpenIddict.Server.AspNetCore;
using OpenIddict.Validation.AspNetCore;
using Talven.Server.Data;
using Talven.Server.Demo;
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
        settings.KeyFolder = Path.GetFullPath(string.IsNullOrWhiteSpace(settings.KeyFolder) ? Path.Combine(settings.DataFolder, "keys") : settings.KeyFolder);
        settings.Storage.BlobFolder = Path.GetFullPath(string.IsNullOrWhiteSpace(settings.Storage.BlobFolder) ? settings.DataFolder : settings.Storage.BlobFolder);
        return settings;
    }

    public static void ConfigureServices(WebApplicationBuilder builder)
    {
        var settings = ReadSettings(builder.Configuration);
        try
        {
            Directory.CreateDirectory(settings.DataFolder);
            if (!OperatingSystem.IsWindows())
                Directory.CreateDirectory(settings.KeyFolder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            else
                Directory.CreateDirectory(settings.KeyFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException("The data folder " + settings.DataFolder + " or key folder " + settings.KeyFolder + " cannot be made: " + e.Message + " Set DataFolder and KeyFolder to folders the server may write.", e);
        }
        var services = builder.Services;

        // Request lines carry signed addresses, which are credentials: keep framework request logging quiet.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore", LogLevel.Warning);
        // Failed statements come back as exceptions, which say what failed; the statement log would also report the
        // history look-up that fails, by design, on a database without migrations yet.
        builder.Logging.AddFilter("Microsoft.EntityFrameworkCore.Database.Command", LogLevel.None);
        builder.Logging.AddFilter("OpenIddict", LogLevel.Warning);
        // The relay page's address holds codes, verifiers and refresh tokens.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        services.Configure<LoggerFilterOptions>(o => o.Rules.Add(HubDispatcherLog.Rule));

        services.Configure<ServerSettings>(builder.Configuration);
        services.PostConfigure<ServerSettings>(s =>
        {
            s.DataFolder = settings.DataFolder;
            s.KeyFolder = settings.KeyFolder;
            s.Storage.BlobFolder = settings.Storage.BlobFolder;
        });
        services.Configure<KestrelServerOptions>(k => k.Limits.MaxRequestBodySize = settings.Storage.MaxUploadBytes + 16 * 1024 * 1024);
        services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.PropertyNamingPolicy = null;
            o.SerializerOptions.DictionaryKeyPolicy = null;
        });

        var keys = new KeyMaterial(settings.KeyFolder);
        services.AddDataProtection().SetApplicationName("TalvenXR").PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(settings.KeyFolder, "data-protection")));
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(new BlobStore(settings.Storage.BlobFolder));
        services.AddSingleton(sp => new UrlSigner(keys.Symmetric("url-signing", settings.Storage.UrlSigningKey), sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton(new RequestSignature(settings.Signing.RequestHmacKey));
        services.AddSingleton(LaunchPayloadKey.From(keys, settings.Launch.PayloadKey));
        services.AddSingleton(sp => new LaunchTickets(keys.Symmetric("launch-tickets", ""), sp.GetRequiredService<TimeProvider>(),
            sp.GetService<StackExchange.Redis.IConnectionMultiplexer>()));
        services.AddSingleton<ServerUrls>();
        services.AddSingleton<AccessTokenCache>();
        // A token's expiry is judged by the server's one clock, in the cache and in the check behind it alike.
        services.AddOptions<OpenIddict.Validation.OpenIddictValidationOptions>().Configure<TimeProvider>((o, clock) => o.TimeProvider = clock);
        services.AddScoped<UnknownLoginThrottle>();
        services.AddSingleton<PinGuessThrottle>();
        services.AddSingleton<TempStoreQuota>();
        services.AddSingleton<SpeechSynthesizer>();
        services.AddSingleton<DemoContent>();
        services.AddScoped<FileRecords>();
        services.AddScoped<FileRecordWriter>();
        services.AddScoped<UploadContext>();

        services.AddServerDatabase(settings);

        services.AddOpenIddict()
            .AddCore(o => o.UseEntityFrameworkCore().UseDbContext<ServerDbContext>())
            .AddServer(o =>
            {
                o.SetTokenEndpointUris("connect/token")
                 .SetRevocationEndpointUris("connect/revocation")
                 .SetAuthorizationEndpointUris(SignInPage.Path.TrimStart('/'));
                o.AllowPasswordFlow().AllowRefreshTokenFlow();
                // The second sign-in route: a public client, so a code is only worth something with its PKCE verifier.
                o.AllowAuthorizationCodeFlow().RequireProofKeyForCodeExchange();
                o.Configure(x => x.CodeChallengeMethods.Remove(CodeChallengeMethods.Plain));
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
                o.UseAspNetCore().EnableTokenEndpointPassthrough().EnableAuthorizationEndpointPassthrough().DisableTransportSecurityRequirement();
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
                // Access tokens are checked by signature alone (a store look-up on every call would cost more than
                // the call), so revoking one could not take effect: say so, as RFC 7009 allows, instead of a false 200.
                o.AddEventHandler<OpenIddictServerEvents.ValidateRevocationRequestContext>(h => h
                    .UseInlineHandler(context =>
                    {
                        if (context.GenericTokenPrincipal?.GetTokenType() == TokenTypeIdentifiers.AccessToken)
                            context.Reject(Errors.UnsupportedTokenType, "Access tokens cannot be revoked; they end with their lifetime. Revoke the refresh token.");
                        return default;
                    })
                    .SetOrder(OpenIddictServerHandlers.Revocation.ValidateTokenType.Descriptor.Order + 1)
                    .SetType(OpenIddictServerHandlerType.Custom));
            })
            .AddValidation(o =>
            {
                o.UseLocalServer();
                // Tokens in forms or query strings end up in logs, and looking for them made every route read its body.
                o.UseAspNetCore().DisableAccessTokenExtractionFromBodyForm().DisableAccessTokenExtractionFromQueryString();
                o.AddEventHandler(AccessTokenCache.Reuse.Descriptor);
                o.AddEventHandler(AccessTokenCache.Store.Descriptor);
            });

        // Only the host names the server serves: answers are built from its own address, never from a Host header.
        services.PostConfigure<HostFilteringOptions>(o =>
        {
            if (Uri.TryCreate(settings.PublicBaseUrl, UriKind.Absolute, out var publicBase) && !o.AllowedHosts.Contains("*"))
                o.AllowedHosts = o.AllowedHosts.Append(publicBase.Host).ToList();
        });
        services.AddResponseCompression(o =>
        {
            o.Providers.Add<GzipCompressionProvider>();
            o.MimeTypes = ["application/json"];
        });

        services.AddAuthentication(OpenIddictValidationAspNetCoreDefaults.AuthenticationScheme)
            .AddCookie(SignInPage.CookieScheme, o =>
            {
                o.Cookie.Name = "talven.signin";
                o.Cookie.HttpOnly = true;
                o.Cookie.SameSite = SameSiteMode.Lax;
                o.Cookie.Path = "/connect";
                o.SlidingExpiration = false;
            });
        services.AddAntiforgery(o => o.Cookie.Path = "/connect");
        services.AddHostedService<SecondRouteClientRegistrar>();
        services.AddAuthorization();
        services.AddRooms(settings);
        services.AddVideoRelay();
        services.AddHostedService<Security.ConnectionAccountWatch>();
    }

    /// <summary>Creates the schema on first start, seeds configured data when it changed and registers the OAuth clients.</summary>
    public static async Task InitializeAsync(WebApplication app, CancellationToken ct)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Talven.Server");
        var settings = app.Services.GetRequiredService<IOptions<ServerSettings>>().Value;
        using var scope = app.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        // Several instances on one database start one at a time: the schema, seed data and clients are set up once.
        await using var startLock = await StartLock.TakeAsync(settings.Database, ct);
        // A first start makes the demo video (another process) while the schema is created, not after it.
        var video = FirstSeedComing(settings) ? DemoVideo.MakeAsync(settings.Demo.FfmpegPath, log, ct) : null;
        try
        {
            await InitializeLockedAsync(app, settings, db, scope, log, video, ct);
        }
        finally
        {
            // A start that failed or was cancelled before the seeding leaves the making to end here.
            if (video is not null)
            {
                try { await video; }
                catch (Exception e) when (e is OperationCanceledException or IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>
    /// A SQLite database made by an earlier start: its seeding checks may go on while the server listens. A new one is
    /// seeded before, and another provider's database is not looked at here.
    /// </summary>
    public static bool DatabaseFromEarlierStart(ServerSettings settings) =>
        settings.Database.Provider == DatabaseProvider.Sqlite && File.Exists(Path.Combine(settings.DataFolder, DatabaseSetup.SqliteFileName));

    // A database not yet created is seeded with the demo content, which needs the video.
    private static bool FirstSeedComing(ServerSettings settings) =>
        settings.Demo.SeedContent && settings.Demo.Organizations.SelectMany(o => o.Workspaces).Any()
        && settings.Database.Provider == DatabaseProvider.Sqlite && !File.Exists(Path.Combine(settings.DataFolder, DatabaseSetup.SqliteFileName));

    private static async Task InitializeLockedAsync(WebApplication app, ServerSettings settings, ServerDbContext db, IServiceScope scope, ILogger log,
        Task<byte[]?>? video, CancellationToken ct)
    {
        bool created;
        try
        {
            created = await SchemaMigrator.MigrateAsync(db, log, ct);
            if (created)
                log.LogInformation("[Server] Created the database {Where}", settings.Database.Provider == DatabaseProvider.Postgres ? "in PostgreSQL" : "in " + settings.DataFolder);
            if (db.Database.IsSqlite())
                await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
            app.Services.GetRequiredService<StartGate>().SchemaDone();
        }
        catch (Exception e) when (e is System.Data.Common.DbException && DamagedDatabaseException.IsDamage(e) && settings.Database.Provider == DatabaseProvider.Sqlite)
        {
            throw new DamagedDatabaseException(settings.DataFolder, e);
        }
        catch (Exception e) when (e is System.Data.Common.DbException)
        {
            throw new InvalidOperationException("The database " + (settings.Database.Provider == DatabaseProvider.Postgres ? "" : "in " + settings.DataFolder + " ") + "cannot be opened: " + e.Message, e);
        }
        await DemoSeeder.SeedIfChangedAsync(db, settings, created, log, ct);
        await ClientRegistrar.RegisterAsync(scope.ServiceProvider.GetRequiredService<IOpenIddictApplicationManager>(), settings.Identity, ct);
        var records = scope.ServiceProvider.GetRequiredService<FileRecords>();
        try
        {
            await DemoContentSeeder.SeedAsync(db, app.Services.GetRequiredService<BlobStore>(), records, settings,
                app.Services.GetRequiredService<DemoContent>(), log, ct, video);
            await DemoProcedureSeeder.SeedAsync(db, app.Services.GetRequiredService<BlobStore>(), records, settings, log, ct);
            await DemoFullSpace.SeedAsync(db, app.Services.GetRequiredService<BlobStore>(), records, settings, log, ct);
            if (settings.Demo.SeedContent) DemoContentSeeder.SeedTipImages(settings.DataFolder, settings.Tips);
            await LaunchEndpoints.WriteLinkFileAsync(db, settings, app.Services.GetRequiredService<LaunchPayloadKey>(), ct);
        }
        catch (Exception e) when (StorageFailure.Describe(e) is { } cause)
        {
            // The demo content can wait for a start that may write; the server serves without it meanwhile.
            log.LogError("[Server] Could not seed the demo content in {Folder}: {Cause}", settings.DataFolder, cause);
        }
        try
        {
            await records.PurgeExpiredAsync(ct);
            await scope.ServiceProvider.GetRequiredService<UnknownLoginThrottle>().PruneAsync(records.Now, TimeSpan.FromSeconds(Math.Max(settings.Identity.LockoutSeconds, 3600)), ct);
            var swept = await records.SweepOrphansAsync(TimeSpan.FromSeconds(settings.Storage.UploadUrlLifetimeSeconds * 2), ct);
            if (swept > 0)
                log.LogInformation("[Server] Removed {Count} blob files that no record names", swept);
        }
        catch (Exception e) when (StorageFailure.Describe(e) is { } cause)
        {
            // Tidying can wait for a start that may write; reading still works meanwhile.
            log.LogError("[Server] Could not tidy the data folder {Folder}: {Cause}", settings.DataFolder, cause);
        }
        if (!BlobStore.CanWrite(settings.DataFolder) || !BlobStore.CanWrite(settings.Storage.BlobFolder) || !BlobStore.CanWrite(app.Services.GetRequiredService<BlobStore>().TempFolder))
            log.LogError("[Server] The data folder {Folder} cannot be written: files and records can be read, every change answers 503 until it can", settings.DataFolder);
        if (string.IsNullOrEmpty(settings.Signing.RequestHmacKey))
            log.LogWarning("[Server] Signing:RequestHmacKey is empty: log and LMS uploads will all be refused");
    }

    public static void MapEndpoints(WebApplication app)
    {
        var settings = app.Services.GetRequiredService<IOptions<ServerSettings>>().Value;
        var storageLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Talven.Server.Storage");
        // A disk or database that cannot be written is the server's trouble, not the caller's: 503 with the cause.
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (Exception e) when (!http.Response.HasStarted && !http.RequestAborted.IsCancellationRequested && StorageFailure.Describe(e) is { } cause)
            {
                storageLog.LogError("[Storage] {Method} {Path} failed: {Cause}", http.Request.Method, http.Request.Path, cause);
                http.Response.Clear();
                http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await http.Response.WriteAsync(cause);
            }
        });
        // Stored bytes are served as data: a browser must never guess an uploaded file into a page of this origin.
        app.Use((http, next) =>
        {
            http.Response.Headers.XContentTypeOptions = "nosniff";
            return next(http);
        });
        var idle = TimeSpan.FromSeconds(Math.Max(1, settings.Storage.BodyIdleSeconds));
        app.Use((http, next) =>
        {
            if (http.Request.ContentLength > 0 || http.Request.Headers.TransferEncoding.Count > 0)
                http.Request.Body = new IdleTimeoutStream(http.Request.Body, idle);
            return next(http);
        });
        app.UseWhen(http => http.Request.Path.StartsWithSegments("/api"), api => api.UseResponseCompression());
        app.UseAuthentication();
        app.UseAuthorization();

        TokenEndpoint.Map(app);
        SignInPage.Map(app);
        RelayPage.Map(app);
        SupportPage.Map(app);
        ManagerPage.Map(app);
        Talven.Server.Demo.DemoPage.Map(app);
        AccountEndpoints.Map(app);
        HostCheckEndpoints.Map(app);
        BlobEndpoints.Map(app);
        TipsEndpoints.Map(app, settings.DataFolder);
        ValidationConstantsEndpoints.Map(app);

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
        LaunchEndpoints.Map(api);
        MeetingEndpoints.Map(api);
        IotEndpoints.Map(api);
        SpeechEndpoints.Map(api);
        DebugEndpoints.Map(api);
        app.MapRooms();
        app.MapVideoRelay();
    }
}
