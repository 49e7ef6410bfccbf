using Talven.Demos;
using Talven.Server;

namespace Talven.Desktop;

/// <summary>
/// The demo accounts a local server seeds by default, for a scripted sign-in on a server this program did not start
/// (another program's local server given with --server): that server's settings are not this program's to read, so
/// the built-in ones stand for them, and a server that seeded other accounts refuses the sign-in in the window.
/// </summary>
public sealed class GivenServerAccounts(Uri address) : IDemoServer
{
    private readonly ServerSettings _settings = DemoAccount.BuiltInSettings();

    public Task<(string Email, string Password)?> DemoAccountAsync(string? which) =>
        Task.FromResult(DemoAccount.User(_settings, which) is { } user ? (user.Email, user.Password) : ((string, string)?)null);

    public Task<(string Email, string Password)?> SecondRouteAccountAsync() =>
        Task.FromResult(DemoAccount.SecondRouteUser(_settings) is { } user ? (user.Email, user.Password) : ((string, string)?)null);

    public Task<string?> DemoTokenAsync(string? which, CancellationToken ct) =>
        DemoAccount.For(_settings, which) is { } account ? account.SignInAsync(address, ct) : Task.FromResult<string?>(null);

    public Task<string?> DemoTokenAsync(CancellationToken ct) => DemoTokenAsync(null, ct);

    public Task<string?> DemoUserNameAsync(string? which) => Task.FromResult(DemoAccount.User(_settings, which)?.Name);
}
