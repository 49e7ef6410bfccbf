/*
 * Drives the API as users with different memberships and reads the chosen workspace from the
 * status codes. The fixture's own user serves where one membership is enough; AddUserAsync writes
 * further users straight to the database, and UploadUrlAsync makes a call whose answer depends on
 * the role. The server and its database are shared by the tests of the class, so each added user
 * gets a random email.
 */
using System.Net;
using System.Net.Http.Headers;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Talven.Server.Data;
using Talven.Server.Identity;

namespace Talven.Tests.Server;

/// <summary>Which workspace an API call acts in, from its token's user and the "TW-Workspace" header.</summary>
public sealed class CallerWorkspaceTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Returns the email because the fixture's login helpers take one; the account must therefore
    /// have the fixture's password. Without arguments the array is empty and the user has no
    /// membership row.
    /// </summary>
    private async Task<string> AddUserAsync(params (string Workspace, int Role)[] memberships)
    {
        using var scope = fx.Server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        var user = new UserAccount
        {
            Id = Guid.NewGuid().ToString("N"), Email = Guid.NewGuid().ToString("N") + "@example.test", DisplayName = "Caller",
            PasswordHash = PasswordHasher.Hash(ServerFixture.Password, 1000),
        };
        db.Users.Add(user);
        foreach (var (workspace, role) in memberships)
            db.Memberships.Add(new Membership { UserId = user.Id, WorkspaceId = workspace, Role = role });
        await db.SaveChangesAsync();
        return user.Email;
    }

    /// <summary>
    /// Asking for an upload url tells roles apart: a Viewer gets 403, an Admin 200. The caller
    /// disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> UploadUrlAsync(string email, string? header)
    {
        using var api = await fx.AuthorizedClientAsync(email, header);
        using var form = new MultipartFormDataContent { { new StringContent("w.bin"), "originalFileName" } };
        return await api.PostAsync("api/v3/files/get-fileupload-url", form);
    }

    /// <summary>
    /// A well-formed but unknown id is refused with 403 just as another's workspace is; a malformed
    /// one gives 400.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.OK)]
    [InlineData(ServerFixture.Workspace, HttpStatusCode.OK)]
    [InlineData(ServerFixture.OtherWorkspace, HttpStatusCode.Forbidden)]
    [InlineData("ws-nowhere", HttpStatusCode.Forbidden)]
    [InlineData("bad header!", HttpStatusCode.BadRequest)]
    public async Task The_header_selects_a_workspace_of_the_caller_only(string? header, HttpStatusCode expected)
    {
        using var api = await fx.AuthorizedClientAsync(ServerFixture.Email, header);
        using var response = await api.GetAsync("api/v3/Files/search?IncludeSharedWorkspace=False&IncludeContentMetadata=False");
        Assert.Equal(expected, response.StatusCode);
        if (expected == HttpStatusCode.Forbidden)
            Assert.Contains("No access to workspace " + header, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Without_a_header_the_first_workspace_by_id_is_used_with_its_role()
    {
        // Member of both; the role differs, so the answer shows which membership was taken.
        var email = await AddUserAsync((ServerFixture.OtherWorkspace, Membership.Admin), (ServerFixture.Workspace, Membership.Viewer));
        // 403 shows that the Viewer membership was taken. It was added second, so the order of
        // insertion does not decide.
        using (var first = await UploadUrlAsync(email, null))
            Assert.Equal(HttpStatusCode.Forbidden, first.StatusCode);
        using (var other = await UploadUrlAsync(email, ServerFixture.OtherWorkspace))
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    [Fact]
    public async Task A_user_without_workspaces_is_refused()
    {
        var email = await AddUserAsync();
        using var api = await fx.AuthorizedClientAsync(email, null);
        using var response = await api.GetAsync("api/v3/Files/search?IncludeSharedWorkspace=False&IncludeContentMetadata=False");
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Contains("The user belongs to no workspace.", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData(ServerFixture.Workspace)]
    [InlineData("bad header!")]
    [InlineData(null)]
    public async Task A_token_of_a_removed_user_is_unauthorized(string? header)
    {
        var email = await AddUserAsync((ServerFixture.Workspace, Membership.Admin));
        // The login comes first, since a deleted user can get no token.
        var token = (await fx.LoginAsync(email)).access_token;
        using (var scope = fx.Server.Services.CreateScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
            var id = await db.Users.Where(u => u.Email == email).Select(u => u.Id).SingleAsync();
            // ExecuteDeleteAsync runs at once, without SaveChangesAsync. Memberships go before the
            // user so that no row points at a missing account.
            await db.Memberships.Where(m => m.UserId == id).ExecuteDeleteAsync();
            await db.Users.Where(u => u.Id == id).ExecuteDeleteAsync();
        }
        // Built by hand, because the client must carry the token issued before the deletion.
        using var api = new HttpClient { BaseAddress = fx.Server.BaseAddress };
        api.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (header != null)
            api.DefaultRequestHeaders.TryAddWithoutValidation("TW-Workspace", header);
        using var response = await api.GetAsync("api/v3/Files/search?IncludeSharedWorkspace=False&IncludeContentMetadata=False");
        // The same 401 for all three rows: the missing user outranks the malformed header, which
        // gives a known user 400.
        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }
}
