/*
 * Checks the window that lists a content space's viewers in sections by kind, with an extra
 * section for environment settings. The constructor publishes the application states, creates the
 * style and popup managers, makes a space current and builds the window. Tests place fake viewers
 * in the space, open the window and compare rows in two ways: by key through Rows, and by screen
 * order through the children of the list. Changes made while the window is open are given a host
 * step where the list needs a frame to catch up.
 */
using Common.Audio.Scripts;
using Talven.AppState;
using Talven.Assets;
using Talven.Common.ContentSystem;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Content.Viewers;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.Lists;
using Talven.UI.PopupSystem;

namespace Talven.Tests.UI.Lists;

public class ContentListWindowTests : RuntimeTestBase
{
    private readonly ContentSpace _space;
    private readonly ContentListWindow _window;
    private readonly PopupManager _popups;

    /// <summary>
    /// States and managers are in place before the window is built, and a space is current before
    /// it looks for one. The closing step gives the new window a frame before a test touches it.
    /// </summary>
    public ContentListWindowTests()
    {
        new AnchorAlignmentState().Publish(true);
        new TalvenSessionState().Publish(true);
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        StyleAssets.CreateManager();
        _popups = PopupAssets.CreateManager();
        _space = Space();
        _window = ListAssets.BuildContentListWindow(null).GetComponent<ContentListWindow>()!;
        Host.Step();
    }

    /// <summary>
    /// Makes a space and puts it in place of the current one. The AR flag is set before the
    /// hierarchy is built, and the viewer dictionary is filled before the manager activates the
    /// space. A second call, as in the AR tests, switches the manager to the new space.
    /// </summary>
    private static ContentSpace Space(bool ar = false)
    {
        var space = new SceneObject("Space").AddComponent<ContentSpace>();
        space.IsARSpace = ar;
        space.SetupHierarchy();
        space.FillOutViewerDict();
        ContentSpaceManager.Instance.CurrentContentSpace = space;
        ContentSpaceManager.Instance.SetContentSpaceActive(space);
        return space;
    }

    /// <summary>
    /// Registers one audio source with the environment settings, which is what makes the volume row
    /// appear. Tests call it before or after opening the window, depending on which order they
    /// check.
    /// </summary>
    private void WithEnvironmentSound()
    {
        var source = new SceneObject("Birds").AddComponent<AudioSource>();
        EnvironmentSettingsManager.Instance.FindEnvironmentAudioSources(new[] { source.SceneObject });
    }

    private SectionListEntry Section(string key) => (SectionListEntry)_window.Rows[key];

    /// <summary>
    /// Reads the section's children in hierarchy order and not the Rows dictionary, so the result
    /// is the order on screen. Children without an entry component and destroyed entries are passed
    /// over.
    /// </summary>
    private static string[] Titles(SectionListEntry section) =>
        section.ChildContainer!.Children.Select(c => c.SceneObject.GetComponent<ContentListObjectEntry>())
            .Where(r => r is not null && !EngineObject.IsNone(r)).Select(r => r!.TitleText!.Text).ToArray();

    /// <summary>
    /// Gives the section titles from top to bottom. Destroyed sections are left out, so a section
    /// that was just removed does not count.
    /// </summary>
    private string[] SectionTitles() =>
        _window.ListParent!.Children.Select(c => c.SceneObject.GetComponent<SectionListEntry>())
            .Where(s => s is not null && !s.IsDestroyed).Select(s => s!.TitleText).ToArray();

    [Fact]
    public void Models_are_listed_by_title_and_a_later_one_goes_below()
    {
        foreach (var t in new[] { "b", "a", "c" }) FakeContentViewer.In(_space, t, ContentType.Model);
        _window.ShowWindow();
        var models = Section(ContentListWindow.SectionKey(ContentType.Model));
        Assert.Equal("Models", models.TitleText);
        Assert.Equal(new[] { "a", "b", "c" }, Titles(models));

        // "0" would sort before "a", yet it ends up last: titles are sorted when the window opens,
        // and a viewer placed afterwards is appended to its section.
        FakeContentViewer.In(_space, "0", ContentType.Model);

        Assert.Equal(new[] { "a", "b", "c", "0" }, Titles(models));
    }

    /// <summary>
    /// Both rows fail under a plain ordinal comparison. There "Valve" would come first, because
    /// capitals precede small letters, and "Élan" would come last, because É lies beyond the
    /// unaccented letters.
    /// </summary>
    [Theory]
    [InlineData(new[] { "pump", "Valve", "bracket" }, new[] { "bracket", "pump", "Valve" })]
    [InlineData(new[] { "Élan", "Zeta", "eagle" }, new[] { "eagle", "Élan", "Zeta" })]
    public void Titles_are_in_a_readers_alphabetical_order_whatever_their_case_or_accents(string[] placed, string[] listed)
    {
        foreach (var t in placed) FakeContentViewer.In(_space, t, ContentType.Model);
        _window.ShowWindow();
        Assert.Equal(listed, Titles(Section(ContentListWindow.SectionKey(ContentType.Model))));
    }

    [Fact]
    public void Sections_follow_the_allowed_kinds_under_the_environment_and_an_unlisted_kind_gets_none()
    {
        WithEnvironmentSound();
        FakeContentViewer.In(_space, "clip", ContentType.Video);
        FakeContentViewer.In(_space, "pump", ContentType.Model);
        FakeContentViewer.In(_space, "ruler", ContentType.Measurement);
        // The kind is taken out before the window opens, so the ruler is in the space but gets no
        // section.
        _window.AllowedTypes.Remove(ContentType.Measurement);

        _window.ShowWindow();

        // Videos comes after Models although the clip was placed first: the order comes from the
        // allowed kinds and not from placement.
        Assert.Equal(new[] { "Environment", "Models", "Videos" }, SectionTitles());
        var environment = Section(ContentListWindow.EnvironmentSectionKey);
        Assert.True(_window.Rows.ContainsKey(ContentListWindow.EnvironmentVolumeKey));
        Assert.True(_window.Rows.ContainsKey(ContentListWindow.EnvironmentFalloffKey));
        Assert.Equal(2, environment.Children.Count);
    }

    [Fact]
    public void Every_listed_kind_and_the_environment_show_their_own_icon_in_their_header()
    {
        WithEnvironmentSound();
        // Places one viewer of each kind the list supports, because a kind without a viewer would
        // have no section to check.
        foreach (var kind in ListAssets.ContentListTypes) FakeContentViewer.In(_space, kind.ToString(), kind);

        _window.ShowWindow();

        var sections = ListAssets.ContentListTypes.Select(k => Section(ContentListWindow.SectionKey(k)))
            .Append(Section(ContentListWindow.EnvironmentSectionKey)).ToList();
        Assert.All(sections, s => Assert.True(s.HasIcon, s.TitleText));
        // Equal counts before and after Distinct mean that no two sections share a sprite. An icon
        // assigned twice by mistake would make the second count smaller.
        Assert.Equal(sections.Count, sections.Select(s => s.Icon!.Sprite).Distinct().Count());
        Assert.Same(_window.Icons.First(p => p.Type == ContentType.Model).Icon, Section(ContentListWindow.SectionKey(ContentType.Model)).Icon!.Sprite);
    }

    [Fact]
    public void The_first_icon_of_a_kind_is_its_sections()
    {
        var first = Sprite.Create(new Texture2D(2, 2));
        // Inserting at the front puts this icon ahead of any other entry for Video, so the lookup
        // has to stop at the first match to pass.
        _window.Icons.Insert(0, new IconTypePair { Type = ContentType.Video, Icon = first });
        FakeContentViewer.In(_space, "clip", ContentType.Video);

        _window.ShowWindow();

        Assert.Same(first, Section(ContentListWindow.SectionKey(ContentType.Video)).Icon!.Sprite);
    }

    [Fact]
    public void Deleting_the_last_video_removes_its_section()
    {
        var video = FakeContentViewer.In(_space, "clip", ContentType.Video);
        FakeContentViewer.In(_space, "pump", ContentType.Model);
        _window.ShowWindow();

        // The clip was the only video, so its row and its section both have to go. Environment
        // stays without any sound source, because outside AR it still holds the falloff row.
        EngineObject.DestroyImmediate(video.SceneObject);
        Host.Step();

        Assert.False(_window.Rows.ContainsKey(ContentListWindow.SectionKey(ContentType.Video)));
        Assert.False(_window.Rows.ContainsKey(video.UniqueID));
        Assert.Equal(new[] { "Environment", "Models" }, SectionTitles());
    }

    /// <summary>
    /// The section exists when at least one of its rows does. With AR and sound it holds only the
    /// volume row; without AR and without sound it holds only falloff; with AR and no sound there
    /// is nothing to hold and no section.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, true)]
    [InlineData(true, true, true, false)]
    [InlineData(false, false, true, true)]
    [InlineData(true, false, false, false)]
    public void The_environment_section_holds_a_volume_row_with_sources_and_a_falloff_row_outside_ar(bool ar, bool sound, bool section, bool falloff)
    {
        // The AR space replaces the current one after the window was built but before it opens, so
        // the window has to take up the current space on showing.
        var space = ar ? Space(ar: true) : _space;
        if (sound) WithEnvironmentSound();

        _window.ShowWindow();

        Assert.Same(space, _window.Space);
        Assert.Equal(section, _window.Rows.ContainsKey(ContentListWindow.EnvironmentSectionKey));
        Assert.Equal(sound, _window.Rows.ContainsKey(ContentListWindow.EnvironmentVolumeKey));
        Assert.Equal(falloff, _window.Rows.ContainsKey(ContentListWindow.EnvironmentFalloffKey));
    }

    [Fact]
    public void An_environment_section_made_later_sits_below_the_sections_that_exist()
    {
        // An AR space without sound gives no environment section at first, so Models is alone in
        // the list. The sound source and a second model then lead to an environment section, which
        // goes below Models and not to its usual place on top.
        var ar = Space(ar: true);
        FakeContentViewer.In(ar, "pump", ContentType.Model);
        _window.ShowWindow();

        WithEnvironmentSound();
        FakeContentViewer.In(ar, "valve", ContentType.Model);
        Host.Step();

        Assert.Equal(new[] { "Models", "Environment" }, SectionTitles());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Pump B")]
    public void A_row_replaced_for_an_environment_lock_keeps_its_place(string? renamed)
    {
        // Only b takes the renamed title. With "Pump B" the viewer's title and its file's title
        // differ, so keeping the place cannot rest on comparing the file's title with the one
        // shown.
        foreach (var t in new[] { "a", "b", "c" }) FakeContentViewer.In(_space, t, ContentType.Model, viewerTitle: t == "b" ? renamed : null);
        _window.ShowWindow();
        var models = Section(ContentListWindow.SectionKey(ContentType.Model));
        var b = _space.GetPermanentViewers().Single(v => v.GetContentSetups()[0].GetDisplayTitle() == "b");
        // The row is fetched while the old viewer still exists, since it is found by that viewer's
        // id.
        var row = (ContentListObjectEntry)_window.Rows[b.UniqueID];
        string shown = renamed ?? "b";

        // The fresh setup carries the viewer's title, which a rename makes differ from its file's.
        row.RaiseEnvironmentLock(new EmptyViewerSetup { Title = shown, EnvironmentLocked = true });
        // The lock is announced first, then the old viewer goes and its replacement arrives.
        // Without the announcement the replacement would count as a later addition and land below
        // c.
        EngineObject.DestroyImmediate(((FakeContentViewer)b).SceneObject);
        FakeContentViewer.In(_space, "b", ContentType.Model, environmentLocked: true, viewerTitle: renamed);
        Host.Step(2);

        Assert.Equal(new[] { "a", shown, "c" }, Titles(models));
    }

    [Fact]
    public void Unlocking_all_keeps_a_locked_procedure_and_says_so_and_leaves_environment_locked_contents()
    {
        var model = FakeContentViewer.In(_space, "pump", ContentType.Model);
        var fixedModel = FakeContentViewer.In(_space, "floor", ContentType.Model, environmentLocked: true);
        var procedure = new SceneObject("Procedure").AddComponent<ViewerRoot>();
        procedure.MediaType = ContentType.Procedure;
        procedure.UniqueID = "procedure";
        procedure.SetToggleLock(true, false);
        _space.AddContentViewer(procedure, ViewerCategory.Permanent, false);
        // Locked by hand beforehand, so that it is still locked after the unlock button shows that
        // the button passed it over.
        fixedModel.Locked = true;
        _window.ShowWindow();

        _window.LockAllButton!.Press();
        Assert.True(model.Locked);
        Assert.Equal("Locked all objects", _window.LastNotice!.MessageText!.Text);

        // Only the plain model opens. The procedure stays locked and causes the second line of the
        // notice, while the environment-locked model is left alone without being mentioned.
        _window.UnlockAllButton!.Press();

        Assert.False(model.Locked);
        Assert.True(fixedModel.Locked);
        Assert.True(procedure.IsLocked);
        Assert.Equal("Unlocked all objects\n(except Procedures)", _window.LastNotice!.MessageText!.Text);
    }

    [Fact]
    public void Hiding_keeps_the_rows_and_a_new_space_rebuilds_them()
    {
        FakeContentViewer.In(_space, "pump", ContentType.Model);
        _window.ShowWindow();
        var row = _window.Rows.Values.OfType<ContentListObjectEntry>().Single();

        _window.CloseButton!.Press();
        _window.ShowWindow();
        // The same row object after closing and reopening shows that hiding does not rebuild the
        // list.
        Assert.Same(row, _window.Rows.Values.OfType<ContentListObjectEntry>().Single());

        var next = Space();
        FakeContentViewer.In(next, "valve", ContentType.Model);
        _window.ShowWindow();
        Host.Step();

        Assert.Equal("valve", _window.Rows.Values.OfType<ContentListObjectEntry>().Single().TitleText!.Text);
        // A destroyed engine object counts as none even while a reference to it is held, so this
        // shows that the old row was destroyed and not merely dropped from Rows.
        Assert.True(EngineObject.IsNone(row));
    }
}
