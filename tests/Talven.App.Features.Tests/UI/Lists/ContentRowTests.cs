/*
 * Tests what a content list row shows for a viewer and what its buttons do to that viewer. The
 * constructor publishes the PC platform and prepares a content space; most tests put a fake viewer
 * into that space, bind a row to it through Row and then call the row's methods or raise its
 * button events. Locking, deleting and moving into the environment go from the row to the viewer.
 * Names go the other way: the viewer publishes them through FormattedDisplayState, and the row's
 * title follows some frames later, so those tests wait.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Content.Viewers;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.Lists;

namespace Talven.Tests.UI.Lists;

/// <summary>A content list row from its template for a model, an environment model and other viewers.</summary>
public sealed class ContentRowTests : RuntimeTestBase
{
    private readonly ContentSpace _space;

    public ContentRowTests()
    {
        // Published before the space and the rows are created, so that they start on a known
        // platform.
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        _space = new SceneObject("Space").AddComponent<ContentSpace>();
        _space.SetupHierarchy();
        _space.FillOutViewerDict();
    }

    private static ContentListObjectEntry Row(IContentViewer viewer)
    {
        var row = EngineObject.Instantiate(ListAssets.ObjectRowTemplate());
        row.SetupListEntry(viewer, null);
        return row;
    }

    /// <summary>
    /// Looks only at the object's own flag, not at its parents, so a button inside a closed menu
    /// can still count as shown. A missing button counts as not shown.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.SceneObject.ActiveSelf;

    /// <summary>
    /// A normal model offers the way into the room and can be locked. An environment model offers
    /// only the way back, and its lock buttons and their tooltips are disabled.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, true, false)]
    public void AModelSwitchesBetweenRoomAndItemAndAnEnvironmentModelCannotBeLocked(bool environment, bool makeEnvironment, bool makeNormal, bool lockable)
    {
        var row = Row(FakeContentViewer.In(_space, "pump", ContentType.Model, environment, new ModelViewerSetup()));
        Assert.Equal(makeEnvironment, Shown(row.MakeEnvironmentButton));
        Assert.Equal(makeNormal, Shown(row.MakeNormalButton));
        Assert.Equal(lockable, row.LockButton!.Interactable);
        Assert.Equal(lockable, row.UnlockButton!.Interactable);
        Assert.Equal(lockable, row.LockTooltip!.Enabled);
        Assert.Equal(lockable, row.UnlockTooltip!.Enabled);
    }

    [Fact]
    public void RestingOnTheRowOutlinesItsContentAndLockingDrawsTheOutlineAgain()
    {
        var pump = FakeContentViewer.In(_space, "pump", ContentType.Model, false, new ModelViewerSetup());
        var row = Row(pump);
        var highlighter = row.GetComponent<Talven.Xr.Interaction.OverlayMeshHighlighter>()!;
        var target = row.MeshHolder!.HighlightGameObject;
        Assert.NotNull(target);

        // The handler gets no event data here, so it must work without reading it.
        highlighter.OnPointerEnter(null!);
        var first = highlighter.ActiveHighlighter;
        Assert.Same(target, first!.SceneObject);
        // Locking while the pointer rests on the row replaces the highlighter with a new one. The
        // exit afterwards must leave none, so the row has to keep track of the replacement.
        row.BtnLockContent();
        Assert.NotNull(highlighter.ActiveHighlighter);
        Assert.NotSame(first, highlighter.ActiveHighlighter);
        highlighter.OnPointerExit(null!);
        Assert.Null(highlighter.ActiveHighlighter);
    }

    [Fact]
    public void AMeasurementWithoutALinkHasNothingToOutline()
    {
        // The setup is empty, so the measurement is linked to nothing. Entering the row must then
        // do nothing rather than fail on the missing target.
        var row = Row(FakeContentViewer.In(_space, "ruler", ContentType.Measurement, false, new MeasurementViewerSetup()));
        Assert.Null(row.MeshHolder!.HighlightGameObject);
        row.GetComponent<Talven.Xr.Interaction.OverlayMeshHighlighter>()!.OnPointerEnter(null!);
        Assert.Null(row.GetComponent<Talven.Xr.Interaction.OverlayMeshHighlighter>()!.ActiveHighlighter);
    }

    [Fact]
    public void DeleteAsksFirstAndKeepGoesBackWithoutDeleting()
    {
        var note = FakeContentViewer.In(_space, "note", ContentType.Text);
        var row = Row(note);
        // The row starts in its normal menu. The two menus take turns, so opening one has to close
        // the other.
        Assert.True(Shown(row.OpenDeleteMenuButton) && row.NormalMenu!.ActiveSelf && !row.DeleteMenu!.ActiveSelf);
        row.OpenDeleteMenuButton!.OnClick.Invoke();
        Assert.True(row.DeleteMenu!.ActiveSelf);
        Assert.False(row.NormalMenu!.ActiveSelf);
        row.CloseDeleteMenuButton!.OnClick.Invoke();
        Assert.False(row.DeleteMenu.ActiveSelf);
        Assert.False(note.IsDestroyed);
        row.OpenDeleteMenuButton.OnClick.Invoke();
        // Only this second button deletes, and the viewer counts as destroyed at once, without a
        // step.
        row.DeleteButton!.OnClick.Invoke();
        Assert.True(note.IsDestroyed);
    }

    [Fact]
    public void OtherViewersHaveNoEnvironmentButtonsAndAreNotReplaced()
    {
        var note = FakeContentViewer.In(_space, "note", ContentType.Text);
        var row = Row(note);
        Assert.False(Shown(row.MakeEnvironmentButton));
        Assert.False(Shown(row.MakeNormalButton));
        int raised = 0;
        row.OnEnvironmentLock += (_, _) => raised++;
        // The button for this is hidden on a note, so the method is called directly: it has to
        // refuse by itself. It logs the error, raises no event and leaves the viewer and its setup
        // as they were.
        row.BtnLockToEnvironment();
        Assert.Contains(ContentListObjectEntry.NonModelLockError, Texts);
        Assert.False(note.Setup.EnvironmentLocked);
        Assert.Equal(0, raised);
        Assert.False(note.IsDestroyed);
    }

    [Fact]
    public void MakingAModelPartOfTheRoomAnnouncesAFreshSetupAndRemovesTheOldViewer()
    {
        // The known id lets the test tell a fresh setup from the old one.
        var pump = FakeContentViewer.In(_space, "pump", ContentType.Model, false, new ModelViewerSetup { UniqueId = "old" });
        var row = Row(pump);
        ContentViewerSetup? announced = null;
        row.OnEnvironmentLock += (_, setup) => announced = setup;
        // The viewer is replaced, not changed in place: listeners receive a new setup with its own
        // id and EnvironmentLocked set, from which a new viewer can be made, and the old viewer is
        // destroyed.
        row.BtnLockToEnvironment();
        Assert.True(announced!.EnvironmentLocked);
        Assert.NotEqual("old", announced.UniqueId);
        Assert.True(pump.IsDestroyed);
    }

    [Fact]
    public void LockingSwapsTheLockAndUnlockButtons()
    {
        var clip = FakeContentViewer.In(_space, "clip", ContentType.Video);
        var row = Row(clip);
        Assert.True(Shown(row.LockButton));
        Assert.False(Shown(row.UnlockButton));
        // The lock is kept on the viewer, and the row shows only the button that applies to its
        // present state.
        row.BtnLockContent();
        Assert.True(clip.Locked);
        Assert.False(Shown(row.LockButton));
        Assert.True(Shown(row.UnlockButton));
        row.BtnUnlockContent();
        Assert.False(clip.Locked);
        Assert.True(Shown(row.LockButton));
    }

    [Fact]
    public void AViewerWithAFormattedNameFollowsItsChangesAndOneWithoutShowsItsContentsTitleOnce()
    {
        var note = FakeContentViewer.In(_space, "note", ContentType.Text);
        note.FormattedDisplayState = new FormattedDisplayState();
        note.FormattedDisplayState.Publish(false);
        // The name is set before the row is built. That decides how the row behaves: with a name
        // present it follows later changes.
        note.FormattedDisplayState.FormattedDisplayName.Set("Note (hello)");
        var named = Row(note);
        Assert.Equal("Note (hello)", named.TitleText!.Text);
        note.FormattedDisplayState.FormattedDisplayName.Set("Note (hello again)");
        // The change reaches the title in a later frame, so the test waits for it, up to a limit,
        // instead of reading it at once.
        Host.RunUntil(() => named.TitleText.Text != "Note (hello)", 10, "the new name shown");
        Assert.Equal("Note (hello again)", named.TitleText.Text);

        var setup = new ModelViewerSetup();
        setup.ContentSetups.Add(new ContentSetup(new Talven.Backend.Records.BackendFileInfo { originalFileName = "Pump.glb", fileName = "Pump" }));
        var model = FakeContentViewer.In(_space, "model", ContentType.Model, false, setup);
        model.FormattedDisplayState = new FormattedDisplayState();
        // Published without a name, so the row falls back to the title of the first content setup.
        model.FormattedDisplayState.Publish(false);
        var unnamed = Row(model);
        var title = setup.ContentSetups[0].GetDisplayTitle();
        Assert.Equal(title, unnamed.TitleText!.Text);
        // A name that arrives after the row was built is ignored, even when the row is refreshed,
        // because the row had none to follow at the start.
        model.FormattedDisplayState.FormattedDisplayName.Set("Renamed");
        Host.Step(2);
        unnamed.RefreshUi();
        Assert.Equal(title, unnamed.TitleText.Text);

        // A removed row must stop listening. The steps give a late update time to arrive, and the
        // title must still hold the last name it showed.
        named.DeleteListEntry();
        note.FormattedDisplayState.FormattedDisplayName.Set("Note (after)");
        Host.Step(2);
        Assert.Equal("Note (hello again)", named.TitleText.Text);
    }
    [Fact]
    public void ANoteRowShowsTheNotesNameAndFollowsItsTextPastALaterTitle()
    {
        var spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(spawner);
        // The title and the text differ on purpose: the row must take its name from the text, as
        // in "Note (Welcome to the space.)", and not from the title.
        var record = new TextViewerSetup { TextContent = "Welcome to the space.", TextSize = 40f, Title = "Welcome note", UniqueId = "note" };
        record.ContentSetups.Add(new ContentSetup { Title = "Welcome note", ContentType = ContentType.Text });
        // Uses a real viewer frame instead of the fake, because the name is worked out by the text
        // viewer itself.
        var frame = EngineObject.Instantiate(ContentSystemAssets.BuildGeneralViewer()).GetComponent<ViewerRoot>()!;
        frame.Initialize(record, spawner, null!);
        // The cast also checks that the Text content type produced a text viewer.
        var note = (Talven.Content.Viewers.Flat.TextViewer)frame.Viewer!;
        var row = Row(frame);
        Assert.Equal("Note (Welcome to the space.)", row.TitleText!.Text);

        // The master's title arrives after the text: the note keeps its own name.
        frame.SetCurrentTitle("Renamed by the master", false);
        Host.Step(2);
        Assert.Equal("Note (Welcome to the space.)", row.TitleText.Text);

        // The text can change in two ways, by a new state applied to the viewer or by typing into
        // its input field. Both must reach the row.
        note.ApplyNewState("Another text", 40f);
        Host.RunUntil(() => row.TitleText.Text == "Note (Another text)", 20, "the new text named in the row");
        note.TextContentInputField!.Text = "Typed here";
        Host.RunUntil(() => row.TitleText.Text == "Note (Typed here)", 20, "the typed text named in the row");
    }
    // The row's text box holds one line: a longer name wraps, and all but its first words were cut without a sign.
    [Fact]
    public void A_name_too_long_for_the_row_shows_on_one_line_cut_with_an_ellipsis()
    {
        var row = Row(FakeContentViewer.In(_space, "note", ContentType.Text));
        // The row gets the size it has in the list window, since the available width decides where
        // the name is cut.
        row.SceneObject.Rect().SizeDelta = new System.Numerics.Vector2(ListAssets.WindowWidth, ListAssets.RowHeight);
        var label = row.TitleText!;
        label.Text = "Note (Welcome to the demo space. Walk around the model, look at the picture)";
        var layout = label.Layout;
        // PlainText is read from the layout, so it is the text after the cut, ending in the
        // ellipsis.
        Assert.True(layout.VisibleLineCount == 1 && layout.PlainText.EndsWith('…'), $"the row shows \"{layout.PlainText}\" on {layout.VisibleLineCount} lines");
        // A good part of the name must survive, so a row that shows little more than the ellipsis
        // fails here.
        Assert.StartsWith("Note (Wel", layout.PlainText);
    }
}
