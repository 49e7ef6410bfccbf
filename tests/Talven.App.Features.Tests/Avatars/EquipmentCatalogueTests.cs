/*
 * Checks how the avatar manager turns tags into categories, tags into map entries and equipment
 * types back into tags, and also the defaults of new objects and the fit flags of a component. The
 * test framework makes a new instance for each case, so the constructor gives each one its own
 * host and a three-entry map, and Dispose ends the host. The third entry repeats a tag of the
 * first, which makes map order and duplicates visible in the results.
 */
using Talven.Avatars;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Tests.Foundation;

namespace Talven.Tests.Avatars;

/// <summary>The catalogue's tag lookups over a small map of the manager's own.</summary>
public sealed class EquipmentCatalogueTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists when the first
    /// SceneObject is made.
    /// </summary>
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _logs = new(reset: false);
    private readonly TalvenAvatarManager _manager;

    public EquipmentCatalogueTests()
    {
        _manager = new SceneObject("Avatars").AddComponent<TalvenAvatarManager>();
        _manager.EquipmentMap.AddRange(new[]
        {
            new TalvenAvatarManager.EquipmentEntry { EType = EquipmentType.Hats, CategoryName = "Hats", CategoryTags = ["|tvq|avatar|hat", "|tvq|avatar|helmet"] },
            new TalvenAvatarManager.EquipmentEntry { EType = EquipmentType.Glasses, CategoryName = "Glasses", CategoryTags = ["|tvq|avatar|glasses"] },
            // A second entry that lists a tag already listed: the first entry wins the lookup, both give their tags.
            new TalvenAvatarManager.EquipmentEntry { EType = EquipmentType.Suit, CategoryName = "Suits", CategoryTags = ["|tvq|avatar|hat"] },
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Row one skips "ordinary" and stops at the hat, before the glasses. Row two shows that the
    /// bare prefix is enough. Row three fails on upper case, on a leading space and on a missing
    /// bar after "avatar". An empty list and a null list both give null.
    /// </summary>
    public static TheoryData<string[]?, string?> CategoryTags => new()
    {
        { new[] { "ordinary", "|tvq|avatar|hat", "|tvq|avatar|glasses" }, "|tvq|avatar|hat" },
        { new[] { "|tvq|avatar|" }, "|tvq|avatar|" },
        { new[] { "|TVQ|avatar|hat", " |tvq|avatar|hat", "|tvq|avatarequipment" }, null },
        { new string[0], null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(CategoryTags))]
    public void The_category_tag_is_the_first_that_starts_with_the_exact_prefix(string[]? tags, string? expected) =>
        Assert.Equal(expected, _manager.GetCategoryTag(tags?.ToList()));

    /// <summary>
    /// "helmet" is the second tag of its entry, so the whole tag array is searched. "hat" is also
    /// listed under Suits, yet Hats comes first in the map. "Glasses" with a capital finds nothing,
    /// as the comparison respects case.
    /// </summary>
    [Theory]
    [InlineData("|tvq|avatar|helmet", "Hats")]
    [InlineData("|tvq|avatar|hat", "Hats")]
    [InlineData("|tvq|avatar|glasses", "Glasses")]
    [InlineData("|tvq|avatar|Glasses", null)]
    [InlineData("|tvq|avatar|shoes", null)]
    [InlineData(null, null)]
    public void An_entry_is_found_by_an_exact_tag_first_entry_first(string? tag, string? category)
    {
        var entry = _manager.EquipmentEntryFromTag(tag);
        Assert.Equal(category, entry?.CategoryName);
        // The log line is checked for hits alone; a miss makes no claim about logging.
        if (category is not null) Assert.Contains("[Avatars] Found category " + category, _logs.Infos);
    }

    /// <summary>
    /// Row one asks for Suit before Hats, but the result opens with the two Hats tags and ends with
    /// the one from Suits, because the map sets the order and not the request. "hat" therefore
    /// appears twice. Types without an entry add nothing.
    /// </summary>
    public static TheoryData<EquipmentType[], string[]> TypeTags => new()
    {
        { new[] { EquipmentType.Suit, EquipmentType.Hats }, new[] { "|tvq|avatar|hat", "|tvq|avatar|helmet", "|tvq|avatar|hat" } },
        { new[] { EquipmentType.Glasses }, new[] { "|tvq|avatar|glasses" } },
        { new[] { EquipmentType.Gloves, EquipmentType.Undefined }, new string[0] },
        { new EquipmentType[0], new string[0] },
    };

    [Theory]
    [MemberData(nameof(TypeTags))]
    public void Tags_of_types_follow_the_map_order_and_keep_duplicates(EquipmentType[] types, string[] expected) =>
        Assert.Equal(expected, _manager.TagsFromEquipmentType(types));

    [Fact]
    public void An_entry_made_by_code_and_the_fit_settings_start_from_their_defaults()
    {
        var entry = new TalvenAvatarManager.EquipmentEntry();
        // The name and the three arrays start empty rather than null, so code that reads Length
        // needs no null check on a new entry.
        Assert.Equal((EquipmentType.Undefined, "", 0, 0, 0, false, false),
            (entry.EType, entry.CategoryName, entry.CategoryTags.Length, entry.BlockedRenderers.Length, entry.Overshadowed.Length, entry.FadeOutOnSelf, entry.NearCameraObject));
        var fresh = new SceneObject("Fresh").AddComponent<TalvenAvatarManager>();
        Assert.Equal((System.Numerics.Vector3.One, System.Numerics.Vector3.One, -1f, 1f, 5f), (fresh.SmallScale, fresh.LargeScale, fresh.StubbleMipmapBias, fresh.FadeStart, fresh.FadeEnd));
    }

    [Fact]
    public void A_component_reads_its_fit_flags_and_names_itself_with_or_without_a_record()
    {
        var component = new AvatarComponent { EType = EquipmentType.Head };
        // The first three tags set Chin, HalfUnChin and Nose. The last differs from the small
        // tag's lower-case style by its capitals and leaves Small false, and "halfunchin" does not
        // set HalfChin as well.
        component.ReadFitTags(new[] { "|tvq|avatarchin", "|tvq|avatarhalfunchin", "|tvq|avatarnose", "|tvq|AvatarSmall" });
        Assert.Equal((false, true, false, true, true, false, false, false),
            (component.Small, component.Chin, component.HalfChin, component.HalfUnChin, component.Nose, component.UpLip, component.HalfLip, component.SelfBack));
        Assert.Equal("Equipment Type Head info NULL", component.ToString());
        component.Info = new Talven.Backend.Records.BackendFileInfo { id = "f1" };
        // Only the start is compared, so the text may go on after the record.
        Assert.StartsWith("Equipment Type Head info " + component.Info, component.ToString());
    }
}
