namespace Talven.Server;

/// <summary>How to start the server in-process.</summary>
public sealed class LocalServerOptions
{
    /// <summary>Where records and files live; null means the configured or default data folder.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Settings laid over the built-in defaults, in configuration key form ("Version:Minimum").</summary>
    public IDictionary<string, string?> Settings { get; set; } = new Dictionary<string, string?>();

    /// <summary>Lets the host change logging, for example to quiet the console in tests.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>Runs after the server registered its services, so the host may replace one (tests give it their own clock).</summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }
}
