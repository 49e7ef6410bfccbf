using System.Net;

namespace Talven.Tests.Server;

/// <summary>The web manager's address the version check names answers with a page, as the account menu opens it.</summary>
public sealed class ManagerPageTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task The_portal_address_answers_with_a_page_of_its_own()
    {
        using var version = await fx.Http.GetAsync("api/v3/users/version-check");
        string portal = (await ServerFixture.JsonAsync(version)).GetProperty("BackendEndpoints").GetProperty("PortalUrl").GetString()!;
        using var page = await fx.Http.GetAsync(portal);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html", page.Content.Headers.ContentType?.MediaType);
        Assert.Contains("TalvenXR local server", await page.Content.ReadAsStringAsync());
    }
}
