namespace Talven.Demos;

/// <summary>The demo accounts of the local server the program runs beside it.</summary>
public interface IDemoServer
{
    /// <summary>A demo account's address and password (the first demo user without a name), or null where none signs in.</summary>
    Task<(string Email, string Password)?> DemoAccountAsync(string? which);

    /// <summary>The account of the second sign-in route.</summary>
    Task<(string Email, string Password)?> SecondRouteAccountAsync();

    /// <summary>An access token of a demo user (the first without a name).</summary>
    Task<string?> DemoTokenAsync(string? which, CancellationToken ct);

    /// <summary>The token of the first demo user.</summary>
    Task<string?> DemoTokenAsync(CancellationToken ct);

    /// <summary>A demo user's display name.</summary>
    Task<string?> DemoUserNameAsync(string? which);
}
