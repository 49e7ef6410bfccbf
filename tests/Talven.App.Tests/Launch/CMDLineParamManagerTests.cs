using System.Net;
using System.Security.Cryptography;
using System.Text;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Launch;
using Talven.Multiplayer.Matchmaking;
using Talven.Tests.Lobby.Menus;
using static Talven.Launch.CMDLineParamManager;

namespace Talven.Tests.Launch;

/// <summary>Launch links: the payload, the SCORM and training values, deep links, backend parameters and the failure reports.</summary>
public sealed class CMDLineParamManagerTests : LobbyTestBase
{
    /// <summary>
    /// One random 32-byte key for the whole run, static so that the static Payload helper and each
    /// test's manager use the same one.
    /// </summary>
    private static readonly byte[] Key = RandomNumberGenerator.GetBytes(32);
    private readonly CMDLineParamManager _manager;

    public CMDLineParamManagerTests()
    {
        _manager = new SceneObject("Launcher").AddComponent<CMDLineParamManager>();
        _manager.Key = Key;
        _manager.SetPrefix(SpecialStateEntryPoint.LaunchLinkScheme, SpecialStateEntryPoint.AutoTestPrefix);
        // The current prefix is state on the manager. It decides where a payload is looked for, so
        // tests that pass a bare payload must first reset it with UsePrefix("").
        _manager.UsePrefix(SpecialStateEntryPoint.LaunchLinkScheme);
    }

    private static string Payload(params string[] fields) => EncryptPayload(Key, fields);

    private static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The second row has six fields, of which only the first four may be read, and its empty login
    /// must survive. The third mixes non-ASCII letters with =, &amp; and /, which also separate
    /// link parameters.
    /// </summary>
    public static TheoryData<string[]> PayloadFields() => new()
    {
        { new[] { "ann@example.com", "pa ss", "ws-1", "space-1" } },
        { new[] { "", "", "ws", "sp", "ignored", "also ignored" } },
        { new[] { "jörg@example.com", "p\u00e4ss=&/", "ws", "sp" } },
    };

    [Theory]
    [MemberData(nameof(PayloadFields))]
    public void A_launch_link_round_trips_its_four_fields(string[] fields)
    {
        var arguments = _manager.DecodeCommandLineArgs("tvq://" + Payload(fields));
        Assert.NotNull(arguments);
        // For the second row this compares "", "", "ws" and "sp"; the two extra fields appear
        // nowhere.
        Assert.Equal(fields[..4], new[] { arguments!.Username, arguments.Password, arguments.WorkspaceId, arguments.SpaceId });
        Assert.Null(arguments.TrainingInfo);
        // Absent values differ in form: training info is null, while the SCORM info is a record of
        // six empty strings. Code that reads it must test for empty text, not for null.
        Assert.Equal(new ScormPackageInfo("", "", "", "", "", ""), arguments.ScormPackageInfo);
    }

    [Fact]
    public void A_payload_under_another_key_gives_nothing_and_shows_nothing()
    {
        string link = "tvq://" + EncryptPayload(RandomNumberGenerator.GetBytes(32), "a", "b", "c", "d");
        Assert.Null(_manager.DecodeCommandLineArgs(link));
        // Gives a popup two frames to appear, so that finding none means something.
        Host.Step(2);
        Assert.Empty(OpenPopups());
        Assert.DoesNotContain("logout", UserSent.Sent);
    }

    /// <summary>
    /// The cases are no payload at all, eight well-formed base64 characters that hold no readable
    /// payload, and a foreign scheme. They return null quietly, unlike the five-character payload
    /// in the next test.
    /// </summary>
    [Theory]
    [InlineData("tvq://")]
    [InlineData("tvq://AAAAAAAA")]
    [InlineData("other://" + "QUJDRA")]
    public void A_link_without_a_readable_payload_gives_nothing(string link) => Assert.Null(_manager.DecodeCommandLineArgs(link));

    [Fact]
    public void Five_payload_characters_show_the_bad_url_popup_and_then_fail()
    {
        // Starts from Launching so that the change to Disabled is visible.
        User.AutolaunchState.Set(TalvenUserState.EAutolaunchState.Launching);
        // Five characters can never be base64, because a length of 4n+1 cannot be padded to a
        // whole group. The popup and the logout happen, and the exception still reaches the
        // caller, who must be ready for it.
        var failure = Assert.Throws<FormatException>(() => _manager.DecodeCommandLineArgs("tvq://AAAAA"));
        Assert.Equal("Invalid base64 string length.", failure.Message);
        Host.Step(2);
        var popup = Assert.Single(OpenPopups());
        Assert.Equal(BadUrlHeader, popup.HeaderText!.Text);
        Assert.Equal(TalvenUserState.EAutolaunchState.Disabled, User.AutolaunchState.Value);
        Assert.Contains("logout", UserSent.Sent);
    }

    [Fact]
    public void Scorm_and_training_values_decode_also_with_a_browser_added_slash()
    {
        // The %20 in the learner name comes out unchanged below, so SCORM values are passed on
        // without percent-decoding.
        string scorm = B64("spaceVersion=3&packageId=pk&packageVersion=2&lmsHost=https://lms.example&learnerId=L1&learnerName=Ann%20B");
        string training = B64("targetSpaceId=target&showCompletedPopup=FALSE&multiuserTrainingId=mu-1");
        // The slash is itself a base64 character, so the two after the SCORM value and the one at
        // the end must be stripped before decoding or they would spoil it.
        string link = "tvq://" + Payload("u", "p", "ws", "sp") + "&scormPackage=" + scorm + "//&trainingInfo=" + training + "/";
        var arguments = _manager.DecodeCommandLineArgs(link)!;
        Assert.Equal(new ScormPackageInfo("3", "pk", "2", "https://lms.example", "L1", "Ann%20B"), arguments.ScormPackageInfo);
        Assert.Equal(("target", false, "mu-1"), (arguments.TrainingInfo!.TargetSpaceId, arguments.TrainingInfo.ShowCompletedPopup, arguments.TrainingInfo.MultiuserTrainingId));
    }

    /// <summary>
    /// Only the word false, in any of the tested casings, turns the popup off. An unreadable value
    /// such as nope, or a missing key, leaves it on.
    /// </summary>
    [Theory]
    [InlineData("showCompletedPopup=FALSE", false)]
    [InlineData("showCompletedPopup=false", false)]
    [InlineData("showCompletedPopup=True", true)]
    [InlineData("showCompletedPopup=nope", true)]
    [InlineData("targetSpaceId=t", true)]
    public void The_completed_popup_is_off_only_for_false(string text, bool expected)
    {
        // The leading "x&" shows that the value is found behind other text, not only at the start.
        Assert.True(_manager.DecodeTrainingInfo("x&trainingInfo=" + B64(text), out var info));
        Assert.Equal(expected, info!.ShowCompletedPopup);
    }

    [Fact]
    public void An_undecodable_training_value_fails_the_whole_link()
    {
        // Asterisks lie outside the base64 alphabet. The result is false with null info, which
        // separates a broken value from an absent one.
        Assert.False(_manager.DecodeTrainingInfo("trainingInfo=***", out var info));
        Assert.Null(info);
        // The payload here is valid, yet the broken SCORM value alone makes the whole link null.
        Assert.Null(_manager.DecodeCommandLineArgs("tvq://" + Payload("u", "p", "w", "s") + "&scormPackage=%%%"));
        // Both decode errors are lines of the launcher, with its topic.
        foreach (var text in new[] { "Could not decode training info from base64 string: ", "Could not decode scorm package from base64 string: " })
            Assert.Contains(Log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("[Training Launcher] " + text, StringComparison.Ordinal));
    }

    [Fact]
    public void After_a_command_line_flow_a_bare_payload_is_not_found()
    {
        string payload = Payload("u", "p", "w", "s");
        Assert.Null(_manager.DecodeCommandLineArgs(payload));
        _manager.UsePrefix("");
        Assert.Equal("u", _manager.DecodeCommandLineArgs(payload)!.Username);
    }

    [Fact]
    public void The_parameter_parser_drops_pairs_with_a_second_equals_sign_and_lets_the_later_pair_win()
    {
        // Keys are lower-cased, so spaceid=c overwrites SpaceId=a%20b. The pair x=1=2 and the lone
        // novalue are dropped, empty= is kept with an empty value, and W%C3%B6=%C3%A4 becomes wö
        // and ä because both sides are percent-decoded.
        var parsed = ParseStringArguments("SpaceId=a%20b&x=1=2&spaceid=c&empty=&novalue&W%C3%B6=%C3%A4");
        Assert.Equal(new Dictionary<string, string> { ["spaceid"] = "c", ["empty"] = "", ["wö"] = "ä" }, parsed);
        Assert.Empty(ParseStringArguments(""));
    }

    [Fact]
    public void A_deep_link_needs_its_own_workspace_and_space_even_when_its_payload_names_them()
    {
        _manager.UsePrefix("");
        // Escaped so that a character with a meaning in queries cannot cut or change the payload.
        string payload = Uri.EscapeDataString(Payload("u", "p", "ws", "sp"));
        Assert.Null(Host.Run(() => _manager.DecodeDeepLinkArgs("talvenxr://open?payload=" + payload, false)));
        // Username and password come from the payload, workspace and space from the query: w2 and
        // s2 replace ws and sp. Mixed key casing is accepted here as well.
        var arguments = Host.Run(() => _manager.DecodeDeepLinkArgs("talvenxr://open?payload=" + payload + "&WorkspaceId=w2&spaceid=s2&sid=room-7", false))!;
        Assert.Equal(("u", "p", "w2", "s2", "room-7"), (arguments.Username, arguments.Password, arguments.WorkspaceId, arguments.SpaceId, arguments.DeepLinkMultiuserSessionId));
    }

    /// <summary>
    /// The type value matches without regard to case, but only under the app's own scheme. Text
    /// that is no URI must give a result instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("talvenxr://open?type=Marker", true)]
    [InlineData("https://example.com/q?type=marker", false)]
    [InlineData("not a uri", false)]
    public void A_marker_code_launches_nothing_but_decodes(string link, bool generic)
    {
        var arguments = Host.Run(() => _manager.DecodeDeepLinkArgs(link, false));
        // A null result and a result without the generic flag count alike here; the test does not
        // tell them apart.
        Assert.Equal(generic, arguments?.GenericCode ?? false);
    }

    [Fact]
    public void Backend_parameters_replace_the_query_and_the_id_stays_one_path_segment()
    {
        // The backend answers with a query string inside JSON, which is then read like the link's
        // own query.
        var handler = new AnswerHandler(HttpStatusCode.OK, "{\"urlParameters\":\"workspaceid=w&spaceid=s&sid=x\"}");
        _manager.HttpClientFactory = () => new HttpClient(handler);
        // The trailing slash is deliberate: the path asserted below still has a single slash in
        // front.
        _manager.StorageUrl = () => "http://storage.test/";
        // An automatic launch waits for a good version before it fetches, so without this line the
        // request would not be sent in time.
        User.UserLoginState.Set(TalvenUserState.LoginState.GoodVersion);
        TalvenUserState.FlowState? during = null;
        // Samples the flow state while the request is running. Once the call has returned, the
        // state is back to Normal and the step in between can no longer be seen.
        handler.OnRequest = () => during = User.UserFlowState.Value;
        var arguments = Host.Run(() => _manager.DecodeDeepLinkArgs("talvenxr://open?id=a%2F..%2Fb&spaceid=mine&workspaceid=mine", true))!;
        Assert.Equal(("w", "s", "x"), (arguments.WorkspaceId, arguments.SpaceId, arguments.DeepLinkMultiuserSessionId));
        // The id decodes to a/../b and must be escaped again. Inserted as it is, the dots would
        // fold the path and the request would go to a different resource.
        Assert.Equal("/api/v3/settings/qr-launch-parameters/a%2F..%2Fb", handler.Requests.Single().AbsolutePath);
        Assert.Null(handler.Authorization);
        Assert.Equal(TalvenUserState.FlowState.FetchingUrlParameters, during);
        Assert.Equal(TalvenUserState.FlowState.Normal, User.UserFlowState.Value);
    }

    /// <summary>
    /// An answer counts as failed in three ways: OK without urlParameters, an error status, and a
    /// body that is not JSON. Each leads back to the link's own query.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "{\"other\":\"x\"}")]
    [InlineData(HttpStatusCode.NotFound, "Unknown")]
    [InlineData(HttpStatusCode.OK, "not json")]
    public void Backend_parameters_that_fail_leave_the_links_own_query(HttpStatusCode status, string body)
    {
        _manager.HttpClientFactory = () => new HttpClient(new AnswerHandler(status, body));
        _manager.StorageUrl = () => "http://storage.test";
        var arguments = Host.Run(() => _manager.DecodeDeepLinkArgs("talvenxr://open?id=demo&spaceid=s&workspaceid=w", false))!;
        Assert.Equal(("w", "s"), (arguments.WorkspaceId, arguments.SpaceId));
        Assert.Contains(Log.Lines, l => l.Text.StartsWith("[Training Launcher] Could not fetch launch arguments from backend: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Rows hold functions rather than responses, so an exception is raised during the request and
    /// not while the test data is built.
    /// </summary>
    public static TheoryData<string, Func<HttpResponseMessage>> UnlistedFailures() => new()
    {
        { "a broken connection", () => throw new IOException("connection reset") },
        { "a body that says gzip and is not", () =>
            {
                // These six bytes do not start with the gzip signature, so the failure arises only
                // when the body is unpacked, after a successful status.
                var content = new ByteArrayContent(new byte[] { 1, 2, 3, 4, 5, 6 });
                content.Headers.ContentEncoding.Add("gzip");
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
            } },
    };

    // Whatever goes wrong with the fetch, the link's own query still launches.
    [Theory]
    [MemberData(nameof(UnlistedFailures))]
    public void Any_failure_of_the_fetch_leaves_the_links_own_query(string what, Func<HttpResponseMessage> answer)
    {
        _manager.HttpClientFactory = () => new HttpClient(new FuncHandler(answer));
        _manager.StorageUrl = () => "http://storage.test";
        User.UserLoginState.Set(TalvenUserState.LoginState.GoodVersion);
        var arguments = Host.Run(() => _manager.DecodeDeepLinkArgs("talvenxr://open?id=demo&spaceid=s&workspaceid=w", true));
        // The row's description serves as the failure message, which names the case that broke.
        Assert.True(arguments is not null, what);
        Assert.Equal(("w", "s"), (arguments.WorkspaceId, arguments.SpaceId));
        Assert.Contains(Log.Lines, l => l.Text.StartsWith("[Training Launcher] Could not fetch launch arguments from backend: ", StringComparison.Ordinal));
        // The fetching state must be undone after an exception too, or the user would stay stuck
        // in it.
        Assert.Equal(TalvenUserState.FlowState.Normal, User.UserFlowState.Value);
    }

    [Fact]
    public void An_auto_launch_fetch_gives_up_when_the_version_check_never_passes()
    {
        // Shortens the wait to a twentieth of a second; the version state stays bad, so the wait
        // can only run out.
        _manager.VersionWaitSeconds = 0.05f;
        User.UserLoginState.Set(TalvenUserState.LoginState.BadVersion);
        _manager.HttpClientFactory = () => throw new InvalidOperationException("must not be asked");
        Assert.Null(Host.Run(() => _manager.FetchLaunchArgumentsFromBackend("demo", true)));
        Assert.Contains(Log.Lines, l => l.Text == "[Training Launcher] Timed out waiting for good app version");
        Assert.Equal(TalvenUserState.FlowState.Normal, User.UserFlowState.Value);
    }

    /// <summary>
    /// Builds a room with exactly one custom property, the only part that matters to the search.
    /// </summary>
    private static RoomEntry Room(string name, string key, string value) =>
        new(name, 25, 1, true, null, new Dictionary<string, string> { [key] = value });

    /// <summary>
    /// t1 is carried by b and d, and b wins as the earlier one. With both t1 and d1, b still comes
    /// before c. Empty ids match nothing, although room a holds an empty training id, so a launch
    /// without an id cannot land there.
    /// </summary>
    [Theory]
    [InlineData("t1", null, "b")]
    [InlineData(null, "d1", "c")]
    [InlineData("t1", "d1", "b")]
    [InlineData("", "", null)]
    [InlineData("t9", "d9", null)]
    public void The_live_training_room_is_the_first_that_matches(string? lmsId, string? deepLinkId, string? expected)
    {
        var rooms = new[]
        {
            Room("a", TrainingMultiuserProperty, ""), Room("b", TrainingMultiuserProperty, "t1"),
            Room("c", DeepLinkMultiuserProperty, "d1"), Room("d", TrainingMultiuserProperty, "t1"),
        };
        Assert.Equal(expected, GetMultiuserTrainingSession(rooms, lmsId, deepLinkId)?.Name);
    }

    [Fact]
    public void Of_two_workspaces_with_one_id_the_later_organisation_wins()
    {
        var first = new WorkspaceAccess { WorkspaceId = "w", OrganizationId = "o1" };
        var second = new WorkspaceAccess { WorkspaceId = "w", OrganizationId = "o2" };
        User.UserOrganizationInfo.Set(new UserInfo
        {
            UserAccessResponse = new UserAccessResponse
            {
                organizationAccess = new[]
                {
                    new OrganizationAccess { Workspaces = new[] { first, new WorkspaceAccess { WorkspaceId = "x" } } },
                    new OrganizationAccess { Workspaces = new[] { second } },
                },
            },
        });
        // Both entries share the id w, so the search must run through all organisations, and the
        // last hit wins. Same checks the reference, as the ids could not tell them apart.
        Assert.Same(second, _manager.GetWorkspaceDetails(new LaunchArguments { WorkspaceId = "w" }));
        Assert.Null(_manager.GetWorkspaceDetails(new LaunchArguments { WorkspaceId = "none" }));
    }

    /// <summary>
    /// A null text marks errors that must not stop the launch. TlsTrustFailure shows the general
    /// wording instead of a cause of its own.
    /// </summary>
    [Theory]
    [InlineData(TalvenUserState.LoginError.WrongUsernameOrPassword, "Wrong username or password")]
    [InlineData(TalvenUserState.LoginError.TlsTrustFailure, "Unknown login error")]
    [InlineData(TalvenUserState.LoginError.ServerNotResponding, "Could not reach server")]
    [InlineData(TalvenUserState.LoginError.UserLocked, "User temporarily locked")]
    [InlineData(TalvenUserState.LoginError.TokenExpired, null)]
    [InlineData(TalvenUserState.LoginError.None, null)]
    public void A_stored_login_error_aborts_the_launch_with_its_text(TalvenUserState.LoginError error, string? userFacing)
    {
        User.AutolaunchState.Set(TalvenUserState.EAutolaunchState.AutoLoggingIn);
        User.LatestLoginError.Set(error);
        // The return value tells the caller whether the launch was aborted, and has to agree with
        // the popup and the state checked below.
        Assert.Equal(userFacing is not null, _manager.CheckIfBadUser(true));
        Host.Step(2);
        if (userFacing is null)
        {
            Assert.Empty(OpenPopups());
            Assert.Equal(TalvenUserState.EAutolaunchState.AutoLoggingIn, User.AutolaunchState.Value);
            return;
        }
        var popup = Assert.Single(OpenPopups());
        Assert.Equal(NoAccessHeader, popup.HeaderText!.Text);
        Assert.Equal("Please contact your Workspace Admin (Err: " + userFacing + ")", popup.MessageText!.Text);
        Assert.Equal(TalvenUserState.EAutolaunchState.Disabled, User.AutolaunchState.Value);
    }

    [Fact]
    public void Two_failures_in_a_row_leave_the_second_popup_open_and_the_flag_decides_the_state()
    {
        User.AutolaunchState.Set(TalvenUserState.EAutolaunchState.Launching);
        // With false as last argument the abort shows its popup and sends the logout but leaves
        // AutolaunchState alone, so it is still Launching afterwards.
        _manager.AbortLauncher("first", "First", false);
        Host.Step(2);
        Assert.Equal(TalvenUserState.EAutolaunchState.Launching, User.AutolaunchState.Value);
        _manager.AbortLauncher("second", "Second", false);
        Host.Step(3);
        // The second abort replaces the first popup instead of stacking on it, while the logout is
        // sent once for each abort.
        var popup = Assert.Single(OpenPopups());
        Assert.EndsWith("(Err: Second)", popup.MessageText!.Text, StringComparison.Ordinal);
        Assert.Equal(2, UserSent.Sent.Count(s => s == "logout"));
    }

    [Fact]
    public void A_test_run_argument_keeps_its_test_and_folder()
    {
        // The fields split at the bar: marker, username, password, workspace, test id, output
        // folder. The last two are kept on the manager, not in the arguments.
        var arguments = _manager.DecodeAutoTestArgs("runtest|u|p|ws|smoke|/tmp/out");
        Assert.Equal(("u", "p", "ws"), (arguments.Username, arguments.Password, arguments.WorkspaceId));
        Assert.Equal(("smoke", "/tmp/out"), (_manager._autotestId, _manager._autoTestOutputFolder));
        // Five fields lack the output folder, so the argument counts as incomplete.
        Assert.False(IsCompleteAutoTestArgument("runtest|u|p|ws|smoke"));
    }

    /// <summary>
    /// Gives the same status and body to every request and records what was sent. Each call builds
    /// a new response, since a disposed one could not be read again.
    /// </summary>
    private sealed class AnswerHandler(HttpStatusCode status, string body) : HttpMessageHandler
    {
        public List<Uri> Requests { get; } = new();
        public string? Authorization { get; private set; }
        public Action? OnRequest { get; set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests.Add(request.RequestUri!);
            Authorization = request.Headers.Authorization?.ToString();
            // Runs before the answer is returned, while the caller is still waiting for it.
            OnRequest?.Invoke();
            return Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) });
        }
    }

    /// <summary>
    /// The function runs inside SendAsync, so what it throws reaches the caller as a failure of the
    /// request itself.
    /// </summary>
    private sealed class FuncHandler(Func<HttpResponseMessage> answer) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(answer());
    }
}
