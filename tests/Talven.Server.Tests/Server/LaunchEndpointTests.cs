using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;

namespace Talven.Tests.Server;

/// <summary>A server with a launch key, a launch-parameter set and training codes that name their space by title.</summary>
public sealed class LaunchServerFixture : ServerFixture
{
    public static readonly byte[] Key = RandomNumberGenerator.GetBytes(32);

    // The codes and the launch set name the seeded training space.
    protected override bool SeedsDemoContent => true;

    protected override IDictionary<string, string?> ExtraSettings => new Dictionary<string, string?>
    {
        ["Launch:PayloadKey"] = Convert.ToBase64String(Key),
        ["Launch:Parameters:0:Id"] = "t-launch",
        ["Launch:Parameters:0:Account"] = Email,
        ["Launch:Parameters:0:WorkspaceId"] = Workspace,
        ["Launch:Parameters:0:SpaceTitle"] = "Training space",
        ["Launch:Parameters:1:Id"] = "t-raw",
        ["Launch:Parameters:1:UrlParameters"] = "workspaceid=w&spaceid=s",
        ["Demo:Organizations:0:Workspaces:0:Pins:1:Pin"] = "TV-2468",
        ["Demo:Organizations:0:Workspaces:0:Pins:1:SpaceTitle"] = "Training space",
        ["Demo:Organizations:0:Workspaces:0:Pins:1:TargetSpaceTitle"] = "Training space",
        ["Demo:Organizations:0:Workspaces:0:Pins:2:Pin"] = "TV-0410",
        ["Demo:Organizations:0:Workspaces:0:Pins:2:Expired"] = "true",
    };
}

public sealed class LaunchEndpointTests(LaunchServerFixture fx) : IClassFixture<LaunchServerFixture>
{
    private static string[] Decrypt(string payload)
    {
        string text = payload.Replace('-', '+').Replace('_', '/');
        text += (text.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        byte[] data = Convert.FromBase64String(text);
        using var aes = Aes.Create();
        aes.Key = LaunchServerFixture.Key;
        return Encoding.UTF8.GetString(aes.DecryptCbc(data.AsSpan(16), data.AsSpan(0, 16), PaddingMode.PKCS7)).Split('\t');
    }

    private Task<string> TrainingSpaceIdAsync()
    {
        using var scope = fx.Server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<Talven.Server.Data.ServerDbContext>();
        return Task.FromResult(db.Files.First(f => f.WorkspaceId == ServerFixture.Workspace && f.OriginalFileName == "Training space.space").Id);
    }

    [Fact]
    public async Task A_parameter_set_is_answered_without_a_token_with_a_payload_under_the_key()
    {
        using var response = await fx.Http.GetAsync("api/v3/settings/qr-launch-parameters/t-launch");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        string query = (await ServerFixture.JsonAsync(response)).GetProperty("urlParameters").GetString()!;
        var pairs = query.Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
        string space = await TrainingSpaceIdAsync();
        Assert.Equal((ServerFixture.Workspace, space), (pairs["workspaceid"], pairs["spaceid"]));
        var fields = Decrypt(pairs["payload"]);
        Assert.Equal((ServerFixture.Email, ServerFixture.Workspace, space), (fields[0], fields[2], fields[3]));
        Assert.DoesNotContain(ServerFixture.Password, query + string.Join("\t", fields));

        using var raw = await fx.Http.GetAsync("api/v3/settings/qr-launch-parameters/t-raw");
        Assert.Equal("workspaceid=w&spaceid=s", (await ServerFixture.JsonAsync(raw)).GetProperty("urlParameters").GetString());
    }

    private async Task<string> TicketAsync()
    {
        using var response = await fx.Http.GetAsync("api/v3/settings/qr-launch-parameters/t-launch");
        string query = (await ServerFixture.JsonAsync(response)).GetProperty("urlParameters").GetString()!;
        var payload = Uri.UnescapeDataString(query.Split('&').Single(p => p.StartsWith("payload=", StringComparison.Ordinal))["payload=".Length..]);
        return Decrypt(payload)[1];
    }

    private async Task<HttpStatusCode> SignInAsync(string email, string password)
    {
        using var response = await fx.Http.PostAsync("connect/token", ServerFixture.PasswordForm(email, password));
        return response.StatusCode;
    }

    [Fact]
    public async Task The_payloads_sign_in_ticket_signs_its_account_in_once_and_no_other()
    {
        string ticket = await TicketAsync();
        Assert.NotEqual(HttpStatusCode.OK, await SignInAsync(ServerFixture.ViewerEmail, ticket));
        Assert.Equal(HttpStatusCode.OK, await SignInAsync(ServerFixture.Email.ToUpperInvariant(), ticket));
        Assert.NotEqual(HttpStatusCode.OK, await SignInAsync(ServerFixture.Email, ticket));
        // Each answer carries a ticket of its own; a forged or altered one signs nobody in.
        string other = await TicketAsync();
        Assert.NotEqual(ticket, other);
        Assert.NotEqual(HttpStatusCode.OK, await SignInAsync(ServerFixture.Email, other[..^1] + (other[^1] == 'a' ? 'b' : 'a')));
        Assert.NotEqual(HttpStatusCode.OK, await SignInAsync(ServerFixture.Email, "tvqt.forged.0000"));
        Assert.Equal(HttpStatusCode.OK, await SignInAsync(ServerFixture.Email, other));
    }

    [Theory]
    [InlineData("unknown")]
    [InlineData("a%2F..%2Fb")]
    [InlineData("..")]
    public async Task An_unknown_or_malformed_id_is_not_found(string id)
    {
        using var response = await fx.Http.GetAsync("api/v3/settings/qr-launch-parameters/" + id);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task The_launch_link_twin_is_kept_for_the_owner_alone()
    {
        string path = Path.Combine(fx.DataFolder, "launch-links.txt");
        string line = Assert.Single(await File.ReadAllLinesAsync(path));
        Assert.StartsWith("t-launch tvq://", line, StringComparison.Ordinal);
        var fields = Decrypt(line["t-launch tvq://".Length..]);
        // The kept link names the account and no sign-in.
        Assert.Equal((ServerFixture.Email, ""), (fields[0], fields[1]));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Theory]
    [InlineData("TV-2468", HttpStatusCode.OK)]
    [InlineData("TV-0410", HttpStatusCode.Gone)]
    [InlineData("TV-9999", HttpStatusCode.NotFound)]
    public async Task A_training_code_names_its_space_by_title_and_an_expired_one_is_gone(string pin, HttpStatusCode status)
    {
        using var api = await fx.AuthorizedClientAsync();
        using var response = await api.PostAsync("api/v3/Lms/authenticate?pin=" + pin, null);
        Assert.Equal(status, response.StatusCode);
        if (status != HttpStatusCode.OK) return;
        var answer = await ServerFixture.JsonAsync(response);
        string space = await TrainingSpaceIdAsync();
        Assert.Equal((space, space), (answer.GetProperty("SpaceId").GetString(), answer.GetProperty("TargetSpaceId").GetString()));
    }
}
