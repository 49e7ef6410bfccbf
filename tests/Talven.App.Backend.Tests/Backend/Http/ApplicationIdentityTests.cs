/*
 * Checks how the application identity gets its version, name and launch id, how versions compare,
 * and how the request headers repeat these values. The tests write to the static Application
 * properties first and then call Place, which activates a configured component that reads them.
 * The comparison tests need no component and call the static helpers directly.
 */
using Talven.Backend.Http;
using Talven.Engine;

namespace Talven.Tests.Backend.Http;

public class ApplicationIdentityTests : BackendTestBase
{
    /// <summary>
    /// The object stays inactive while the component is added and configured, so activation at the
    /// end finds every field set. Configuring an active object would come too late for values that
    /// are read on activation.
    /// </summary>
    private static ApplicationInformationUtility Place(Action<ApplicationInformationUtility> configure)
    {
        var so = new SceneObject("Identity");
        so.SetActive(false);
        var identity = so.AddComponent<ApplicationInformationUtility>();
        configure(identity);
        so.SetActive(true);
        return identity;
    }

    /// <summary>
    /// Only three parts of the version are kept, so 99 is dropped. The launch id joins the device
    /// identifier and the UTC ticks with an underscore, and the ticks must lie between the two
    /// clock readings.
    /// </summary>
    [Fact]
    public void TheIdentityTakesTheBuildVersionAndMakesALaunchId()
    {
        Application.Version = "3.12.7.99";
        var before = DateTime.UtcNow.Ticks;
        var identity = Place(i => { i.DefaultApplicationName = "TalvenXR"; i.TextBeforeVersion = "v"; });
        Assert.Equal(new[] { 3, 12, 7 }, identity.GetVersionArray());
        Assert.Equal("3.12.7", identity.ClientInformation.Version);
        Assert.Equal("v 3.12.7 ", identity.VersionString);
        var parts = identity.UniqueLaunchId.Split('_');
        Assert.Equal(Application.DeviceUniqueIdentifier, parts[0]);
        Assert.InRange(long.Parse(parts[1]), before, DateTime.UtcNow.Ticks);
    }

    /// <summary>
    /// "4" replaces the major part alone. The configured 2 and 1 remain, which gives 4, 2, 1.
    /// </summary>
    [Fact]
    public void AShortVersionLeavesTheOtherPartsAsTheyWere()
    {
        Application.Version = "4";
        var identity = Place(i => { i.VersionMinor = 2; i.VersionBuild = 1; });
        Assert.Equal(new[] { 4, 2, 1 }, identity.GetVersionArray());
    }

    /// <summary>
    /// "Quest 3" starts with "Quest" and takes the alternative name. An empty identifier matches
    /// any model, and once inserted at index 0 it wins, so the first match counts and the list is
    /// read on each access.
    /// </summary>
    [Theory]
    [InlineData("Quest 3", "Headset")]
    [InlineData("Pixel", "Default")]
    public void AlternativeNamesMatchTheStartOfTheDeviceModel(string model, string expected)
    {
        Application.DeviceModel = model;
        var identity = Place(i =>
        {
            i.DefaultApplicationName = "Default";
            i.ConsiderAlternativeAppNames = true;
            i.AlternativeNames = new List<AlternativeAppNames> { new() { Name = "Headset", DeviceIdentifier = "Quest" } };
        });
        Assert.Equal(expected, identity.ApplicationName);
        identity.AlternativeNames.Insert(0, new AlternativeAppNames { Name = "Any", DeviceIdentifier = "" });
        Assert.Equal("Any", identity.ApplicationName);
    }

    /// <summary>
    /// Parts compare as numbers, so 10 beats 9. Missing parts count as 0 and a fourth part is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("3.0.0", "3", 0)]
    [InlineData("1.2.3.4", "1.2.3", 0)]
    [InlineData("2.0.1", "2.1", -1)]
    public void TextVersionsCompareAfterParsing(string a, string b, int expected) =>
        Assert.Equal(expected, ApplicationInformationUtility.VersionCompare(a, b));

    /// <summary>
    /// Arrays are not padded, so { 1, 2 } sorts before { 1, 2, 0 }, whereas the texts "3" and
    /// "3.0.0" are equal because parsing fills up to three parts. Empty text gives null, and a part
    /// that is no number throws.
    /// </summary>
    [Fact]
    public void SequencesCompareByPositionThenLength()
    {
        Assert.Equal(-1, ApplicationInformationUtility.VersionCompare(new[] { 1, 2 }, new[] { 1, 2, 0 }));
        Assert.Equal(1, ApplicationInformationUtility.VersionCompare(new[] { 1, 3 }, new[] { 1, 2, 9 }));
        Assert.Equal(0, ApplicationInformationUtility.VersionCompare(new[] { 1, 2, 3 }, "1.2.3"));
        Assert.Equal(new[] { 2, 0, 0 }, ApplicationInformationUtility.GetVersionFromString("2"));
        Assert.Null(ApplicationInformationUtility.GetVersionFromString(""));
        Assert.Throws<FormatException>(() => ApplicationInformationUtility.GetVersionFromString("1.x"));
    }

    [Fact]
    public void TheInfoHeadersCarryTheIdentity()
    {
        var identity = ApplicationInformationUtility.Instance;
        var headers = TWBackendTools.GetAppInfoHeaders();
        Assert.Equal(new[] { "User-Agent", "TW-App-Name", "TW-App-Version", "TW-App-Platform", "TW-App-Install-Id", "TW-App-Launch-Id" }, headers.Keys);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", headers["User-Agent"]);
        Assert.Equal("3.12.0", headers["TW-App-Version"]);
        Assert.Equal(identity.UniqueLaunchId, headers["TW-App-Launch-Id"]);
        Assert.Equal(Application.PlatformId.ToLowerInvariant(), headers["TW-App-Platform"]);
    }
}
