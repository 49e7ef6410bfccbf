using System.Net;
using System.Net.Http.Headers;
using Microsoft.Extensions.DependencyInjection;
using Talven.Server.Storage;

namespace Talven.Tests.Server;

/// <summary>A server with few PIN guesses and a small temporary-data quota.</summary>
public sealed class GuessAndQuotaServerFixture : ServerFixture
{
    public const int Quota = 100_000;

    protected override IDictionary<string, string?> ExtraSettings => new Dictionary<string, string?>
    {
        ["Identity:MaxPinGuessesPerUser"] = "3",
        ["Identity:MaxPinGuessesPerAddress"] = "5",
        ["Storage:TempDataQuotaBytes"] = Quota.ToString(),
    };
}

public sealed class GuessAndQuotaBoundTests(GuessAndQuotaServerFixture fx) : IClassFixture<GuessAndQuotaServerFixture>
{
    private static async Task<(HttpStatusCode, string)> GuessAsync(HttpClient api, string pin)
    {
        using var response = await api.PostAsync("api/v3/Lms/authenticate?pin=" + pin, null);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private static MultipartFormDataContent Form(string key, int size)
    {
        var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(new byte[size]);
        part.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        form.Add(part, "value", key);
        return form;
    }

    private static async Task<(HttpStatusCode, string)> StoreAsync(HttpClient api, string key, int size)
    {
        using var form = Form(key, size);
        using var response = await api.PostAsync("api/v3/cache/set", form);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private HashSet<string> BlobFiles()
    {
        string folder = Path.Combine(fx.DataFolder, "blobs");
        return Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToHashSet() : new();
    }

    private static async Task UntilAsync(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            await Task.Delay(20);
        }
    }

    [Fact]
    public async Task Wrong_pins_lock_the_user_first_and_then_the_address_while_right_ones_cost_nothing()
    {
        using var tester = await fx.AuthorizedClientAsync();
        using var viewer = await fx.AuthorizedClientAsync(ServerFixture.ViewerEmail);
        for (int i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.OK, (await GuessAsync(tester, "4711")).Item1);
        var parallel = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => GuessAsync(tester, "99" + i)));
        Assert.Equal(3, parallel.Count(r => r.Item1 == HttpStatusCode.NotFound));
        Assert.All(parallel.Where(r => r.Item1 != HttpStatusCode.NotFound), r => Assert.Equal((HttpStatusCode.TooManyRequests, "Too many PIN attempts - try again later."), r));
        // Even the right PIN waits now: a lock that answered it would tell the guesser when it was right.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await GuessAsync(tester, "4711")).Item1);

        // Another user from the same address has what the address has left: two guesses.
        Assert.Equal(HttpStatusCode.NotFound, (await GuessAsync(viewer, "1234")).Item1);
        Assert.Equal(HttpStatusCode.NotFound, (await GuessAsync(viewer, "1235")).Item1);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await GuessAsync(viewer, "1236")).Item1);
    }

    [Fact]
    public async Task Temporary_data_past_the_users_quota_is_refused_with_its_cause_and_replacing_a_key_does_not_count_twice()
    {
        using var api = await fx.AuthorizedClientAsync(ServerFixture.BusyEmail);
        Assert.Equal(HttpStatusCode.OK, (await StoreAsync(api, "first", 60_000)).Item1);
        // Replacing the key's own data stays within the quota.
        Assert.Equal(HttpStatusCode.OK, (await StoreAsync(api, "first", 60_000)).Item1);
        var (status, text) = await StoreAsync(api, "second", 60_000);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains("quota", text);
        Assert.Contains(GuessAndQuotaServerFixture.Quota.ToString(), text);
        Assert.Equal(HttpStatusCode.OK, (await StoreAsync(api, "small", 30_000)).Item1);
        // Parallel stores cannot pass the quota together.
        var burst = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => StoreAsync(api, "burst" + i, 9_000)));
        Assert.Equal(1, burst.Count(r => r.Item1 == HttpStatusCode.OK));
        // The quota is the user's own: another user still stores.
        using var other = await fx.AuthorizedClientAsync();
        Assert.Equal(HttpStatusCode.OK, (await StoreAsync(other, "other-user", 60_000)).Item1);
    }

    [Fact]
    public async Task Bytes_whose_caller_leaves_before_they_are_counted_are_not_kept_outside_the_quota()
    {
        using var api = await fx.AuthorizedClientAsync(ServerFixture.ViewerEmail);
        var quota = fx.Server.Services.GetRequiredService<TempStoreQuota>();
        var before = BlobFiles();
        string? written = null;
        using (await quota.EnterAsync(CancellationToken.None))
        {
            // The store waits for the quota's turn with its bytes already on disk; then its caller goes.
            using var cancel = new CancellationTokenSource();
            using var form = Form("left", 40_000);
            var store = api.PostAsync("api/v3/cache/set", form, cancel.Token);
            await UntilAsync(() => (written = BlobFiles().Except(before).FirstOrDefault()) is not null, "the bytes on disk");
            cancel.Cancel();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => store);
            await UntilAsync(() => !File.Exists(written), "the bytes of the abandoned store to go");
        }
        Assert.Equal(HttpStatusCode.OK, (await StoreAsync(api, "after", 1_000)).Item1);
    }
}
