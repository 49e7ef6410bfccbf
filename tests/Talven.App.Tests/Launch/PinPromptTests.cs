/*
 * Opens the lobby's training-code prompt on a PinStateHolder whose requests are only recorded, so
 * the tests play the service behind it. Input goes in through the hidden text field or a button
 * press; answers are played by setting the holder's error, status and response, followed by host
 * steps in which the prompt reacts. The constructor publishes the holder and the preview state
 * before it opens the prompt, then waits until _pinState is set, because tests change the holder
 * right away and expect the prompt to follow. Results are read from the prompt's own labels,
 * colours and objects, and from _sent.
 */
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Launch;
using Talven.Tests.Lobby.Menus;

namespace Talven.Tests.Launch;

/// <summary>The training-code prompt: what the cells keep, the code it sends, the wrong-code texts and the training card.</summary>
public sealed class PinPromptTests : LobbyTestBase
{
    /// <summary>
    /// Both requests go into one list, a join as the word "join", so an empty list shows that
    /// neither was made.
    /// </summary>
    private sealed class PinRequests : PinStateHolder.ICallbackHandler
    {
        public List<string> Sent { get; } = new();
        public void SendPin(string pin) => Sent.Add(pin);
        public void JoinSpaceFromPinResponse() => Sent.Add("join");
    }

    private readonly PinStateHolder _pins = new();
    private readonly PinRequests _sent = new();
    private readonly SpacePreviewInfoState _previewState = new();
    private readonly TablePreviews _previews = new();
    private PinPrompt _prompt = null!;

    public PinPromptTests()
    {
        _pins.CallbackHandler = _sent;
        _previewState.CallbackHandler = _previews;
        _pins.Publish(true);
        _previewState.Publish(true);
        _previews.Files["sp"] = new BackendFileInfo { id = "sp", MetaData = new CustomMetaData { Title = "Training space" } };
        Open();
        Lobby.TogglePinPrompt(true, false);
        _prompt = Lobby._pinPrompt!;
        Host.RunUntil(() => _prompt._pinState is not null, 20);
    }

    private PinInputFieldHandler PinField => _prompt._inputFieldHandler!;

    /// <summary>
    /// Joins the characters the cells display, not the hidden field's text, so it shows what the
    /// user sees.
    /// </summary>
    private string Cells => string.Concat(PinField.PinInputChars.Select(c => c!._displayText!.Text));

    /// <summary>
    /// Two letters, then four digits. "ABC" stops at C, where a digit is due; "AB12X4" stops at X,
    /// and the 4 behind it does not move up; "ab1234xyz" is cut after six characters. The filter
    /// keeps the case as typed, and Ä counts as a letter.
    /// </summary>
    [Theory]
    [InlineData("1AB", "")]
    [InlineData("ABC", "AB")]
    [InlineData("ab1234xyz", "ab1234")]
    [InlineData("AB12X4", "AB12")]
    [InlineData("Äb0042", "Äb0042")]
    public void The_cells_keep_the_longest_prefix_that_fits(string typed, string kept) =>
        Assert.Equal(kept, PinInputFieldHandler.GetFilteredInput(typed));

    [Fact]
    public void A_valid_paste_shows_upper_case_and_sends_the_code_with_its_hyphen()
    {
        // Seven characters go in: the filter drops the 5, the cells show AB1234, and one request
        // goes out with the hyphen after the letters.
        PinField._hiddenInputField!.Text = "ab12345";
        Host.Step();
        Assert.Equal("AB1234", Cells);
        Assert.Equal(new[] { "AB-1234" }, _sent.Sent);
    }

    [Fact]
    public void A_short_code_is_never_sent_and_one_character_has_no_hyphen()
    {
        PinField._hiddenInputField!.Text = "t";
        // Read without a host step in between, so the code must follow the field's text at once.
        Assert.Equal("T", PinField.GetPin(true));
        PinField._hiddenInputField.Text = "tv246";
        Host.Step();
        Assert.Empty(_sent.Sent);
        // Five of six characters are in, so the caret stands at index 5, the one cell still empty.
        Assert.Equal(5, PinField._caretIndex);
    }

    /// <summary>
    /// The status is judged before the answer's text: the last row has the "Too many PIN attempts"
    /// text but a 404, and still shows the invalid-code message. For a 429 the server's sentence is
    /// shown without the "Too Many Requests - " in front, and a fixed sentence takes its place when
    /// the answer holds none.
    /// </summary>
    [Theory]
    [InlineData(410, "x", "Expired - You need a fresh code")]
    [InlineData(404, "x", "Invalid - Please double-check your entry code")]
    [InlineData(429, "x", "Too many PIN attempts - try again later.")]
    [InlineData(429, "Too Many Requests - Too many PIN attempts - try again in 4 minutes.", "Too many PIN attempts - try again in 4 minutes.")]
    [InlineData(404, "Too many PIN attempts - try again in 4 minutes.", "Invalid - Please double-check your entry code")]
    public void A_refused_code_shows_why_and_clears_the_cells(int status, string answer, string text)
    {
        PinField._hiddenInputField!.Text = "TV0410";
        // The error goes in before the status, so the prompt finds it when the status turns
        // invalid.
        _pins.PinResponseError.Set(new TalvenHttpError(status, answer, false));
        _pins.PinResponseStatus.Set(PinResponseStatus.ReceivedInvalidResponse);
        Host.Step();
        Assert.Equal(text, _prompt._wrongPinText!.Text);
        Assert.Equal(1f, _prompt._wrongPinText.Color.A);
        // The form shakes, at its speed.
        Assert.True(_prompt._inputFormAnimation!.IsStatePlaying(PinPrompt.WrongPinClip));
        Assert.Equal(1.5f, _prompt._inputFormAnimation[PinPrompt.WrongPinClip]!.Speed);
        Assert.Equal("", Cells);
        // The two texts trade places: by the time the instruction is fully visible again, the
        // wrong-code text must have faded to zero.
        Host.RunUntil(() => _prompt._instructionText!.Color.A >= 1f, 1000, "the instruction back after the timeline");
        Assert.Equal(0f, _prompt._wrongPinText.Color.A);
    }

    [Fact]
    public void A_new_code_on_its_way_freezes_the_wrong_code_fades_where_they_are()
    {
        _pins.PinResponseError.Set(new TalvenHttpError(404, "x", false));
        _pins.PinResponseStatus.Set(PinResponseStatus.ReceivedInvalidResponse);
        // Thirty steps stop in the middle of the timeline, with the wrong-code text still up, so a
        // fade that ran on would show in the values below.
        Host.Step(30);
        float outline = PinField.PinInputChars[0]!._inputOutline!.Color.A;
        _pins.PinResponseStatus.Set(PinResponseStatus.WaitingForResponse);
        // Well past the whole timeline: nothing moves while the answer is awaited.
        Host.Step(400);
        Assert.Equal(1f, _prompt._wrongPinText!.Color.A);
        Assert.Equal(0f, _prompt._instructionText!.Color.A);
        Assert.Equal(outline, PinField.PinInputChars[0]!._inputOutline!.Color.A);
        // Makes the comparison above mean something: an outline that had been invisible all along
        // would also be unchanged.
        Assert.True(outline > 0.5f);
    }

    [Fact]
    public void An_accepted_code_shows_the_training_card_and_Start_asks_to_join()
    {
        // Status and response are set with no host step between them, so both are in place when
        // the prompt next runs.
        _pins.PinResponseStatus.Set(PinResponseStatus.ReceivedValidResponse);
        _pins.PinResponse.Set(new PinResponse { SpaceId = "sp" });
        Host.RunUntil(() => _prompt._previewParent!.ActiveSelf, 20);
        Assert.Equal("Training space", _prompt._spaceTitle!.Text);
        _prompt._enterButton!.Press();
        Host.Step();
        Assert.Contains("join", _sent.Sent);
        Assert.StartsWith("Starting", _prompt._enterButton.GetComponentInChildren<Talven.Engine.UI.Label>(true)!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void An_accepted_code_of_another_workspace_shows_the_popup_instead()
    {
        // No file is stored for "elsewhere", so the lookup behind the card finds nothing, although
        // the code itself was accepted.
        _pins.PinResponseStatus.Set(PinResponseStatus.ReceivedValidResponse);
        _pins.PinResponse.Set(new PinResponse { SpaceId = "elsewhere" });
        Host.RunUntil(() => OpenPopups().Count > 0, 20);
        Assert.Equal(PinPrompt.WrongWorkspaceMessage, OpenPopups()[0].MessageText!.Text);
        Assert.False(_prompt._previewParent!.ActiveSelf);
    }

    /// <summary>
    /// The main close button and the two immediate ones exclude each other: showClosePanel chooses
    /// between them, and without canBeClosed none is shown.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Only_a_closable_prompt_shows_close_buttons(bool canBeClosed, bool showClosePanel)
    {
        _prompt.ShownPinPrompt(canBeClosed, showClosePanel);
        Assert.Equal(canBeClosed && showClosePanel, _prompt._mainCloseButton!.SceneObject.ActiveSelf);
        Assert.Equal(canBeClosed && !showClosePanel, _prompt._closeImmediateButton!.SceneObject.ActiveSelf);
        Assert.Equal(canBeClosed && !showClosePanel, _prompt._closePreviewImmediateButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Closing_resets_the_code_and_hides_the_prompt()
    {
        _prompt.ShownPinPrompt(true, false);
        _pins.PinResponseStatus.Set(PinResponseStatus.ReceivedValidResponse);
        _pins.PinResponse.Set(new PinResponse { SpaceId = "sp" });
        Host.RunUntil(() => _prompt._previewParent!.ActiveSelf, 20);
        _prompt._closeImmediateButton!.Press();
        Host.Step();
        // The recorder changes no state, so Idle and the null response can only come from the
        // prompt's own closing.
        Assert.Equal((PinResponseStatus.Idle, (PinResponse?)null), (_pins.PinResponseStatus.Value, _pins.PinResponse.Value));
        Assert.False(_prompt._previewParent!.ActiveSelf);
        Assert.False(Lobby.PinPromptShown);
    }

    /// <summary>
    /// A null means that the height stays as it was. A phone moves only the form, to 450; a tablet
    /// moves the form to 650 and the card to 150.
    /// </summary>
    [Theory]
    [InlineData(true, false, 450f, null)]
    [InlineData(false, true, 650f, 150f)]
    [InlineData(false, false, null, null)]
    public void Phones_and_tablets_move_the_form_and_tablets_the_card_only_up_or_down(bool iphone, bool ipad, float? formY, float? cardY)
    {
        var form = (RectTransform)_prompt._inputFormCanvasGroup!.Transform;
        var card = (RectTransform)_prompt._previewParent!.Transform;
        // Taken before the call, so X is checked against its own earlier value and a null Y falls
        // back to the old height.
        var (formBefore, cardBefore) = (form.AnchoredPosition, card.AnchoredPosition);
        var device = new PlatformState(PlatformState.Type.iOS, PlatformState.SubState.Virtual, false);
        device.IsIphone.Set(iphone);
        device.IsIpad.Set(ipad);
        _prompt.ApplyVerticalOffset(device);
        Assert.Equal(new System.Numerics.Vector2(formBefore.X, formY ?? formBefore.Y), form.AnchoredPosition);
        Assert.Equal(new System.Numerics.Vector2(cardBefore.X, cardY ?? cardBefore.Y), card.AnchoredPosition);
    }

    [Fact]
    public void An_answered_code_releases_the_in_world_keyboard()
    {
        var keyboard = new VrKeyboardState();
        keyboard.CurrentFocus.Set(new VRKeyboardUserState());
        _prompt._keyboardState = keyboard;
        _pins.PinResponseStatus.Set(PinResponseStatus.ReceivedValidResponse);
        _pins.PinResponse.Set(new PinResponse { SpaceId = "sp" });
        // LastPreview may still be null at first; the pattern treats that as not finished and
        // keeps waiting.
        Host.RunUntil(() => _prompt.LastPreview is { IsCompleted: true }, 20, "the card");
        Assert.Null(keyboard.CurrentFocus.Value);
    }
}
