/*
 * Checks the panel that shows and hides the meshes of a loaded model: its toggles, the visibility
 * data it stores and exchanges, and how it is pinned, grabbed and closed. Model or a hand-built
 * tree supplies the meshes, and Frame loads them into a viewer frame and finds the panel. Layer
 * ids are numbers given in a walk sorted by name, so they do not depend on the order of creation,
 * and the tests address rows by these ids. At least one layer stays visible in normal use, which
 * is why the last one locks. The panel on show is held in the static
 * ModelLayerUi.CurrentlyVisible, which is shared between frames.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Talven.Assets;
using Talven.Common.ContentSystem;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Foundation.Runtime;
using Talven.UI.Lists;

namespace Talven.Tests.Content.Viewers.Model;

/// <summary>The layer panel in a model frame whose imported model is in hand.</summary>
public sealed class ModelLayerPanelTests : RuntimeTestBase
{
    /// <summary>
    /// Frame instantiates this anew on each call, so a test can hold two independent frames at
    /// once.
    /// </summary>
    private readonly SceneObject _template = ContentSystemAssets.BuildGeneralViewer();
    private readonly ContentViewerSpawner _spawner;

    public ModelLayerPanelTests()
    {
        // The platform state and the managers are in place before a test loads its first frame.
        // Frame passes on nothing but the spawner, so they are not handed over as arguments.
        new Talven.AppState.PlatformState(Talven.AppState.PlatformState.Type.PC, Talven.AppState.PlatformState.SubState.Virtual, false).Publish(true);
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        _spawner = new SceneObject("Spawner").AddComponent<ContentViewerSpawner>();
        ViewerUIAssets.FillSpawnerSlots(_spawner);
        // Assigned after FillSpawnerSlots, so this template is the one that ends up in the slot.
        _spawner.ModelLayerUiPrefab = ModelLayerUiTemplate.Build();
        new SceneObject("Colliders").AddComponent<ColliderAdditionController>()._minColliderSize = 0.05f;
    }

    /// <summary>Meshes under one root, created in the given order; the walk visits them by name.</summary>
    private static SceneObject Model(params string[] names)
    {
        var model = new SceneObject("Imported");
        foreach (var name in names)
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(model.Transform, false);
            part.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
            part.AddComponent<MeshRenderer>();
        }
        // The model is handed over inactive, and its meshes must still be found and listed.
        model.SetActive(false);
        return model;
    }

    /// <summary>
    /// The stored bytes are a saved visibility model to restore while loading; null means nothing
    /// was saved. The random id keeps two frames in one test from counting as the same item. Single
    /// fails the test if the frame has no layer panel or more than one.
    /// </summary>
    private (ViewerRoot Frame, ModelLayerUi Panel) Frame(SceneObject model, byte[]? stored = null)
    {
        var record = new ModelViewerSetup { Title = "Pump", UniqueId = Guid.NewGuid().ToString("N"), ModelLayerModel = stored };
        record.ContentSetups.Add(new ContentSetup { Title = "Pump", ContentType = ContentType.Model, Model = model });
        var frame = EngineObject.Instantiate(_template).GetComponent<ViewerRoot>()!;
        frame.Initialize(record, _spawner, null!);
        Host.Step();
        var panel = frame.UIObjects.OfType<ModelLayerUi>().Single();
        return (frame, panel);
    }

    /// <summary>
    /// Follows the order of the entries, which is the walk by name: for Model("C", "A", "B") the
    /// first value belongs to "A".
    /// </summary>
    private static bool[] Visible(ModelLayerUi panel) => panel.GetModelLayerModel()!.EntriesList.Select(e => e.Visible).ToArray();

    /// <summary>
    /// Flips the toggle's own value, so the entry, the renderer and the locks have to follow from
    /// the toggle's change, as they would after a press.
    /// </summary>
    private static void Click(ModelLayerUi panel, string id) => panel.Buttons[id].Toggle!.IsOn = !panel.Buttons[id].Toggle!.IsOn;

    [Fact]
    public void One_mesh_locks_its_toggle_and_pressing_it_says_one_must_stay_visible()
    {
        var (frame, panel) = Frame(Model("Body"));
        frame.ShowModelLayerUi();
        var only = panel.Buttons["0"];

        Assert.False(panel.HasMoreThanOneLayer);
        Assert.False(only.Toggle!.Interactable);
        Assert.False(panel.ToggleAllToggle!.Interactable);
        // A toggle that is not interactable takes no press, so a separate button becomes active in
        // its place to explain why.
        Assert.True(only.InvisiblePopupButton!.Interactable);

        only.InvisiblePopupButton.Press();
        Host.Step();

        Assert.Equal(ModelLayerUi.LastMeshNotice, panel.LastNotice!.MessageText!.Text);
    }

    [Fact]
    public void Hiding_layers_one_by_one_locks_the_last_and_showing_another_unlocks_it()
    {
        var (frame, panel) = Frame(Model("A", "B", "C"));
        var renderers = panel.GetModelLayerModel()!.EntriesList.Select(e => e.Renderer!).ToArray();

        Click(panel, "0");
        Click(panel, "1");

        // Two of three are hidden, which leaves "2" as the last visible layer and locks it.
        Assert.Equal(new[] { false, false, true }, Visible(panel));
        Assert.False(renderers[0].Enabled);
        Assert.False(panel.Buttons["2"].Toggle!.Interactable);

        Click(panel, "0");

        // With "0" back there are two visible layers, so "2" may be hidden again and its
        // explaining button is switched off.
        Assert.True(panel.Buttons["2"].Toggle!.Interactable);
        Assert.False(panel.Buttons["2"].InvisiblePopupButton!.Interactable);
    }

    [Fact]
    public void All_off_keeps_the_first_visible_and_all_on_shows_every_layer()
    {
        var (_, panel) = Frame(Model("C", "A", "B"));

        panel.ToggleAllToggle!.IsOn = false;
        // Not even the toggle for all layers may leave nothing visible. The survivor is the first
        // in name order, "A", although "C" was created first.
        Assert.Equal(new[] { true, false, false }, Visible(panel));
        Assert.Equal("A", panel.GetModelLayerModel()!.EntriesList[0].Name);

        panel.ToggleAllToggle.IsOn = true;

        Assert.Equal(new[] { true, true, true }, Visible(panel));
        Assert.True(panel.ToggleAllToggle.IsOn);
    }

    [Fact]
    public void Two_meshes_inflate_to_the_byte_order_mark_and_a_root_with_its_two_children_in_name_order()
    {
        var (_, panel) = Frame(Model("Zeta", "Alpha"));

        var bytes = panel.GetCompressedModelLayerModel();
        // Inflated here by hand with the platform's DeflateStream, so the stored format is checked
        // independently of the project's own compression helper.
        using var inflate = new DeflateStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        var all = raw.ToArray();

        // The text is UTF-8 with its three-byte mark in front, which is cut off before the JSON is
        // compared.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, all[..3]);
        // The whole text is compared, so the order of the properties counts as part of the format.
        // Parent is written for the root but left out of its children.
        Assert.Equal(
            "{\"rootLayerEntry\":{\"Parent\":null,\"Children\":[" +
            "{\"Children\":[],\"Id\":\"0\",\"Name\":\"Alpha\",\"Visible\":true}," +
            "{\"Children\":[],\"Id\":\"1\",\"Name\":\"Zeta\",\"Visible\":true}]," +
            "\"Id\":null,\"Name\":\"\",\"Visible\":true}}",
            Encoding.UTF8.GetString(all[3..]));
        Assert.Equal(new Dictionary<string, bool> { ["0"] = true, ["1"] = true }, panel.GetModelLayerDictionary());
    }

    // Imported > A (no mesh) > F; Imported > B > C (no mesh) > E; Imported > B > D.
    [Fact]
    public void Ids_follow_the_walk_by_name_and_each_entry_hangs_under_its_nearest_ancestor_with_a_mesh()
    {
        // The parts are created out of name order on purpose. The walk takes A, which has no mesh
        // and gets no id, then F as "0", B as "1", E below C as "2" and D as "3". E hangs under B,
        // because C between them has no mesh.
        var model = new SceneObject("Imported");
        // Returns the new part, so that a parent can be created within the call that adds its
        // child.
        SceneObject Add(string name, SceneObject parent, bool mesh)
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(parent.Transform, false);
            if (mesh)
            {
                part.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cube);
                part.AddComponent<MeshRenderer>();
            }
            return part;
        }
        var b = Add("B", model, true);
        Add("D", b, true);
        Add("E", Add("C", b, false), true);
        Add("F", Add("A", model, false), true);
        model.SetActive(false);
        var (_, panel) = Frame(model);

        var text = Talven.Foundation.Serialization.CompressionUtil.Decompress(panel.GetCompressedModelLayerModel());

        // Only the end is compared, since the byte order mark may still stand in front of the
        // decompressed text.
        Assert.EndsWith(
            "{\"rootLayerEntry\":{\"Parent\":null,\"Children\":[" +
            "{\"Children\":[],\"Id\":\"0\",\"Name\":\"F\",\"Visible\":true}," +
            "{\"Children\":[{\"Children\":[],\"Id\":\"2\",\"Name\":\"E\",\"Visible\":true},{\"Children\":[],\"Id\":\"3\",\"Name\":\"D\",\"Visible\":true}]," +
            "\"Id\":\"1\",\"Name\":\"B\",\"Visible\":true}]," +
            "\"Id\":null,\"Name\":\"\",\"Visible\":true}}",
            text);
    }

    [Fact]
    public void Stored_bytes_restore_the_same_layers_in_another_load()
    {
        var (_, first) = Frame(Model("A", "B", "C"));
        Click(first, "1");
        var bytes = first.GetCompressedModelLayerModel();

        // The same names in reverse order of creation: id "1" is "B" in both loads, so the stored
        // state lands on the right mesh.
        var (_, second) = Frame(Model("C", "B", "A"), bytes);

        Assert.Equal(new[] { true, false, true }, Visible(second));
        // The restored state has to reach the renderer too, not just the entry.
        Assert.False(second.GetModelLayerModel()!.EntriesDict["1"].Renderer!.Enabled);
    }

    [Fact]
    public void Received_data_is_applied_without_calling_back()
    {
        var (_, panel) = Frame(Model("A", "B", "C"));
        var sent = new List<(string, bool)>();
        // Set on the receiving panel alone, so the click in the other frame below cannot add to
        // the list.
        panel.UpdateModelLayerDisplayEntry = (id, on) => sent.Add((id, on));
        var (_, other) = Frame(Model("A", "B", "C"));
        Click(other, "2");

        // The received model hides "2" and the single entry then hides "0", which leaves just "1"
        // visible.
        panel.UpdateMeshModelLayerModel(panel.VisibilityModelFromByteArray(other.VisibilityModelToByteArray())!);
        panel.UpdateMeshModelLayerEntry("0", false, false);

        Assert.Empty(sent);
        Assert.Equal(new[] { false, true, false }, Visible(panel));
        // A change made on this panel is reported, which proves the callback was connected all
        // along. It also goes through for the last visible layer, since Click sets the value
        // directly.
        Click(panel, "1");
        Assert.Equal(new[] { ("1", false) }, sent);
    }

    /// <summary>
    /// One case is not valid deflate data and the other has no data at all. Both must give null and
    /// a log line, not an exception.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    [InlineData(new byte[0])]
    public void Bytes_that_do_not_inflate_or_read_are_logged_and_change_nothing(byte[] bytes)
    {
        var (_, panel) = Frame(Model("A", "B"));

        Assert.Null(panel.VisibilityModelFromByteArray(bytes));

        Assert.Equal(new[] { true, true }, Visible(panel));
        Assert.Contains(Texts, t => t.StartsWith("[ModelLayer] ", StringComparison.Ordinal));
    }

    // A peer's model may carry a missing root or a missing list of children; the entries it does name still apply.
    [Theory]
    [InlineData("{\"rootLayerEntry\":null}", true)]
    [InlineData("{\"rootLayerEntry\":{\"Children\":null}}", true)]
    [InlineData("{\"rootLayerEntry\":{\"Children\":[{\"Id\":\"1\",\"Visible\":false,\"Children\":null}]}}", false)]
    public void A_received_tree_with_missing_parts_applies_what_it_names(string json, bool secondVisible)
    {
        // The ids are "0" for "A" and "1" for "B". Only the third text names an entry, so only
        // there is "B" hidden; "A" is never named and keeps its state.
        var (_, panel) = Frame(Model("A", "B"));
        var received = panel.VisibilityModelFromByteArray(Talven.Foundation.Serialization.CompressionUtil.Compress(json));

        panel.UpdateMeshModelLayerModel(received!);

        Assert.Equal(new[] { true, secondVisible }, Visible(panel));
    }

    [Fact]
    public void Visibility_bytes_inflating_past_sixteen_mebibytes_are_refused()
    {
        var (_, panel) = Frame(Model("A", "B"));
        // The name alone fills the limit, at one byte per letter, and the JSON around it goes
        // past. Repeated letters compress very well, so the input stays small and the limit has to
        // be applied to the inflated size.
        var bomb = Talven.Foundation.Serialization.CompressionUtil.Compress("{\"rootLayerEntry\":{\"Name\":\"" + new string('x', ModelLayerUi.MaxVisibilityBytes) + "\"}}");

        Assert.Null(panel.VisibilityModelFromByteArray(bomb));

        Assert.Contains(Texts, t => t.Contains("do not inflate within", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_row_outlines_its_own_mesh_and_a_locked_row_darkens_its_toggle()
    {
        var model = Model("A", "B");
        var (frame, panel) = Frame(model);
        frame.ShowModelLayerUi();
        // Maps each id to its mesh, so that a row outlining a neighbour's mesh is caught.
        var meshes = panel.GetModelLayerModel()!.EntriesList.ToDictionary(e => e.Id!, e => e.MeshObject);

        foreach (var (id, button) in panel.Buttons)
        {
            Assert.Same(meshes[id], button.OverlayButton!.HighlightGameObject);
            Assert.Equal(Talven.UI.DUZ.StylableComponent.DuzColor.LightGray, button.ToggleBackground!.Color);
        }
        Assert.DoesNotContain(panel.SceneObject.GetComponentsInChildren<Label>(true), l => l.Text == "Show");

        // Hiding "0" leaves "1" as the last visible layer. Its row locks, and the background turns
        // dark after the next step.
        Click(panel, "0");
        Host.Step();

        Assert.Equal(Talven.UI.DUZ.StylableComponent.DuzColor.DarkGray, panel.Buttons["1"].ToggleBackground!.Color);
    }

    [Fact]
    public void Unpinning_lets_the_panel_be_grabbed_and_the_pin_shows_its_state_and_tooltip()
    {
        var (frame, panel) = Frame(Model("A", "B"));
        frame.ShowModelLayerUi();
        // The panel starts pinned, and while it is pinned it cannot be moved by hand.
        Assert.False(panel.ObjectManipulator!.Enabled);
        Assert.Same(panel.PinnedIcon, panel.PinIconImage!.Sprite);
        Assert.Equal("Unpin from model", panel.PinTooltipTrigger!._toolTip);

        panel.PinToggle!.IsOn = false;

        Assert.True(panel.ObjectManipulator.Enabled);
        Assert.Same(panel.UnpinnedIcon, panel.PinIconImage.Sprite);
        // Guards the icon checks above: if both slots held the same sprite, they would pass
        // without the pin ever changing it.
        Assert.NotSame(panel.PinnedIcon, panel.UnpinnedIcon);
        Assert.Equal("Pin to model", panel.PinTooltipTrigger._toolTip);
    }

    // A ray at the middle of the panel, from in front of it.
    private static SceneObject? HitAtPanel(ModelLayerUi panel)
    {
        // Gives the object that is hit first, or null if the ray meets nothing. The ray starts 50
        // units before the panel's centre and is 100 long, so it also reaches what lies up to 50
        // units behind the panel.
        var rect = (RectTransform)panel.Transform;
        var center = panel.Transform.TransformPoint(new Vector3(rect.Rect.Center, 0f));
        var facing = Vector3.Normalize(panel.Transform.TransformDirection(Vector3.UnitZ));
        return Physics.Raycast(center - facing * 50f, facing, out var hit, 100f) ? hit.Collider!.SceneObject : null;
    }

    [Fact]
    public void The_unpinned_panel_is_hit_where_it_is_grabbed_and_the_pinned_one_lets_rays_through()
    {
        var (frame, panel) = Frame(Model("A", "B", "C"));
        frame.ShowModelLayerUi();
        Host.Step();
        // Hitting something else and hitting nothing both count as letting the ray through.
        Assert.NotSame(panel.SceneObject, HitAtPanel(panel));

        // Taken as world scale before unpinning, because unpinning changes the parent and the
        // local scale could change with it.
        var scale = panel.Transform.LossyScale;
        panel.PinToggle!.IsOn = false;
        Host.Step();
        // Floating free it stays where and as large as it was, in the world, not drawn over the screen.
        Assert.Equal(RenderMode.WorldSpace, panel.GetComponent<Canvas>()!.EffectiveRenderMode);
        Assert.Equal(scale, panel.Transform.LossyScale);
        Assert.Same(panel.SceneObject, HitAtPanel(panel));
        var box = panel.SceneObject.GetComponent<BoxCollider>()!;
        var rect = ((RectTransform)panel.Transform).Rect;
        // The collider has to cover the full width and height of the panel, so that it can be
        // grabbed anywhere on its face.
        Assert.Equal(new Vector2(rect.Width, rect.Height), new Vector2(box.Size.X, box.Size.Y));

        // Pinning again has to undo the hit area; otherwise the panel would keep catching rays.
        panel.PinToggle.IsOn = true;
        Host.Step();
        Assert.NotSame(panel.SceneObject, HitAtPanel(panel));
    }

    [Fact]
    public void Showing_pins_the_panel_to_the_edit_menu_and_a_second_panel_hides_the_first()
    {
        var (frame, panel) = Frame(Model("A", "B"));
        // Both frames are loaded before either panel is shown, so the change of visible panel
        // below comes from showing and not from loading.
        var (otherFrame, other) = Frame(Model("A", "B"));
        var menu = frame.UIRoot!.SceneObject.GetComponentInChildren<ContentEditMenu>(true)!;

        frame.ShowModelLayerUi();
        Assert.True(panel.IsPanelActive);
        Assert.Same(panel, ModelLayerUi.CurrentlyVisible);
        Assert.Same(menu.GetAnchor(MenuAnchorSwitch.AlignPosition.Right), panel.Transform.Parent);

        // Showing a panel in one frame closes the one open in another, since one panel at a time
        // is held as visible.
        otherFrame.ShowModelLayerUi();

        Assert.False(panel.IsPanelActive);
        Assert.True(other.IsPanelActive);
        Assert.Same(other, ModelLayerUi.CurrentlyVisible);
    }

    [Fact]
    public void A_menu_request_toggles_a_pinned_panel_pins_an_unpinned_one_and_the_frame_takes_it_along_when_destroyed()
    {
        var (frame, panel) = Frame(Model("A", "B"));
        var anchor = frame.UIRoot!.SceneObject.GetComponentInChildren<ContentEditMenu>(true)!.GetAnchor(MenuAnchorSwitch.AlignPosition.Right);
        frame.ShowModelLayerUi();
        // A repeated request closes the panel while it is pinned.
        frame.ShowModelLayerUi();
        Assert.False(panel.IsPanelActive);

        frame.ShowModelLayerUi();
        panel.PinToggle!.IsOn = false;
        Assert.NotSame(anchor, panel.Transform.Parent);
        // The same request on a floating panel does not close it but brings it back to its anchor,
        // still visible.
        frame.ShowModelLayerUi();
        Assert.Equal((true, true), (panel.IsPanelActive, panel.IsPinned));
        Assert.Same(anchor, panel.Transform.Parent);

        // Floating free it is no longer below the frame, yet goes with it.
        panel.PinToggle.IsOn = false;
        EngineObject.Destroy(frame.SceneObject);
        // The step lets the destruction finish before the panel is checked.
        Host.Step();
        Assert.True(panel.IsDestroyed);
        // The static reference has to be cleared as well, or it would go on pointing to a
        // destroyed panel.
        Assert.Null(ModelLayerUi.CurrentlyVisible);
    }

    [Theory]
    [InlineData(MenuAnchorSwitch.AlignPosition.Up, MenuAnchorSwitch.AlignPosition.Right)]
    [InlineData(MenuAnchorSwitch.AlignPosition.Left, MenuAnchorSwitch.AlignPosition.Left)]
    [InlineData(MenuAnchorSwitch.AlignPosition.Down, MenuAnchorSwitch.AlignPosition.Right)]
    public void Hiding_aligns_to_the_left_anchor_for_left_and_to_the_right_one_otherwise(MenuAnchorSwitch.AlignPosition side, MenuAnchorSwitch.AlignPosition anchor)
    {
        var (frame, panel) = Frame(Model("A", "B"));
        var menu = frame.UIRoot!.SceneObject.GetComponentInChildren<ContentEditMenu>(true)!;
        frame.ShowModelLayerUi();

        // The side is switched while the panel is already showing, so hiding has to look it up
        // again. Up and Down have no anchor of their own in these cases and fall back to the right
        // one.
        frame.UIRoot.SceneObject.GetComponent<MenuAnchorSwitch>()!.HorizontalAlignPosition = side;
        panel.SetPanelActive(false);

        Assert.Same(menu.GetAnchor(anchor), panel.Transform.Parent);
    }

    [Fact]
    public void The_close_button_and_locking_the_item_hide_the_panel()
    {
        var (frame, panel) = Frame(Model("A", "B"));
        frame.ShowModelLayerUi();
        panel.CloseButton!.Press();
        Assert.False(panel.IsPanelActive);

        // Shown again first, because the close button has already hidden it and the check after
        // locking would otherwise pass by itself.
        frame.ShowModelLayerUi();
        frame.SetToggleLock(true, false);

        Assert.False(panel.IsPanelActive);
    }
}
