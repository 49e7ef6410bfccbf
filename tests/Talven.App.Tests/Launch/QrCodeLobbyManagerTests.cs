/*
 * Drives the lobby's code scanning on the VR platform with a fake scanner and a preview lookup
 * that answers at once. Setting the flow state to ScanQrCodeFromMenu makes the manager request a
 * code; the test completes that request with Find, and the manager puts up a card. When the card
 * is closed or its message has run out, the manager requests again, which the tests recognise by
 * the count in Scans; an abort cancels the request instead. FakeScanner is public because
 * QrCodeJoinTests builds its manager on it as well.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Ar.Qr;
using Talven.Assets;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Launch;
using Talven.Platform.AR;
using Talven.Tests.Lobby.Menus;
using static Talven.AppState.TalvenUserState;

namespace Talven.Tests.Launch;

/// <summary>The lobby's code scanner on a headset: the flow state starts it, a code brings its card, each exit puts the lobby back.</summary>
public sealed class QrCodeLobbyManagerTests : LobbyTestBase
{
    /// <summary>A scanner whose codes the test hands in; every scan is counted.</summary>
    public sealed class FakeScanner : QrAlignmentControllerVR
    {
        /// <summary>
        /// Counts requests, not codes found: 1 while the first scan or its card is up, 2 once
        /// scanning has resumed.
        /// </summary>
        public int Scans;

        public override Task<QrCodeInfo?> GetQrCodePoseAsync()
        {
            Scans++;
            // Each request needs a new source, since a completed one would hand the previous code
            // to the next scan at once. It is kept in the inherited member, so base-class code
            // works on the same request.
            QrCodePoseTaskCompletionSource = new TaskCompletionSource<QrCodeInfo?>();
            return QrCodePoseTaskCompletionSource.Task;
        }

        /// <summary>
        /// False when no scan was requested yet, or when the current request is already completed
        /// or cancelled.
        /// </summary>
        public bool Find(QrCodeInfo code) => QrCodePoseTaskCompletionSource?.TrySetResult(code) == true;
    }

    private sealed class Previews : SpacePreviewInfoState.ICallbackHandler
    {
        public Task<(BackendFileInfo? FileInfo, Talven.Backend.Http.TalvenHttpError? Error)> GetFileInfoFromSpaceId(string spaceId) => throw new NotSupportedException();
        /// <summary>
        /// Knows any space, "other" included, so a code that gets no card was not turned away by
        /// the lookup.
        /// </summary>
        public Task<SpacePreviewInfo?> GetPreviewInfoForSpace(string spaceId, string workspaceId) => Task.FromResult<SpacePreviewInfo?>(new(null, "Demo space", true, false));
    }

    private readonly FakeScanner _scanner, _otherScanner;
    private readonly QrCodeLobbyManager _manager;

    public QrCodeLobbyManagerTests() : base(PlatformState.Type.VR)
    {
        new SpacePreviewInfoState { CallbackHandler = new Previews() }.Publish(true);
        new TalvenSessionState().Publish(true);
        // A scanner the scene holds first that is not the platform's: the lobby reads only the one handed in.
        _otherScanner = new SceneObject("Other Scanner").AddComponent<FakeScanner>();
        _scanner = new SceneObject("Scanner").AddComponent<FakeScanner>();
        var launcher = new SceneObject("Launcher").AddComponent<CMDLineParamManager>();
        _manager = QrCodeLobbyAssets.Build(launcher, _scanner);
        Host.Step(2);
    }

    private static QrCodeInfo Code(string text, Vector3 position, bool wall = true) =>
        new(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), 1.2f, new QrReadResult(text, []), wall, 3);

    /// <summary>
    /// Returns only once a request is pending; before that, Find would have nothing to complete.
    /// </summary>
    private void StartFlow()
    {
        User.UserFlowState.Set(FlowState.ScanQrCodeFromMenu);
        Host.RunUntil(() => _scanner.Scans > 0, 20, "the scan");
    }

    /// <summary>
    /// A reference that is not null can still convert to false, and such a card counts as none
    /// here.
    /// </summary>
    private QrCodePreview? Card => _manager._visibleQrCodePreview is { } p && p ? p : null;

    [Fact]
    public void The_flow_state_starts_the_scanner_and_a_found_code_gets_its_card_at_the_code()
    {
        StartFlow();
        Assert.True(_manager._androidUIRoot!.ActiveSelf);
        Assert.Equal(EAlignmentSystem.QrAlignment, Alignment.AlignmentSystem.Value);
        Assert.Equal(EGuidanceFlow.QrCodeLauncher, Alignment.GuidanceFlow.Value);

        var code = Code("talvenxr://open?spaceid=sp&workspaceid=ws", new Vector3(1f, 1.4f, 2f));
        Assert.True(_scanner.Find(code));
        Host.RunUntil(() => Card?._previewParent is { ActiveSelf: true }, 200, "the card");
        Assert.Equal("Demo space", Card!._spaceTitle!.Text);
        Assert.True(Vector3.Distance(code.Position, Card.Transform.Position) < 1e-3f);
        // The code's forward leaves the wall towards the reader: the card is drawn on a surface of its own there,
        // its front (seen along its forward) turned to the reader.
        var face = Card.GetComponent<Talven.Engine.UI.Canvas>()!;
        Assert.Same(face, face.WorldSurface);
        // The dot product of two opposite unit vectors is -1, so a value below -0.99 lets the card
        // be turned about eight degrees at most from facing the reader.
        Assert.True(Vector3.Dot(face.Transform.Forward, Vector3.Transform(Vector3.UnitZ, code.Rotation)) < -0.99f);
        Assert.Equal(1, _scanner.Scans); // no new scan while the card shows

        Card._previewCloseButton!.Press();
        // Checked without a host step: the card must be gone with the press itself, while the new
        // scan may take a few steps.
        Assert.Null(Card);
        Host.RunUntil(() => _scanner.Scans == 2, 20, "the scan again");
    }

    [Fact]
    public void The_flow_starts_the_scanner_handed_in_not_another_of_the_scene()
    {
        StartFlow();
        Assert.Same(_scanner, _manager._qrCodeScanner);
        Assert.Equal(0, _otherScanner.Scans);
    }

    /// <summary>
    /// The first text is a proper link that only marks a place for alignment, the second no link at
    /// all; each has its own message.
    /// </summary>
    [Theory]
    [InlineData("talvenxr://open?type=Marker", QrCodePreview.AlignmentCodeOnly)]
    [InlineData("just some words", QrCodePreview.CodeNotTvqSpace)]
    public void A_code_that_opens_nothing_says_so_and_scanning_resumes_after_three_seconds(string text, string shown)
    {
        StartFlow();
        _scanner.Find(Code(text, Vector3.Zero));
        Host.RunUntil(() => Card?.ShownException == shown, 200, "the message");
        // The limit is far higher than for the message because its three seconds have to pass
        // first.
        Host.RunUntil(() => Card is null && _scanner.Scans == 2, 20000, "the card gone and the scan again");
    }

    [Fact]
    public void A_second_code_while_a_card_shows_is_ignored_and_a_new_start_clears_the_card()
    {
        StartFlow();
        // Called directly, because the fake's pending request can take only one code and a second
        // Find would return false.
        var first = _manager.OnQrCodeFound(Code("talvenxr://open?spaceid=sp&workspaceid=ws", Vector3.Zero));
        Host.RunUntil(() => first.IsCompleted, 200, "the first card");
        var shown = Card;
        Host.Wait(_manager.OnQrCodeFound(Code("talvenxr://open?spaceid=other&workspaceid=ws", Vector3.One)));
        Assert.Same(shown, Card);
        // Also catches a second card that was built but not stored in the manager.
        Assert.Single(EngineObject.FindObjectsByType<QrCodePreview>());

        // Goes back to Normal first, so that setting ScanQrCodeFromMenu is a change again.
        User.UserFlowState.Set(FlowState.Normal);
        User.UserFlowState.Set(FlowState.ScanQrCodeFromMenu);
        Host.Step(2);
        Assert.Null(Card);
    }

    [Fact]
    public void The_guidance_cancel_aborts_back_to_the_lobby()
    {
        StartFlow();
        _manager.AbortQrScan();
        Host.Step(2);
        Assert.Equal(FlowState.Normal, User.UserFlowState.Value);
        Assert.Equal(CreateArSpaceSubState.None, User.UserCreateArSpaceSubState.Value);
        Assert.False(_manager._androidUIRoot!.ActiveSelf);
        Assert.Contains("reload", SpacesSent.Sent);
        // Find is not called in this test, so the scan can only have ended through the abort.
        Assert.True(_manager.LastScan!.IsCompleted); // the scan's request was cancelled
    }
}
