/*
 * Feeds live version texts to the upload warning, which reads them from the published user state,
 * and checks that only a version older than this application raises it.
 */
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.AppState;
using Talven.Tests.Backend.Http;

namespace Talven.Tests.Procedures.Model;

/// <summary>The publish warning compares this application (3.12.0 here) with the backend's live version text.</summary>
public class UploadWarningTests : BackendTestBase
{
    /// <summary>
    /// The suffix is left out of the comparison, so 3.12.0-beta counts as equal. Two-part versions
    /// work; unreadable, oversized or null text gives no warning.
    /// </summary>
    [Theory]
    [InlineData("3.12.0-beta", false)]
    [InlineData("3.11.9-rc1", true)]
    [InlineData("3.11", true)]
    [InlineData("3.13", false)]
    [InlineData("4.0.0+build.7", false)]
    [InlineData("beta", false)]
    [InlineData("99999999999.0.0", false)]
    [InlineData(null, false)]
    public void A_decorated_or_broken_live_version_never_throws(string? live, bool warns)
    {
        var user = new TalvenUserState();
        user.Publish(true);
        user.VersionResponse.Set(new VersionResponse { maximumLiveVersion = live });

        string? warning = ProcedureVersioningUtils.GetUploadWarning();

        Assert.Equal(warns ? ProcedureVersioningUtils.UploadWarning : null, warning);
    }
}
