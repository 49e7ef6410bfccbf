/*
 * Holds WebUrlPolicy to tables of addresses: IsAllowed gives the verdict and Refusal the reason
 * for a refused one. Ordinary web pages and about:blank pass, as do some pages of the local
 * server, while its API, token and discovery addresses and the other schemes listed are refused.
 */
using Talven.Platform.WebView;

namespace Talven.Tests.Platform.WebView;

/// <summary>Which addresses a view may show: the local server's answers for the application are not among them.</summary>
public sealed class WebUrlPolicyTests
{
    [Theory]
    [InlineData("https://example.test/page", true)]
    [InlineData("about:blank", true)]
    [InlineData("http://127.0.0.1:5000/", true)]
    [InlineData("http://127.0.0.1:5000/support", true)]
    [InlineData("http://127.0.0.1:5000/connect/authorize?client_id=x", true)]
    [InlineData("http://127.0.0.1:5000/connect/relay", true)]
    [InlineData("https://example.test/api/v3/settings/qr-launch-parameters/x", true)]
    [InlineData("http://127.0.0.1:5000/api/v3/settings/qr-launch-parameters/x", false)]
    [InlineData("http://localhost:5000/API/v3/users/info", false)]
    [InlineData("http://127.1:5000/api/v3/settings/qr-launch-parameters/x", false)]
    [InlineData("http://2130706433:5000/api/v3/x", false)]
    [InlineData("http://[::1]:5000/api/v3/x", false)]
    [InlineData("http://[::ffff:127.0.0.1]:5000/api/v3/x", false)]
    [InlineData("http://0.0.0.0:5000/api/v3/x", false)]
    [InlineData("http://app.localhost:5000/api/v3/x", false)]
    [InlineData("http://127.0.0.1:5000//api/v3/x", false)]
    [InlineData("http://127.0.0.1:5000/%61pi/v3/x", false)]
    [InlineData("http://127.0.0.1:5000/connect/token", false)]
    [InlineData("http://127.0.0.1:5000/.well-known/openid-configuration", false)]
    [InlineData("file:///etc/hostname", false)]
    [InlineData("view-source:http://example.test/", false)]
    [InlineData("chrome://version", false)]
    public void An_address_is_allowed_only_when_a_view_may_show_it(string url, bool allowed) =>
        Assert.Equal(allowed, WebUrlPolicy.IsAllowed(url));

    [Theory]
    [InlineData("http://127.0.0.1:5000/api/v3/x", "the local server's own addresses are not shown")]
    [InlineData("file:///etc/hostname", "only http and https pages can be shown")]
    public void A_refusal_names_its_cause(string url, string refusal) => Assert.Equal(refusal, WebUrlPolicy.Refusal(url));
}
