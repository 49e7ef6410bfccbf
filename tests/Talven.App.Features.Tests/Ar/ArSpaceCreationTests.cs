/*
 * Walks through the creation of an AR space on the VR platform, from the QR question to the hint
 * for placing content. Setting the user's flow state to CreateARSpace starts it; the answer, or
 * the lack of QR access, decides whether a code is aligned before the hint. FakeSessions stands in
 * for the session service: it records the request, reports the room as joined and swaps in a new
 * space within the same call. The tests then follow the popups, the shared user and alignment
 * states and the flags on the active space. The last test checks the desktop choice table, which
 * needs no running flow.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Ar;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Multiplayer.Players;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Ar;

public class ArSpaceCreationTests : ArManagerTestBase
{
    private readonly FakeSessions _sessions;
    private readonly TalvenSessionState _session = new();

    public ArSpaceCreationTests() : base(PlatformState.Type.VR)
    {
        // The fake needs User, which the base constructor creates, so it cannot be built in a
        // field initializer.
        _sessions = new FakeSessions(User, _session);
        _session.CallbackHandler = _sessions;
        _session.Publish(true);
        new SpaceListState().Publish(true);
        var settings = new TalvenBackendUserSettings();
        // The session name is built from this name, which is why the request is expected to be
        // called "Ada's session".
        settings.UserDisplayName.Set("Ada");
        settings.Publish(true);
        Host.Step(2);
    }

    /// <summary>
    /// Only starting a new session has an effect. The other callbacks do nothing, apart from
    /// GetHostState, which reports this user as the host.
    /// </summary>
    private sealed class FakeSessions(TalvenUserState user, TalvenSessionState session) : TalvenSessionState.ICallbackHandler
    {
        public readonly List<(BackendFileInfo Record, string Name, int MaxUsers, bool QuickAr)> Requests = new();

        // The session's own space replaces the temporary one once the room is joined.
        public void StartNewContentSpaceSession(BackendFileInfo indexFile, string sessionName, string password, int maxUsers,
            bool isQuickAR, bool isProcedureBuilder, Dictionary<string, string> lobbyProperties)
        {
            Requests.Add((indexFile, sessionName, maxUsers, isQuickAR));
            user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
            session.UserInSessionState.Set(true);
            var space = new SceneObject("Session Space").AddComponent<ContentSpace>();
            space.Title = "Ada's space";
            ContentSpaceManager.Instance.ActiveContentSpace = space;
            ContentSpaceManager.Instance.CurrentContentSpace = space;
        }

        public void StartExistingContentSpaceSession(BackendFileInfo spaceFile, string sessionName, string password, int maxUsers,
            bool isProcedureBuilder, Dictionary<string, string> lobbyProperties) { }

        public void JoinLiveContentSpaceSession(string sessionName, int maxPlayers, int currentPlayers, bool refreshed, string password,
            Dictionary<string, string> lobbyProperties, Action launchFailedCallback) { }

        public void StartNewTalvenMeeting(BackendFileInfo fileInfo, Talven.Backend.Records.TalvenMeeting meeting) { }

        public bool GetHostState() => true;

        public void LeaveCurrentSpace() { }
    }

    /// <summary>
    /// Finds an active popup by its message, because the question and the hint are told apart by
    /// their text, whereas Popup returns the first active one whatever it says.
    /// </summary>
    private TalvenPopup? PopupWith(string message) =>
        OpenPopups().FirstOrDefault(p => p.SceneObject.ActiveInHierarchy && p.MessageText?.Text == message);

    private void StartCreation() => User.UserFlowState.Set(TalvenUserState.FlowState.CreateARSpace);

    private TalvenPopup Question()
    {
        Host.RunUntil(() => PopupWith(CreateArSpaceController.PairQrMessage) is not null, 120, "the QR question");
        return PopupWith(CreateArSpaceController.PairQrMessage)!;
    }

    [Fact]
    public void Without_a_code_the_space_is_created_and_the_placing_hint_shows_half_a_second_after_it_is_ready()
    {
        EngineContext();
        StartCreation();
        var question = Question();
        Assert.Equal(CreateArSpaceController.PairQrHeader, question.HeaderText!.Text);
        Assert.Equal(CreateArSpaceController.WithoutQrButton, SlotText(question, 0));

        // Slot 0 goes on without a code; slot 1, pressed in the pairing tests, starts the pairing.
        Slot(question, 0).Press();
        Host.RunUntil(() => _sessions.Requests.Count == 1, 60, "the session request");
        // The fake has the space ready in the call that records the request, so this moment stands
        // for readiness to within a frame. That is why the lower bound below is 0.45 and not 0.5.
        float ready = Time.CurrentTime;
        Host.RunUntil(() => PopupWith(CreateArSpaceController.PlacingMessage) is not null, 120, "the placing hint");

        Assert.InRange(Time.CurrentTime - ready, 0.45f, 0.7f);
        var request = _sessions.Requests[0];
        Assert.Equal(10, request.MaxUsers);
        Assert.True(request.QuickAr);
        Assert.Equal("Ada's session", request.Name);
        Assert.Equal([TagDefinitions.PhysicalSpace, TagDefinitions.QuickAr], request.Record.tags);
        // The record's id must be a GUID in the hyphenated form.
        Assert.True(Guid.TryParseExact(request.Record.id, "D", out _));
        var space = ContentSpaceManager.Instance.ActiveContentSpace!;
        Assert.True(space.IsARSpace);
        Assert.False(space.IsQrSpace);
        // The setup counts as finished while the flow itself stays in CreateARSpace; it returns to
        // Normal once the session is left.
        Assert.Equal(TalvenUserState.CreateArSpaceSubState.FinishedARSetup, User.UserCreateArSpaceSubState.Value);
        Assert.Equal(TalvenUserState.FlowState.CreateARSpace, User.UserFlowState.Value);
    }

    [Fact]
    public void Pairing_a_code_aligns_first_and_hints_one_and_a_half_seconds_after_alignment()
    {
        EngineContext();
        StartCreation();
        Slot(Question(), 1).Press();
        Host.RunUntil(() => Alignment.GuidanceFlow.Value == EGuidanceFlow.CreateSpace, 120, "the QR alignment");
        // The space is marked as a QR space before the alignment is done, not as a result of it.
        Assert.True(ContentSpaceManager.Instance.ActiveContentSpace!.IsQrSpace);

        // The test plays the part of the scanner here. The hint's delay runs from this change, not
        // from the moment the space was ready.
        Alignment.AlignmentState.Set(EAlignmentState.Aligned);
        float aligned = Time.CurrentTime;
        Host.RunUntil(() => PopupWith(CreateArSpaceController.PlacingMessage) is not null, 200, "the placing hint");

        Assert.InRange(Time.CurrentTime - aligned, 1.45f, 1.7f);
    }

    [Fact]
    public void A_cancelled_alignment_shows_no_hint()
    {
        EngineContext();
        StartCreation();
        Slot(Question(), 1).Press();
        Host.RunUntil(() => Alignment.GuidanceFlow.Value == EGuidanceFlow.CreateSpace, 120, "the QR alignment");

        // Falling back to None while the flow waits for alignment counts as cancelling it.
        Alignment.AlignmentState.Set(EAlignmentState.None);
        Host.RunUntil(() => Log.Infos.Contains("[ArManager] Alignment flow cancelled"), 60, "the cancel");
        // More frames after the logged cancel give a hint that was still pending the chance to
        // appear.
        Host.Step(120);

        Assert.Null(PopupWith(CreateArSpaceController.PlacingMessage));
    }

    [Fact]
    public void Without_QR_access_there_is_no_question()
    {
        EngineContext();
        // Access must be withdrawn before the flow starts, since it decides whether the question
        // is asked.
        Alignment.QrCamAccess.Set(false);

        StartCreation();
        Host.RunUntil(() => _sessions.Requests.Count == 1, 60, "the session request");

        Assert.Null(PopupWith(CreateArSpaceController.PairQrMessage));
        // The AR mark is awaited separately because the request can be recorded before the space
        // is marked. Until then the active space may be null or still unmarked.
        Host.RunUntil(() => ContentSpaceManager.Instance.ActiveContentSpace?.IsARSpace == true, 60, "the AR mark");
        Assert.False(ContentSpaceManager.Instance.ActiveContentSpace!.IsQrSpace);
    }

    [Fact]
    public void Leaving_the_new_session_returns_to_the_lobby()
    {
        EngineContext();
        Alignment.QrCamAccess.Set(false);
        StartCreation();
        Host.RunUntil(() => ContentSpaceManager.Instance.ActiveContentSpace?.IsARSpace == true, 120, "the new space");

        // The checks follow without a frame step, so the whole reset has to happen inside this
        // change.
        _session.UserInSessionState.Set(false);

        Assert.Equal(TalvenUserState.FlowState.Normal, User.UserFlowState.Value);
        Assert.Equal(TalvenUserState.CreateArSpaceSubState.None, User.UserCreateArSpaceSubState.Value);
        Assert.Equal(EAlignmentState.None, Alignment.AlignmentState.Value);
        Assert.True(Leaves >= 1);
    }

    /// <summary>
    /// Choices 0 and -1 give the same result: no code and no camera move. Choice 1 is a floor code
    /// at height 0, and choice 2 a wall code with a floor height of 1.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, false, EQrCodeType.None, false)]
    [InlineData(1, 0f, true, EQrCodeType.FloorMounted, true)]
    [InlineData(2, 1.5f, true, EQrCodeType.WallMounted, true)]
    [InlineData(-1, 0f, false, EQrCodeType.None, false)]
    public void The_desktop_alignment_choices(int choice, float floor, bool qr, EQrCodeType type, bool movesCamera)
    {
        var effects = PcArSpaceController.ChoiceEffects(choice);

        Assert.Equal((floor, qr, type), (effects.FloorHeight, effects.IsQrSpace, effects.Type));
        Assert.Equal(movesCamera, effects.Camera is not null);
        if (choice == 2)
        {
            Assert.Equal(new Vector3(0f, 0f, 1f), effects.Camera!.Value.Position);
            // For the wall code the rotation turns +Z into -Z, so from z = 1 the camera faces back
            // towards the origin.
            Assert.True(Vector3.Distance(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, effects.Camera.Value.Rotation)) < 1e-4f);
        }
    }
}
