/*
 * Pins how the backend records map to JSON and what the small rules built on them answer: filters,
 * version comparison, choice of an alternate version and the HTTP check verdict. The JSON tests
 * either feed literal text through JsonHelper and read the members, or serialise an object and
 * list the property names with JObject. The second way matters because a plain round trip would
 * still succeed if a key were renamed on both sides. The tests depend on no order among
 * themselves.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Tests.Foundation;

namespace Talven.Tests.Backend;

public class BackendRecordTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case and disposes it afterwards, so
    /// one capture spans one case.
    /// </summary>
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    [Fact]
    public void Workspace_access_reads_its_keys()
    {
        // Several keys differ from their members: builder fills IsBuilder, StartInTrainingPrograms
        // fills StartInTraining and autojoin fills AutoJoinSpace. The role travels as a number,
        // here 2 for Admin.
        var w = JsonHelper.FromJson<WorkspaceAccess>("{\"role\":2,\"builder\":true,\"workspaceIdentifier\":\"w\",\"StartInTrainingPrograms\":true,\"autojoin\":\"s\"}");
        Assert.Equal(TalvenRole.Admin, w.Role);
        Assert.True(w.IsBuilder);
        Assert.True(w.StartInTraining);
        Assert.Equal("w", w.WorkspaceId);
        Assert.Equal("s", w.AutoJoinSpace);
    }

    [Fact]
    public void User_info_round_trips_with_exact_keys()
    {
        var info = new UserInfo
        {
            Username = "u@x", DisplayName = "U", CustomUserData = "{}",
            UserAccessResponse = new UserAccessResponse
            {
                EditLocked = true,
                organizationAccess = new[] { new OrganizationAccess { OrganizationId = "o", Workspaces = new[] { new WorkspaceAccess { Role = TalvenRole.Author } } } },
                meetings = new[] { new TalvenMeeting { id = "m", participants = new[] { new TalvenMeetingParticipant { email = "e" } } } },
            },
        };
        var root = JObject.Parse(JsonHelper.ToJson(info));
        // Comparing sequences fixes the order of the keys as well as their names, and an
        // additional key fails too.
        Assert.Equal(new[] { "email", "name", "customData", "userAccessResponse" }, root.Properties().Select(p => p.Name));
        // EditLocked is set first in the initialiser above yet expected last, so the order comes
        // from the type and not from the assignments.
        Assert.Equal(new[] { "organizationAccess", "meetings", "editLocked" }, ((JObject)root["userAccessResponse"]!).Properties().Select(p => p.Name));
        var read = JsonHelper.FromJson<UserInfo>(root.ToString());
        Assert.Equal(TalvenRole.Author, read.UserAccessResponse!.organizationAccess![0].Workspaces![0].Role);
        Assert.Equal("e", read.UserAccessResponse.meetings![0].participants![0].email);
    }

    [Fact]
    public void Application_settings_require_the_game_version_and_keep_secrets_out_of_the_text()
    {
        // ThrowsAny also accepts exceptions derived from JsonException, so the test does not
        // depend on which subclass reports the missing networkGameVersion.
        Assert.ThrowsAny<JsonException>(() => JsonHelper.FromJson<ApplicationSettings>("{\"adminPin\":\"1234\"}"));
        var s = JsonHelper.FromJson<ApplicationSettings>(
            "{\"adminPin\":\"9876\",\"spatialAnchorsKey\":\"KEYSECRET\",\"networkGameVersion\":\"1.2\",\"lmsEnabled\":true,\"ioTRefreshInterval\":2.5}");
        Assert.Equal("1.2", s.networkGameVersion);
        Assert.True(s.lmsEnabled);
        var text = s.ToString();
        Assert.Contains("Network Game Version: 1.2", text);
        Assert.Contains("IoT Refresh Interval: 2.5", text);
        Assert.DoesNotContain("9876", text);
        Assert.DoesNotContain("KEYSECRET", text);
        // The pin is hidden from ToString alone; serialising must still write it, or saved
        // settings would lose it.
        var again = JObject.Parse(JsonHelper.ToJson(s));
        Assert.Equal("9876", (string?)again["adminPin"]);
    }

    [Fact]
    public void Version_response_reads_endpoints_and_host_checks()
    {
        const string json = "{\"storageBaseUrl\":\"s\",\"minimumLiveVersion\":\"2.1\",\"BackendEndpoints\":{\"StorageUrl\":\"https://st\",\"TipsAndTricksUrl\":\"t\"}," +
                            "\"HostCheckListV2\":[{\"DisplayName\":\"Backend\",\"BlockAppStart\":true,\"HttpGetEndpointChecks\":[{\"Url\":\"u\",\"ResponseCode\":401}]}]}";
        var v = JsonHelper.FromJson<VersionResponse>(json);
        Assert.Equal("https://st", v.BackendEndpoints!.StorageUrl);
        Assert.Equal(401, v.HostCheckListV2![0].HttpGetEndpointChecks![0].ResponseCode);
        // A list absent from the JSON stays null here, so readers of host checks need a null test,
        // unlike users of the filter lists below.
        Assert.Null(v.HostCheckListV2[0].WssOrTcpEndpointChecks);
    }

    [Fact]
    public void Filters_keep_only_given_values_and_never_missing_lists()
    {
        // The empty tag and the null language are dropped instead of becoming entries, which
        // leaves empty lists. The overload taking lists likewise turns a null list into an empty
        // one.
        var s = new SearchSettings("c", "", null, "glb");
        Assert.Equal(new[] { "c" }, s.Containers);
        Assert.Empty(s.Tags);
        Assert.Empty(s.Languages);
        var l = new SearchSettings(new List<string>(), null, new List<string> { "de" }, null);
        Assert.Empty(l.Containers);
        Assert.Equal(new[] { "de" }, l.Languages);
        Assert.StartsWith("SearchSetting as Json {", s.ToString());
        var u = new UploadSettings(null, "t", null);
        Assert.Equal(new[] { "t" }, u.Tags);
        Assert.NotNull(u.Containers);
    }

    /// <summary>
    /// Parts compare as numbers, so 2.10 is above 2.9, and a missing part or a null version counts
    /// as 0. A part that is not a number gives -2, which callers can tell from the ordinary "lower"
    /// result of -1.
    /// </summary>
    [Theory]
    [InlineData("2.4", "2.4.0", 0)]
    [InlineData("2.x", "2.4", -2)]
    [InlineData("2.10", "2.9", 1)]
    [InlineData(null, "0", 0)]
    [InlineData("1", "1.0.1", -1)]
    public void Version_compare(string? a, string? b, int expected) =>
        Assert.Equal(expected, FilePlatformWrapper.VersionCompare(a, b));

    /// <summary>
    /// The Android id gets the prefix "a-" so that an assertion can tell which platform's id was
    /// returned.
    /// </summary>
    private static FilePlatformWrapper Wrapper(string min, string id, params FilePlatformWrapper[] alternates)
    {
        var w = new FilePlatformWrapper { MinimumVersion = min, PCBundleId = id, AndroidBundleId = "a-" + id };
        w.AlternateVersions.AddRange(alternates);
        return w;
    }

    [Fact]
    public void Closest_version_picks_the_highest_supported_alternate()
    {
        // No current version is passed in. The expected answers fit a current version from 2.4 up
        // to, but not including, 2.5: v24 is eligible and v25 is too new.
        var w = Wrapper("2.3", "base", Wrapper("2.4", "v24"), Wrapper("2.5", "v25"));
        Assert.Equal("v24", w.GetClosestVersion().PCBundleId);
        // With both alternates too new the wrapper returns itself, the same instance and not null,
        // so callers can chain on the result.
        var none = Wrapper("2.3", "base", Wrapper("2.5", "v25"), Wrapper("2.6", "v26"));
        Assert.Same(none, none.GetClosestVersion());
        Assert.Equal("a-v24", w.GetClosestVersion().GetPlatformID(RuntimePlatform.Android));
    }

    [Fact]
    public void Tips_and_pin_records()
    {
        var tips = JsonHelper.FromJson<Tips>("{\"tips\":[{\"id\":\"1\",\"duration\":null,\"image\":\"img/a.png\"}],\"defaultDuration\":4}");
        Assert.Equal("img/a.png", tips.tips[0].image);
        // A null duration survives reading and is not replaced by defaultDuration; the fallback is
        // left to whoever uses the tip.
        Assert.Null(tips.tips[0].duration);
        Assert.Equal(4f, tips.defaultDuration);
        Assert.Empty(new Tips().tips);
        var pin = JsonHelper.FromJson<PinResponse>("{\"SpaceId\":\"s\",\"ShowCompletedPopup\":null}");
        Assert.Null(pin.ShowCompletedPopup);
    }

    [Fact]
    public void Client_information_writes_the_version_and_identity()
    {
        var c = new ClientInformation(2, 4, 17, "TalvenXR");
        var root = JObject.Parse(JsonHelper.ToJson(c));
        Assert.Equal("2.4.17", (string?)root["Version"]);
        // Comparing the value with its own lower-case form keeps the test independent of the
        // platform it runs on.
        Assert.Equal(c.CurrentPlatform.ToLowerInvariant(), c.CurrentPlatform);
        Assert.False(root.ContainsKey("VersionMajor"));
        Assert.Equal(new[] { "ApplicationName", "CurrentPlatform", "InstallationID", "Version" }, root.Properties().Select(p => p.Name));
    }

    /// <summary>
    /// Without an expected code the status itself decides, so 204 passes and 404 fails. With one,
    /// the two must be equal: an endpoint expected to answer 401 passes on 401 and fails on 200.
    /// </summary>
    [Theory]
    [InlineData(null, 204, true)]
    [InlineData(null, 404, false)]
    [InlineData(401, 401, true)]
    [InlineData(401, 200, false)]
    public void Http_check_success_rule(int? expected, int status, bool passes) =>
        Assert.Equal(passes, new HttpEndpointCheckItem { ResponseCode = expected }.IsSuccess(status));
}
