using Talven.AppState;
using Talven.Assets;
using Talven.Avatars;
using Talven.Backend.Records;
using Talven.Common;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Tests.Backend.Settings;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Lobby.Menus;

/// <summary>The equipment browser on files from memory: its sections, wearing and taking off, clearing, closing and its view.</summary>
public sealed class EquipmentBrowserTests : RuntimeTestBase
{
    private const string Hat = "|tvq|avatar|hat";
    private const string Gloves = "|tvq|avatar|gloves";

    private readonly TalvenUserState _user = new();
    private readonly TalvenBackendUserSettings _settings = new();
    private readonly RecordingUserSettings _saved = new();
    private readonly TalvenAvatarManager _manager;
    private readonly AvatarState _avatar;
    private readonly EquipmentThumbnailBrowser _window;
    private readonly List<BackendFileInfo> _files = new();

    public EquipmentBrowserTests()
    {
        new PlatformState(PlatformState.Type.PC, PlatformState.SubState.Virtual, false).Publish(true);
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        _settings.CallbackHandler = _saved;
        _user.ConnectionState.Set(TalvenUserState.NetworkState.Joined);
        _user.Publish(true);
        _settings.Publish(true);
        _manager = new SceneObject("Avatars").AddComponent<TalvenAvatarManager>();
        AvatarAssets.AddEquipmentMap(_manager);
        // A second map entry that files hats too: a file shows under every entry of its category tag.
        _manager.EquipmentMap.Add(new TalvenAvatarManager.EquipmentEntry { EType = EquipmentType.Hats, CategoryName = "helmets", CategoryTags = [Hat] });
        _manager.Initialize();
        _avatar = TalvenStateManager.GetSingleton<AvatarState>()!;
        _window = EquipmentBrowserAssets.BuildWindow();
        _window.Lister = (answer, _) =>
        {
            answer(new List<BackendFileInfo>(_files));
            return true;
        };
        Host.Step(2);
    }

    private BackendFileInfo Add(string id, params string[] tags)
    {
        var file = new BackendFileInfo { id = id, fileName = id, originalFileName = id + ".glb", fileExtension = "glb",
            tags = new List<string>(tags) { AvatarEquipmentTags.Listing } };
        _files.Add(file);
        return file;
    }

    private List<string> Selected => _window.FrameState!.SelectedIds.Value;

    private void Open()
    {
        _window.OpenBrowser();
        Host.RunUntil(() => _window.IsActivated && _window.Provider?.ContentIsReady() == true, 100, "the listing");
        Host.Step(2);
    }

    private List<string> Section(string category)
    {
        int i = _manager.EquipmentMap.FindIndex(e => e.CategoryName == category);
        var filtered = _window.AllProviders[2 * i + 1];
        string? error = null;
        return filtered.GetEntries(ref error).Select(e => ((GenericFileEntry)e).FileInfo!.id!).ToList();
    }

    [Fact]
    public void Each_map_entry_gets_a_headline_and_a_section_and_a_file_shows_under_every_entry_of_its_tag()
    {
        Add("cap", Hat);
        Add("mitts", Gloves);
        Add("untagged");
        Open();
        Assert.Equal(2 * _manager.EquipmentMap.Count, _window.AllProviders.Count);
        Assert.Equal(_manager.EquipmentMap.Select(e => e.CategoryName),
            _window.AllProviders.OfType<HeadlineProvider>().Select(h => h.Entry.Headline));
        Assert.Equal(["cap"], Section("hat"));
        Assert.Equal(["cap"], Section("helmets"));
        Assert.Equal(["mitts"], Section("gloves"));
        Assert.DoesNotContain(_manager.EquipmentMap.Select(e => e.CategoryName!), c => Section(c).Contains("untagged"));
    }

    [Fact]
    public void A_click_wears_a_second_takes_off_and_a_second_item_of_a_category_replaces_the_first()
    {
        var cap = Add("cap", Hat);
        var helmet = Add("helmet", Hat);
        var mitts = Add("mitts", Gloves);
        var scarf = Add("scarf");
        Open();
        _window.Select(cap);
        Assert.Equal(["cap"], Selected);
        Assert.Same(_window._equipSound, _window.LastClip);
        Assert.Equal("[\"cap\"]", _avatar.LocalEquipmentString.Value);
        _window.Select(cap);
        Assert.Empty(Selected);
        Assert.Same(_window._unEquipSound, _window.LastClip);

        _window.Select(cap);
        _window.Select(mitts);
        _window.Select(scarf);
        _window.Select(helmet);
        Assert.Equal(["mitts", "scarf", "helmet"], Selected);
        Assert.Equal(_avatar.LocalEquipmentString.Value, _avatar.PreviewEquipmentString.Value);
    }

    [Fact]
    public void A_worn_item_missing_from_the_list_stays_and_its_card_shows_marked_when_listed()
    {
        Add("helmet", Hat);
        _avatar.LocalEquipmentString.Set("[\"gone\",\"helmet\"]");
        Open();
        Assert.Equal(["gone", "helmet"], Selected);
        Host.RunUntil(() => _window._browserFrame!.GetComponentsInChildren<EquipmentDataEntryUI>().Any(c => c.Entry?.FileInfo?.id == "helmet"), 100, "the card");
        var card = _window._browserFrame!.GetComponentsInChildren<EquipmentDataEntryUI>().First(c => c.Entry?.FileInfo?.id == "helmet");
        Assert.True(card.selected);
        Assert.True(card._selectedBackground!.ActiveSelf);

        var cap = Add("cap", Hat);
        _window.Provider!.Refresh();
        _window.Select(cap);
        Assert.Equal(["gone", "cap"], Selected);
    }

    [Fact]
    public void Clearing_writes_an_empty_list_to_both_strings_and_plays_nothing_when_nothing_was_worn()
    {
        Open();
        _avatar.PreviewEquipmentString.Set("junk");
        _window.ClearEquipment();
        Assert.Null(_window.LastClip);
        Assert.Equal(("[]", "[]"), (_avatar.LocalEquipmentString.Value, _avatar.PreviewEquipmentString.Value));
    }

    [Fact]
    public void Closing_drops_the_preview_for_what_is_worn_and_the_view_opens_by_title_smallest_first()
    {
        var cap = Add("cap", Hat);
        Open();
        Assert.Equal(ThumbnailSortMode.Title, _window.FrameState!.SortMode.Value);
        Assert.True(_window.FrameState.SortSmallestFirst.Value);
        Assert.Equal("", _window.FrameState.SearchString.Value ?? "");
        _window.Select(cap);
        _avatar.PreviewEquipmentString.Set("[\"something else\"]");
        _window._closeWindowButton!.Press();
        Assert.False(_window.SceneObject.ActiveSelf);
        Assert.Equal("[\"cap\"]", _avatar.PreviewEquipmentString.Value);
        Assert.Equal("[\"cap\"]", _avatar.LocalEquipmentString.Value);
        Assert.NotEmpty(_saved.EquipmentBrowserSaved);
    }

    [Theory]
    [InlineData(10f, 30f, 340f)]
    [InlineData(200f, -170f, 10f)]
    public void A_drag_leaves_the_angle_within_a_turn(float start, float drag, float rest)
    {
        _window._dragAngle2d = start;
        _manager.NeutralAvatar = AvatarAssets.NeutralAvatarTemplate();
        Open();
        Assert.NotNull(_window.PreviewAvatar);
        _window.OnDragStart();
        _window.OnDrag(new System.Numerics.Vector2(drag, 0f));
        _window.OnDragEnd();
        Assert.Equal(rest, _window.DragAngle, 3);
    }
}
