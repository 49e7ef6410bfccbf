using System.Net;
using System.Net.Http.Headers;
using Microsoft.Extensions.DependencyInjection;
using Talven.Server.Storage;

namespace Talven.Tests.Server;

/// <summary>A server with few PIN guesses and a small temporary-data quota.</summary>
public sealed class GuessAndQuotaServerFixture : ServerFixture
{
    public const int Quota = 100_000;
    public const string FourthEmail = "fourth@example.test";
    public const string ElsewhereEmail = "elsewhere@example.test";
    public const string ElsewhereWorkspace = "ws-elsewhere";

    protected override IDictionary<string, string?> ExtraSettings => new Dictionary<string, string?>
    {
        ["Identity:MaxPinGuessesPerUser"] = "3",
        ["Identity:MaxPinGuessesPerOrganization"] = "10",
        ["Identity:MaxPinGuessesPerAddress"] = "12",
        // A fourth member, and an organisation of its own with a member and a PIN.
        ["Demo:Users:3:Email"] = FourthEmail,
        ["Demo:Users:3:Name"] = "Fourth",
        ["Demo:Users:3:Password"] = Password,
        ["Demo:Users:3:Memberships:0:WorkspaceId"] = Workspace,
        ["Demo:Users:3:Memberships:0:Role"] = "0",
        ["Demo:Organizations:1:Id"] = "org-elsewhere",
        ["Demo:Organizations:1:Name"] = "Elsewhere",
        ["Demo:Organizations:1:Workspaces:0:Id"] = ElsewhereWorkspace,
        ["Demo:Organizations:1:Workspaces:0:DisplayName"] = "Elsewhere",
        ["Demo:Organizations:1:Workspaces:0:Pins:0:Pin"] = "2468",
        ["Demo:Organizations:1:Workspaces:0:Pins:0:SpaceId"] = "space-9",
        ["Demo:Users:4:Email"] = ElsewhereEmail,
        ["Demo:Users:4:Name"] = "Elsewhere",
        ["Demo:Users:4:Password"] = Password,
        ["Demo:Users:4:Memberships:0:WorkspaceId"] = ElsewhereWorkspace,
        ["Demo:Users:4:Memberships:0:Role"] = "0",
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

    private static async Task<(HttpStatusCode Status, string Text, double? RetryAfter)> GuessWithWaitAsync(HttpClient api, string pin)
    {
        using var response = await api.PostAsync("api/v3/Lms/authenticate?pin=" + pin, null);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.RetryAfter?.Delta?.TotalSeconds);
    }

    // All from one address, as three programs on one computer or a classroom behind one router.
    [Fact]
    public async Task Wrong_pins_lock_the_user_then_the_organisation_and_the_address_last_and_the_refusal_says_when()
    {
        using var tester = await fx.AuthorizedClientAsync();
        using var viewer = await fx.AuthorizedClientAsync(ServerFixture.ViewerEmail);
        using var busy = await fx.AuthorizedClientAsync(ServerFixture.BusyEmail);
        using var fourth = await fx.AuthorizedClientAsync(GuessAndQuotaServerFixture.FourthEmail);
        using var elsewhere = await fx.AuthorizedClientAsync(GuessAndQuotaServerFixture.ElsewhereEmail, GuessAndQuotaServerFixture.ElsewhereWorkspace);
        for (int i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.OK, (await GuessAsync(tester, "4711")).Item1);
        var parallel = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => GuessWithWaitAsync(tester, "99" + i)));
        Assert.Equal(3, parallel.Count(r => r.Status == HttpStatusCode.NotFound));
        Assert.All(parallel.Where(r => r.Status != HttpStatusCode.NotFound), r =>
        {
            Assert.Equal((HttpStatusCode.TooManyRequests, "Too many PIN attempts - try again in 5 minutes."), (r.Status, r.Text));
            Assert.InRange(r.RetryAfter ?? 0, 240, 300);
        });
        // Even the right PIN waits now: a lock that answered it would tell the guesser when it was right.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await GuessAsync(tester, "4711")).Item1);

        // Two more members use up their own guesses; the others there keep theirs.
        foreach (var member in new[] { viewer, busy })
        {
            for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.NotFound, (await GuessAsync(member, "12" + i)).Item1);
            Assert.Equal(HttpStatusCode.TooManyRequests, (await GuessAsync(member, "129")).Item1);
        }
        Assert.Equal(HttpStatusCode.OK, (await GuessAsync(fourth, "4711")).Item1);
        Assert.Equal(HttpStatusCode.OK, (await GuessAsync(elsewhere, "2468")).Item1);

        // The organisation's tenth wrong guess closes it to its members, not to another organisation.
        Assert.Equal(HttpStatusCode.NotFound, (await GuessAsync(fourth, "555")).Item1);
        var closed = await GuessWithWaitAsync(fourth, "4711");
        Assert.Equal(HttpStatusCode.TooManyRequests, closed.Status);
        Assert.StartsWith("Too many PIN attempts - try again in ", closed.Text);
        Assert.Equal(HttpStatusCode.OK, (await GuessAsync(elsewhere, "2468")).Item1);

        // The address bound comes last, above all of that: its twelfth wrong guess closes it before this user's own bound.
        for (int i = 0; i < 2; i++) Assert.Equal(HttpStatusCode.NotFound, (await GuessAsync(elsewhere, "77" + i)).Item1);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await GuessAsync(elsewhere, "2468")).Item1);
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
