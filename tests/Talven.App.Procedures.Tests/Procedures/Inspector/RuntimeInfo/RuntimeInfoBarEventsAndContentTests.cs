/*
 * Exercises the events and content tabs of the bar that RuntimeInfoBarFixture builds around a
 * player. The events tests make a procedure with WithEvents, open the tab, and work the toggles
 * and buttons of the rows that EventRows returns; one of them then watches the live player's event
 * state for the effect. The content tests place objects under the player's ProcedureElementsParent
 * with Content and wait until ContentRows lists them. Row lists are snapshots, so they are read
 * again after a change, and whatever needs frames is awaited with RunUntil or Step before it is
 * asserted.
 */
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Procedures.Inspector;
using Talven.UI;
using Talven.UI.DUZ;

namespace Talven.Tests.Procedures.Inspector.RuntimeInfo;

public class RuntimeInfoBarEventsAndContentTests
{
    /// <summary>
    /// Each argument makes one event group holding that many events. IDs count from one but UIDs
    /// from zero, so WithEvents(2, 2) gives E2.1 the UID uid10; the player's state dictionaries are
    /// keyed by the UID.
    /// </summary>
    private static Procedure WithEvents(params int[] eventsPerGroup)
    {
        // One ordinary step gives the player a valid starting position beside the events.
        var procedure = RuntimeInfoBarFixture.Procedure(1);
        for (int g = 0; g < eventsPerGroup.Length; g++)
        {
            var group = new EventGroup { ID = "E" + (g + 1) };
            // Two steps per event leave the skip button somewhere to go from the first one.
            for (int e = 0; e < eventsPerGroup[g]; e++)
                group.Events.Add(new EventConfiguration { ID = group.ID + "." + (e + 1), UID = "uid" + g + e, Steps = { new EventStep { ID = "first" }, new EventStep { ID = "second" } } });
            procedure.EventGroups.Add(group);
        }
        return procedure;
    }

    /// <summary>
    /// Rows come in child order and only while active, so index 0 is the first group's header and
    /// later indexes shift as groups open or close.
    /// </summary>
    private static List<RuntimeInfoBarEventsEntry> EventRows(RuntimeInfoBarFixture f) =>
        RuntimeInfoBarFixture.Rows<RuntimeInfoBarEventsEntry>(f.Bar._eventsScrollViewContent);

    [Fact]
    public void Without_events_the_page_says_so_on_white()
    {
        using var f = new RuntimeInfoBarFixture(WithEvents(0, 0));
        f.Bar.ChangeTab(RuntimeInfoBar.Tab.Events);

        // Rows checks a row's own ActiveSelf and not its parents', so both group rows count
        // although the scroll view is switched off. Groups without events thus still get rows, and
        // the notice depends on there being no event in them.
        Assert.Equal(2, EventRows(f).Count);
        Assert.True(f.Bar._noEventsText!.ActiveSelf);
        Assert.False(f.Bar._eventsScrollView!.SceneObject.ActiveSelf);
        Assert.Equal(StylableComponent.DuzColor.White, f.Bar._eventsObject!.GetComponent<StylablePanel>()!.PanelColor);
    }

    [Fact]
    public void Only_open_groups_are_numbered_so_closing_the_first_renumbers_the_second()
    {
        using var f = new RuntimeInfoBarFixture(WithEvents(2, 2));
        f.Bar.ChangeTab(RuntimeInfoBar.Tab.Events);
        Assert.Equal(StylableComponent.DuzColor.LightGray, f.Bar._eventsObject!.GetComponent<StylablePanel>()!.PanelColor);
        EventRows(f)[0]._foldoutToggle!.IsOn = true;
        // Opening E1 has put its events above E2's header, so the header is looked up by ID and
        // kind instead of by index.
        EventRows(f).Single(r => r.EventGroup?.ID == "E2" && r.IsEventGroup)._foldoutToggle!.IsOn = true;
        // Numbers run on across open groups: E1.1 and E1.2 take 1 and 2, then E2.1 and E2.2 take 3
        // and 4.
        Assert.Equal(new[] { 1, 2, 3, 4 }, EventRows(f).Where(r => r.IsEvent).Select(r => r.EventIndex));

        EventRows(f)[0]._foldoutToggle!.IsOn = false;

        var events = EventRows(f).Where(r => r.IsEvent).ToList();
        Assert.Equal(new[] { "E2.1", "E2.2" }, events.Select(r => r.EventConfiguration!.ID));
        Assert.Equal(new[] { 1, 2 }, events.Select(r => r.EventIndex));
        // Skipping E1's header leaves E2's header at 160 and its two events at 220 each.
        Assert.Equal(new[] { 160f, 220f, 220f }, EventRows(f).Skip(1).Select(r => r.GetHeight()));
    }

    [Fact]
    public void The_toggle_enables_the_event_in_the_live_player_and_skip_moves_it_one_step()
    {
        using var f = new RuntimeInfoBarFixture(WithEvents(1));
        f.Bar.ChangeTab(RuntimeInfoBar.Tab.Events);
        // The event's row can be found only once its group is open.
        EventRows(f)[0]._foldoutToggle!.IsOn = true;
        f.Host.Step();
        var row = EventRows(f).Single(r => r.IsEvent);
        // Taken once and kept, so the waits below watch the same state object throughout.
        var events = f.Player.State.CurrentEventState.Value;

        row._onToggle!.IsOn = true;
        f.Host.RunUntil(() => events.EnabledEventStates.ContainsKey("uid00"), what: "the event enabled");
        // The default of -1 tells a missing entry from step index 0; a default of 0 would end the
        // wait before the player had entered the event.
        f.Host.RunUntil(() => events.EventStepIndices.GetValueOrDefault("uid00", -1) == 0, what: "the event at its first step");
        // The state has changed by now; one more frame lets the row's text catch up before it is
        // read.
        f.Host.Step();
        Assert.Equal("first", row._stepTitleText!.Text);

        row._gotoNextStepButton!.Press();
        f.Host.RunUntil(() => events.EventStepIndices.GetValueOrDefault("uid00", -1) == 1, what: "the event skipped to its second step");
        f.Host.Step();
        Assert.Equal("second", row._stepTitleText.Text);

        row._onToggle.IsOn = false;
        f.Host.RunUntil(() => !events.EnabledEventStates.ContainsKey("uid00"), what: "the event disabled");
        f.Host.Step();
        Assert.Equal("-", row._stepTitleText.Text);
    }

    /// <summary>
    /// Adds an object that qualifies for a content row: a direct child of the current player's
    /// elements parent with a HierarchyChangedNotifier. Without a type it gets no ContentBehaviour
    /// and counts as plain scene content.
    /// </summary>
    private static SceneObject Content(RuntimeInfoBarFixture f, string name, ContentType? type = null)
    {
        var so = new SceneObject(name);
        so.Transform.SetParent(f.Player.ProcedureElementsParent, false);
        so.AddComponent<HierarchyChangedNotifier>();
        if (type is { } kind)
        {
            var behaviour = so.AddComponent<ContentBehaviour>();
            // The configuration is a private field, so it is set by reflection. Renaming the field
            // still compiles, but GetField then returns null and every test that passes a type
            // fails here.
            typeof(ContentBehaviour).GetField("_contentConfiguration", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
                .SetValue(behaviour, new ContentConfiguration { ContentType = kind });
        }
        return so;
    }

    private static List<RuntimeInfoBarContentEntry> ContentRows(RuntimeInfoBarFixture f) =>
        RuntimeInfoBarFixture.Rows<RuntimeInfoBarContentEntry>(f.Bar._contentScrollViewContent);

    [Fact]
    public void Content_rows_follow_the_elements_parent_and_show_kind_and_icons()
    {
        using var f = new RuntimeInfoBarFixture(RuntimeInfoBarFixture.Procedure(1));
        var video = Content(f, "video panel", ContentType.Video);
        var screen = new SceneObject("screen");
        screen.Transform.SetParent(video.Transform, false);
        screen.AddComponent<VideoController>();
        screen.AddComponent<HierarchyChangedNotifier>();
        var image = Content(f, "image panel", ContentType.Image);
        // The image panel really has a collider, which gives the HasCollider check below its
        // meaning: a row for image content must report none.
        image.AddComponent<BoxCollider>();
        new SceneObject("no notifier").Transform.SetParent(f.Player.ProcedureElementsParent, false);
        f.Bar.ChangeTab(RuntimeInfoBar.Tab.Content);
        // Four objects exist by now, but two rows are expected: the screen is nested inside the
        // video panel and the last object has no notifier.
        f.Host.RunUntil(() => ContentRows(f).Count == 2, what: "two content rows");

        var rows = ContentRows(f);
        Assert.True(rows[0].HasVideo);
        Assert.False(rows[0]._foldoutToggle!.SceneObject.ActiveSelf);
        Assert.True(rows[0]._contentTypeVideo!.ActiveSelf);
        Assert.False(rows[1].HasCollider);
        Assert.False(rows[1]._colliderIcon!.ActiveSelf);
        Assert.True(rows[1]._contentTypeImage!.ActiveSelf);

        // The tab is not reopened, so the row has to come from the bar noticing the new child.
        Content(f, "later");
        f.Host.RunUntil(() => ContentRows(f).Count == 3, what: "the new object listed");
    }

    [Fact]
    public void A_collider_without_renderer_is_highlighted_by_its_collider_and_a_renderer_by_the_object()
    {
        using var f = new RuntimeInfoBarFixture(RuntimeInfoBarFixture.Procedure(1));
        var area = Content(f, "area");
        var collider = area.AddComponent<BoxCollider>();
        var model = Content(f, "model");
        model.AddComponent<BoxCollider>();
        model.AddComponent<MeshRenderer>();
        f.Bar.ChangeTab(RuntimeInfoBar.Tab.Content);
        f.Host.RunUntil(() => ContentRows(f).Count == 2, what: "two content rows");
        var rows = ContentRows(f);

        // The event data is null, so the pointer handlers must work without reading it.
        rows[0].OnPointerEnter(null!);
        Assert.Equal(new Collider[] { collider }, f.Editor.HighlightedColliders);
        Assert.Empty(f.Player.EditHighlights.HighlightedObjects);

        // The first row never got an exit, so entering the second must itself drop the collider
        // highlight.
        rows[1].OnPointerEnter(null!);
        Assert.Empty(f.Editor.HighlightedColliders);
        Assert.Equal(new[] { model }, f.Player.EditHighlights.HighlightedObjects);

        rows[1].OnPointerExit(null!);
        Assert.Empty(f.Player.EditHighlights.HighlightedObjects);
    }

    [Fact]
    public void After_a_player_change_the_old_players_objects_no_longer_reach_the_bar()
    {
        using var f = new RuntimeInfoBarFixture(RuntimeInfoBarFixture.Procedure(1));
        var old = f.Player;
        // This also makes the second player f.Player, which is why the first was kept in a local.
        f.MakePlayer("Second", RuntimeInfoBarFixture.Procedure(2));
        f.Bar.ChangeTab(RuntimeInfoBar.Tab.Content);
        // The elements parent's notifier starts counting children on its first frame.
        f.Host.Step();
        Content(f, "new player's object");
        f.Host.RunUntil(() => ContentRows(f).Count == 1, what: "the new player's object");
        // Extra frames let a pending update finish before the row is remembered for the identity
        // check.
        f.Host.Step(3);
        var shown = ContentRows(f)[0];

        var stray = new SceneObject("old player's object");
        stray.Transform.SetParent(old.ProcedureElementsParent, false);
        f.Host.Step(3);

        // The same row instance is required, so a rebuild that merely kept the count at one would
        // fail too.
        Assert.Same(shown, ContentRows(f).Single());
        Assert.Same(f.Player.State, f.Bar.PlayerState);
    }
}
