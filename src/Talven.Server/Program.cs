using Talven.Server;

// Runs the local services on their own:
//   dotnet run --project src/Talven.Server -- --urls http://127.0.0.1:PORT --DataFolder PATH
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
// Built-in defaults first, then appsettings.json beside the program, environment and command line.
builder.Configuration.Sources.Insert(0, new Microsoft.Extensions.Configuration.Json.JsonStreamConfigurationSource { Stream = LocalServer.DefaultSettings() });

var urls = builder.Configuration["urls"];
if (string.IsNullOrWhiteSpace(urls))
    builder.WebHost.UseUrls("http://127.0.0.1:" + (builder.Configuration["Port"] ?? "0"));
else
{
    // This server holds demo accounts and development secrets: it serves the local machine only.
    foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries))
    {
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || !(uri.IsLoopback || uri.Host == "127.0.0.1"))
        {
            Console.Error.WriteLine("[Server] Refusing to listen on " + url + ": only loopback addresses (127.0.0.1, localhost) are allowed.");
            return 2;
        }
    }
}

WebApplication app;
try
{
    ServerApp.ConfigureServices(builder);
    app = builder.Build();
    await ServerApp.InitializeAsync(app, CancellationToken.None);
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine("[Server] Cannot start: " + e.Message);
    return 1;
}
ServerApp.MapEndpoints(app);
await app.StartAsync();
foreach (var address in app.Urls)
    app.Logger.LogInformation("[Server] Listening on {Address}", address);
await app.WaitForShutdownAsync();
return 0;
