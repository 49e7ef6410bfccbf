using Talven.Assets;
using Talven.Common.Localization;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Editor.Fields;

public class ProcedureFieldsRoot
{
    public AudioConfigurationAction Audio = new() { ClipName = "s2" };
    public ImageConfigurationAction Image = new() { FileName = "i1", Target = "pump1/ModelRoot" };
    public MaterialConfigurationAction Material = new() { Target = "pump1/Wheel", SubMesh = 1 };
    public LanguageSetting Language = new() { Locale = "en_us", Voice = "en-US-B" };
    public ToggleEventConfigurationsAction Toggle = new();
    public PressOperation Press = new() { Target = "pump1/Wheel" };
}

/// <summary>The procedure rows over a root of actions, with a current viewer whose player holds a procedure.</summary>
public sealed class ProcedureFieldsFixture : IDisposable
{
    public WindowFixture Window { get; } = new();
    public ProcedureFieldsRoot Root { get; } = new();
    public Procedure Procedure { get; } = new();
    public ProcedurePlayer Player { get; }

    public ProcedureFieldsFixture(Action<ProcedureFieldsFixture>? before = null)
    {
        var state = new ProcedureManagerState();
        state.Publish(true);
        var viewerObject = new SceneObject("Viewer");
        var viewer = viewerObject.AddComponent<ProcedureViewer>();
        Player = new SceneObject("Player").AddComponent<ProcedurePlayer>();
        Player.CurrentProcedure = Procedure;
        viewer.procedurePlayer = Player;
        state.CurrentIProcedureViewer.Set(viewer);
        before?.Invoke(this);
        InspectorRowAssets.RegisterTemplates(Window.Frame);
        ProcedureFieldAssets.RegisterTemplates(Window.Frame);
        Window.Frame.ViewportHeight = 2000f;
        Window.Show(Root);
        Expand(Window.Root);
    }

    private void Expand(TypeInstanceTracker tracker)
    {
        tracker.DoRecursive(t => t.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded, null);
        Window.Frame.UpdateLayout();
    }

    public TRow Row<TRow>(params string[] address) where TRow : DisplayBase
    {
        Expand(Window.Root);
        var tracker = Window.At(address);
        Assert.True(Window.Frame.GetPoolForTemplate(tracker.Template)!.TryGetRow(tracker, out var row), "no row for " + string.Join(".", address));
        return Assert.IsType<TRow>(row);
    }

    public void Dispose() => Window.Dispose();
}

public class ProcedureDropdownTests : IDisposable
{
    private readonly ProcedureFieldsFixture _fx = new(fx =>
    {
        fx.Procedure.Sounds.Add(new AudioContentConfiguration { UID = "F#s1", FileName = "Bell" });
        fx.Procedure.Sounds.Add(new AudioContentConfiguration { UID = "F#s2", FileName = "Bell" });
        fx.Procedure.Images.Add(new ImageContentConfiguration { UID = "F#i1", FileName = "Sign" });
        ProcedureLanguageData.FillCatalogue(new List<VoiceDescription>
        {
            new() { ShortName = "en-US-A", Locale = "en-US", LocaleName = "English (United States)" },
            new() { ShortName = "en-US-B", Locale = "en-US", LocaleName = "English (United States)" },
        });
        fx.Procedure.EventGroups.Add(Group("G#a", "First", ("E#1", "one"), ("E#2", "two")));
        fx.Procedure.EventGroups.Add(Group("G#b", "Second", ("E#3", "three"), ("E#4", "four")));
        fx.Root.Toggle.Events.Add(new ToggleEventEntry { EventOrEventGroupId = "E#3", Enabled = true });
    });

    public void Dispose() => _fx.Dispose();

    private static EventGroup Group(string uid, string id, params (string Uid, string Id)[] events)
    {
        var group = new EventGroup { UID = uid, ID = id };
        foreach (var (eventUid, eventId) in events) group.Events.Add(new EventConfiguration { UID = eventUid, ID = eventId });
        return group;
    }

    private static string[] Texts(Dropdown dropdown) => dropdown.Options.Select(o => o.Text).ToArray();

    [Fact]
    public void The_sound_dropdown_numbers_shared_names_selects_the_value_and_its_blank_writes_null()
    {
        var row = _fx.Row<DisplayAudioFileDropdown>("Audio", "ClipName");
        Assert.Equal(new[] { "Bell", "Bell(1)" }, Texts(row.Dropdown!));
        Assert.Equal(1, row.Dropdown!.Value);
        row.Dropdown.Options.Insert(0, new DropdownOption(""));
        row.Dropdown.Value = 0;
        Assert.Null(_fx.Root.Audio.ClipName);
    }

    [Fact]
    public void The_image_dropdown_offers_the_original_first_and_writes_its_id()
    {
        var row = _fx.Row<DisplayImageFileDropdown>("Image", "FileName");
        Assert.Equal(new[] { "[Original]", "Sign" }, Texts(row.Dropdown!));
        Assert.Equal(1, row.Dropdown!.Value);
        row.Dropdown.Value = 0;
        Assert.Equal(":Original", _fx.Root.Image.FileName);
        Assert.Single(_fx.Procedure.Images);
    }

    [Fact]
    public void The_voice_dropdown_always_shows_its_blank_first_and_the_blank_writes_null()
    {
        var row = _fx.Row<DisplayVoiceDropdown>("Language", "Voice");
        Assert.Equal(new[] { "", "en-US-A", "en-US-B" }, Texts(row.Dropdown!));
        Assert.Equal(2, row.Dropdown!.Value);
        row.Dropdown.Value = 0;
        Assert.Null(_fx.Root.Language.Voice);
    }

    [Fact]
    public void Events_are_listed_under_their_groups_numbered_across_groups_and_found_by_id()
    {
        var row = _fx.Row<DisplayEventNameDropdown>("Toggle", "Events", "0");
        Assert.Equal(new[] { "First", "  1: one", "  2: two", "Second", "  3: three", "  4: four" }, Texts(row.Dropdown!));
        Assert.Equal(4, row.Dropdown!.Value);
        Assert.True(row._enableDisableToggle!.IsOn);
    }

    [Fact]
    public void Switching_the_toggle_off_keeps_the_id_with_enabled_false()
    {
        var row = _fx.Row<DisplayEventNameDropdown>("Toggle", "Events", "0");
        row._enableDisableToggle!.IsOn = false;
        var entry = Assert.Single(_fx.Root.Toggle.Events);
        Assert.Equal("E#3", entry.EventOrEventGroupId);
        Assert.False(entry.Enabled);
    }

    [Fact]
    public void The_submesh_dropdown_names_each_slot_of_the_target()
    {
        var root = new SceneObject("pump");
        var pivot = new SceneObject("ModelRoot");
        pivot.Transform.SetParent(root.Transform, false);
        var wheel = new SceneObject("Wheel");
        wheel.Transform.SetParent(pivot.Transform, false);
        var renderer = wheel.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = new Material?[] { new(Material.DefaultLit) { Name = "Rubber" }, null, new(Material.DefaultLit) { Name = "Steel" } };
        _fx.Player.ReferenceManager.AddInstance(root.AddComponent<ContentBehaviour>(), new ContentInstance { UID = "I#pump1" }, new ContentConfiguration());

        var row = _fx.Row<DisplaySubmeshDropdown>("Material", "SubMesh");
        row.QuickUpdate();
        Assert.Equal(new[] { "0: Rubber", "1: (empty material)", "2: Steel" }, Texts(row.Dropdown!));
        Assert.Equal(1, row.Dropdown!.Value);
    }

    [Fact]
    public void The_target_dropdown_lists_the_content_objects_by_their_scene_names_and_writes_the_picked_reference()
    {
        var root = new SceneObject("Demo model");
        var pivot = new SceneObject("ModelRoot");
        pivot.Transform.SetParent(root.Transform, false);
        new SceneObject("Wheel").Transform.SetParent(pivot.Transform, false);
        _fx.Player.ReferenceManager.AddInstance(root.AddComponent<ContentBehaviour>(), new ContentInstance { UID = "I#pump1" }, new ContentConfiguration());

        var row = _fx.Row<DisplayTargetDropdown>("Press", "Target");
        row.QuickUpdate();
        Assert.Equal(new[] { "", "Demo model", "Demo model/ModelRoot", "Demo model/Wheel" }, Texts(row.Dropdown!));
        Assert.Equal(3, row.Dropdown!.Value);
        Assert.Equal("Demo model/Wheel", row.Dropdown.CaptionText!.Text);
        row.Dropdown.Value = 1;
        Assert.Equal("pump1", _fx.Root.Press.Target);
        row.QuickUpdate();
        Assert.Equal("Demo model", row.Dropdown.CaptionText.Text);
    }

    [Fact]
    public void A_target_no_object_answers_to_stays_listed_as_written_after_a_blank()
    {
        var row = _fx.Row<DisplayTargetDropdown>("Press", "Target");
        Assert.Equal(new[] { "", "pump1/Wheel" }, Texts(row.Dropdown!));
        Assert.Equal(1, row.Dropdown!.Value);
        row.Dropdown.Value = 0;
        Assert.Equal("", _fx.Root.Press.Target);
    }

    [Fact]
    public void An_unknown_submesh_target_leaves_only_the_blank()
    {
        var row = _fx.Row<DisplaySubmeshDropdown>("Image", "SubMesh");
        Assert.Equal(new[] { "" }, Texts(row.Dropdown!));
    }
}

public class VersionDropdownTests
{
    [Fact]
    public void A_version_outside_the_suggestions_is_sorted_in_and_selected()
    {
        using var window = new WindowFixture();
        window.Frame.AddTemplate(ProcedureFieldAssets.CreateDropdownTemplate<DisplayTalvenVersionDropdown>("Version Row", "Version"));
        var root = new VersionRoot();
        window.Show(root);
        var tracker = window.At("Version");
        Assert.True(window.Frame.GetPoolForTemplate(tracker.Template)!.TryGetRow(tracker, out var row));
        var dropdown = ((DisplayTalvenVersionDropdown)row!).Dropdown!;
        Assert.Equal(new[] { "2.8.0", "3.0.0", "3.0.1", "3.1.0", "3.3.0" }, dropdown.Options.Select(o => o.Text));
        Assert.Equal(3, dropdown.Value);
    }

    public class VersionRoot
    {
        public int[] Version = { 3, 1, 0 };
    }
}
