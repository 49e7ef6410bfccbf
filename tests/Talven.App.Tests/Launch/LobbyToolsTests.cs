/*
 * Tests four small lobby pieces by building or opening them, pressing their buttons and reading
 * the resulting texts, visibility and sent requests. The kiosk prompt runs inside the real lobby
 * from LobbyTestBase, with its file and thumbnail requests replaced, so a test chooses when the
 * record arrives or fails. Session requests land in a recording handler, which the constructor
 * installs before it publishes the session state. The tab bar, copy dialog and notice are
 * assembled by hand from scene objects, and the notice is timed on the engine's clock.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common;
using Talven.ContentSystem.PermissionSystem;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Launch;
using Talven.Tests.Lobby.Menus;

namespace Talven.Tests.Launch;

/// <summary>The suggested-space prompt, the tab bars, the copy dialog and the unavailable-feature notice.</summary>
public sealed class LobbyToolsTests : LobbyTestBase
{
    private readonly TalvenSessionState _session = new();
    private readonly RecordingSessions _sessions = new();
    /// <summary>
    /// Stays unfinished until a test sets a result or an exception, which holds the prompt in its
    /// waiting state for as long as the test needs to look at it.
    /// </summary>
    private readonly TaskCompletionSource<BackendFileInfo?> _record = new();
    private int _cancels, _accepts;

    public LobbyToolsTests()
    {
        _session.CallbackHandler = _sessions;
        _session.Publish(true);
    }

    /// <summary>
    /// Opens the lobby for the role and starts the prompt for space-1. The two requests are
    /// replaced before RunKioskMode, which would otherwise use the real ones, and the layout is
    /// activated and stepped once first so that its components are awake. The callbacks only count,
    /// so a test can tell a cancel from an accept and notice a repeated one.
    /// </summary>
    private KioskMode Kiosk(TalvenRole role)
    {
        Open(role);
        var kiosk = Lobby._kioskModeScript!;
        kiosk.RequestFile = _ => _record.Task;
        // The thumbnail fails in each test here, so the prompt has to become usable without a
        // picture.
        kiosk.RequestThumbnail = _ => Task.FromException<byte[]?>(new IOException("no thumbnail"));
        Lobby._kioskModeLayout!.SetActive(true);
        Host.Step();
        kiosk.RunKioskMode("space-1", () => _cancels++, () => _accepts++);
        return kiosk;
    }

    private static BackendFileInfo Space(params string[] tags) => new() { id = "space-1", originalFileName = "Assembly line.space", fileExtension = "space", tags = tags.ToList() };

    [Fact]
    public void An_author_sees_the_suggested_space_waiting_at_once_and_OK_in_the_close_question_starts_the_session()
    {
        var kiosk = Kiosk(TalvenRole.Author);
        Assert.Equal(KioskMode.AuthorHeader, kiosk._header!.Text);
        Assert.True(kiosk._mainUI!.ActiveSelf);
        Assert.Equal(KioskMode.WaitText, kiosk._spaceName!.Text);
        // There is nothing to start before the record is known, so the go button is hidden while
        // the wait text stands in for the name.
        Assert.False(kiosk._goButton!.SceneObject.ActiveSelf);

        _record.SetResult(Space());
        // The record and the failed thumbnail are handled separately, so both effects are awaited
        // before the texts are checked.
        Host.RunUntil(() => kiosk._goButton.SceneObject.ActiveSelf && kiosk._thumbnailHolder!.ActiveSelf, 60, "the record and the failed thumbnail");
        Assert.Equal("Assembly line", kiosk._spaceName.Text);
        Assert.False(kiosk._thumbnailLoader!.ActiveSelf);

        kiosk._closeButton!.OnClick.Invoke();
        Assert.True(kiosk._confirmClosePopup!.ActiveSelf);
        // OK in the close question counts as accepting: it runs the accept callback and sends one
        // start request, just as the test's name says.
        kiosk._popupOkButton!.OnClick.Invoke();
        Assert.Equal(1, _accepts);
        Assert.Equal("start space-1 'Dana's session' 25", Assert.Single(_sessions.Sent));
        Assert.Equal("", _sessions.LastPassword);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_member_sees_nothing_until_the_record_and_then_only_a_training_space(bool training)
    {
        var kiosk = Kiosk(TalvenRole.Viewer);
        Assert.Equal(KioskMode.TrainingHeader, kiosk._header!.Text);
        Assert.False(kiosk._mainUI!.ActiveSelf);
        _record.SetResult(training ? Space(TagDefinitions.WorkspaceTraining) : Space());
        // The prompt continues from the finished task over the next steps. Without the training
        // tag it cancels by itself, so the count is already 1 with no button pressed.
        Host.Step(3);
        Assert.Equal(training, kiosk._mainUI.ActiveSelf);
        Assert.Equal(training ? 0 : 1, _cancels);
        // An untagged space has closed the prompt by now, so only the training case has a close
        // question left to answer.
        if (!training) return;
        kiosk._closeButton!.OnClick.Invoke();
        kiosk._popupCancelButton!.OnClick.Invoke();
        Assert.Equal(1, _cancels);
        Assert.Empty(_sessions.Sent);
    }

    [Fact]
    public void A_failed_record_request_cancels_the_prompt()
    {
        var kiosk = Kiosk(TalvenRole.Author);
        // The awaiting prompt receives the exception, and must turn it into one cancel instead of
        // waiting forever.
        _record.SetException(new IOException("offline"));
        Host.Step(3);
        Assert.Equal(1, _cancels);
    }

    /// <summary>
    /// Builds a bar whose tab 0 is a Session tab and whose other tabs are all Planned. The buttons
    /// are put into the bar's list by hand, in the order of their indexes.
    /// </summary>
    private static ToggleableSessionBar Bar(int count, out List<ToggleableSessionBtn> tabs)
    {
        var so = new SceneObject("Bar");
        var bar = so.AddComponent<ToggleableSessionBar>();
        tabs = new List<ToggleableSessionBtn>();
        for (int i = 0; i < count; i++)
        {
            var child = new SceneObject("Tab " + i);
            child.Transform.SetParent(so.Transform, false);
            var tab = child.AddComponent<ToggleableSessionBtn>();
            tab._tabToActivate = i == 0 ? BrowserMode.Session : BrowserMode.Planned;
            bar._toggleableBtns.Add(tab);
            tabs.Add(tab);
        }
        return bar;
    }

    /// <summary>
    /// The second value lists the indexes of the tabs left active out of three. The name "training"
    /// is matched by the default arm of the switch.
    /// </summary>
    [Theory]
    [InlineData("active", "0,1,2")]
    [InlineData("planned", "0,1")]
    [InlineData("new", "0")]
    [InlineData("saved", "1")]
    [InlineData("training", "0,1")]
    public void Each_go_to_shows_the_tabs_of_its_row(string go, string shown)
    {
        var bar = Bar(3, out var tabs);
        // Starts each case from a known row where only tab 1 shows. The "new" case, for example,
        // must then both hide tab 1 and show tab 0 to end at "0".
        bar.GoToSaved();
        Action act = go switch
        {
            "active" => bar.GoToActive, "planned" => bar.GoToPlanned, "new" => bar.GoToNew, "saved" => bar.GoToSaved, _ => bar.GoToTraining,
        };
        act();
        Assert.Equal(shown, string.Join(",", Enumerable.Range(0, 3).Where(i => tabs[i].SceneObject.ActiveSelf)));
    }

    [Fact]
    public void The_lobby_tabs_highlight_the_current_page_only()
    {
        Open();
        Lobby.SetViewThroughButton(BrowserMode.Planned);
        Host.Step();
        // The search includes inactive objects and the filter then keeps what is really visible,
        // parents included.
        var tabs = Lobby.GetComponentsInChildren<ToggleableSessionBtn>(true).Where(t => t.SceneObject.ActiveInHierarchy).ToList();
        // Without this the loop would pass on an empty list and prove nothing.
        Assert.NotEmpty(tabs);
        foreach (var tab in tabs)
        {
            bool on = tab.TabMode == BrowserMode.Planned;
            Assert.Equal(on, tab._hightLightBar!.ActiveSelf);
            Assert.Equal(on ? FontStyle.Bold : FontStyle.Normal, tab._textField!.FontStyle);
        }
    }

    [Fact]
    public void The_copy_dialog_offers_the_title_with_Copy_the_caret_at_the_end_and_asks_for_the_duplicate()
    {
        var so = new SceneObject("Copy");
        // Kept inactive while it is put together, so that the menu finds its field and button
        // already assigned when it is activated.
        so.SetActive(false);
        var menu = so.AddComponent<CopySessionMenu>();
        var field = new SceneObject("Name");
        field.Transform.SetParent(so.Transform, false);
        menu._copyNameField = field.AddComponent<InputField>();
        var copy = new SceneObject("Copy Button");
        copy.Transform.SetParent(so.Transform, false);
        menu._copyButton = copy.AddComponent<Button>();
        so.SetActive(true);
        var entry = new ExistingSpaceDataEntry();
        entry.Init(new BackendFileInfo { id = "s", originalFileName = "Hall.space", fileExtension = "space" }, Vector2.One);
        menu.PopulateCopyView(entry, "Dana", null, false);
        // The extension is dropped before " Copy" is added: Hall.space becomes "Hall Copy", and
        // the caret stands at 9, after its last letter.
        Assert.Equal("Hall Copy", menu._copyNameField.Text);
        Assert.Equal("Hall Copy".Length, menu._copyNameField.CaretPosition);
        Assert.True(menu._copyNameField.Interactable);
        // One press both sends the duplicate request to the base class's recorder and closes the
        // dialog.
        menu._copyButton.OnClick.Invoke();
        Assert.Equal(new[] { "duplicate" }, SpacesSent.Sent);
        Assert.False(so.ActiveSelf);
    }

    [Fact]
    public void The_notice_shakes_once_for_two_presses_and_is_clear_three_seconds_after()
    {
        var so = new SceneObject("Notice");
        var info = so.AddComponent<HandheldOnlyInfo>();
        info._button = so.AddComponent<Button>();
        var text = new SceneObject("Text");
        text.Transform.SetParent(so.Transform, false);
        info._text = text.AddComponent<Label>();
        _ = info.Setup(false);
        Assert.Equal(HandheldOnlyInfo.NoPermissionText, info._text.Text);
        Host.Step();
        info._button.OnClick.Invoke();
        // Taken at the first press, so the range below covers the whole run from there.
        float start = Time.CurrentTime;
        Host.Step();
        Assert.True(info.Playing);
        Assert.Equal(1f, info._text.Color.A);
        // Pressed while the first run is still playing. If this press were played afterwards as a
        // second run, the end would come near six seconds and miss the range.
        info._button.OnClick.Invoke();
        Host.RunUntil(() => !info.Playing, 600, "the shake to end");
        Assert.InRange(Time.CurrentTime - start, 2.9f, 3.15f);
        Assert.Equal(0f, info._text.Color.A);
    }
}
