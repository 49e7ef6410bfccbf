using System.Net;
using System.Net.Http.Headers;
using System.Security.Claims;
using Microsoft.Extensions.DependencyInjection;
using Talven.Server.Identity;

namespace Talven.Tests.Server;

/// <summary>A token kept after its first check is still refused once it has run out, changed, or its account is gone.</summary>
public sealed class AccessTokenCacheTests : IAsyncLifetime
{
    private const string UserInfo = "api/v3/users/info";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-server-tests", Guid.NewGuid().ToString("N"));
    private readonly MovableClock _clock = new();
    private Talven.Server.LocalServer _server = null!;
    private HttpClient _http = null!;

    /// <summary>The real time, plus as much as the test moves it on.</summary>
    private sealed class MovableClock : TimeProvider
    {
        private long _offsetTicks;

        public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
    }

    public async Task InitializeAsync()
    {
        _server = await ServerFixture.StartServerAsync(_folder, new Dictionary<string, string?> { ["Identity:AccessTokenLifetimeSeconds"] = "600" },
            services => services.AddSingleton<TimeProvider>(_clock));
        _http = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private async Task<string> SignInAsync(string email)
    {
        using var response = await _http.PostAsync("connect/token", ServerFixture.PasswordForm(email));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await ServerFixture.JsonAsync(response)).GetProperty("access_token").GetString()!;
    }

    private async Task<HttpStatusCode> InfoAsync(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, UserInfo);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request);
        return response.StatusCode;
    }

    private AccessTokenCache Cache => _server.Services.GetRequiredService<AccessTokenCache>();

    [Fact]
    public async Task A_kept_token_is_refused_once_it_has_run_out()
    {
        var token = await SignInAsync(ServerFixture.Email);
        Assert.Equal(HttpStatusCode.OK, await InfoAsync(token));
        Assert.Equal(HttpStatusCode.OK, await InfoAsync(token));
        Assert.NotNull(Cache.Find(token));

        _clock.Advance(TimeSpan.FromSeconds(601));

        Assert.Equal(HttpStatusCode.Unauthorized, await InfoAsync(token));
        Assert.Null(Cache.Find(token));
    }

    [Fact]
    public async Task A_kept_token_changed_in_one_character_is_refused()
    {
        var token = await SignInAsync(ServerFixture.Email);
        Assert.Equal(HttpStatusCode.OK, await InfoAsync(token));

        foreach (var at in new[] { token.Length - 2, token.IndexOf('.') + 3, 3 })
        {
            var changed = token[..at] + (token[at] == 'A' ? 'B' : 'A') + token[(at + 1)..];
            Assert.Equal(HttpStatusCode.Unauthorized, await InfoAsync(changed));
            Assert.Null(Cache.Find(changed));
        }
        Assert.Equal(HttpStatusCode.OK, await InfoAsync(token));
    }

    [Fact]
    public async Task A_kept_token_of_a_deleted_account_is_refused()
    {
        var token = await SignInAsync(ServerFixture.ViewerEmail);
        Assert.Equal(HttpStatusCode.OK, await InfoAsync(token));
        using (var delete = new HttpRequestMessage(HttpMethod.Post, "api/AccountDeletion/delete"))
        {
            delete.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var deleted = await _http.SendAsync(delete);
            Assert.Equal(HttpStatusCode.OK, deleted.StatusCode);
        }

        Assert.Equal(HttpStatusCode.Unauthorized, await InfoAsync(token));
    }

    [Fact]
    public void Only_tokens_with_a_future_expiry_are_kept_and_a_full_cache_drops_those_run_out()
    {
        var cache = new AccessTokenCache(_clock);
        static ClaimsPrincipal Principal(string? exp) =>
            new(new ClaimsIdentity(exp == null ? [new Claim("sub", "u")] : [new Claim("sub", "u"), new Claim("exp", exp)], "test"));
        var now = _clock.GetUtcNow().ToUnixTimeSeconds();

        cache.Keep("none", Principal(null));
        cache.Keep("past", Principal((now - 1).ToString()));
        cache.Keep("garbled", Principal("soon"));
        cache.Keep("future", Principal((now + 60).ToString()));
        Assert.Equal(1, cache.Count);
        var found = cache.Find("future");
        Assert.Equal("u", found?.FindFirst("sub")?.Value);
        // Each caller gets its own copy: a claim added to one is not seen by the next.
        found!.Identities.First().AddClaim(new Claim("extra", "x"));
        Assert.Null(cache.Find("future")!.FindFirst("extra"));

        for (var i = 0; cache.Count < AccessTokenCache.MaxTokens; i++)
            cache.Keep("short-" + i, Principal((now + 30).ToString()));
        _clock.Advance(TimeSpan.FromSeconds(45));
        cache.Keep("new", Principal((now + 600).ToString()));
        Assert.Equal(2, cache.Count);
        Assert.NotNull(cache.Find("future"));
        Assert.NotNull(cache.Find("new"));

        _clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Null(cache.Find("future"));
        Assert.Equal(1, cache.Count);
    }
}
