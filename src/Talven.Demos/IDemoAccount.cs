namespace Talven.Demos;

/// <summary>The demo user of the local server's built-in settings, for a demo that signs in by itself on any server.</summary>
public interface IDemoAccount
{
    /// <summary>The network application of the demo workspace.</summary>
    string? NetworkAppId { get; }

    /// <summary>Signs in on the server with the password grant; the access token, or null when refused.</summary>
    Task<string?> SignInAsync(Uri server, CancellationToken ct);
}
