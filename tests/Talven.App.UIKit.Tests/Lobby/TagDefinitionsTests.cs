using Talven.Backend.Records;
using Talven.ContentSystem.Tags;

namespace Talven.Tests.Lobby;

public class TagDefinitionsTests : Talven.Tests.Engine.Core.EngineTestBase
{
    [Theory]
    [InlineData("|tvq|demospace", "Start new demo session")]
    [InlineData("|tvq|templatespace", null)]
    [InlineData("|tvq|procedurespace", null)]
    [InlineData("|tvq|workspacefeatured", null)]
    [InlineData("|TVQ|DEMOSPACE", null)]
    public void Only_the_demo_space_has_a_template_display_name(string tag, string? expected) =>
        Assert.Equal(expected, TagDefinitions.GetTemplateDisplayName(tag));

    [Theory]
    [InlineData("|tvq|room_scan", true)]
    [InlineData("|tvq|Language|de", true)]
    [InlineData("room_scan", false)]
    [InlineData("|tvq|a/b", false)]
    [InlineData("|tvq|a\0b", false)]
    public void An_internal_tag_has_the_hidden_prefix_and_no_forbidden_character(string tag, bool valid) =>
        Assert.Equal(valid, TagDefinitions.IsValidInternalTag(tag));

    [Theory]
    [InlineData("safety", true)]
    [InlineData("Fire safety: level 2", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("why?", false)]
    [InlineData("x*", false)]
    [InlineData("<b>", false)]
    [InlineData("say \"hi\"", false)]
    [InlineData("a|b", false)]
    [InlineData("tab\there", false)]
    [InlineData("bell\u0007", false)]
    [InlineData("line\u0085", false)]
    [InlineData("Ärger & co.", true)]
    public void A_user_tag_holds_no_character_forbidden_in_file_names(string tag, bool valid) =>
        Assert.Equal(valid, TagDefinitions.IsValidUserTag(tag));

    public static TheoryData<BackendFileInfo?, bool> TrainingFiles => new()
    {
        { null, false },
        { new BackendFileInfo(), false },
        { new BackendFileInfo { tags = new List<string> { "x", TagDefinitions.WorkspaceFeatured } }, false },
        { new BackendFileInfo { tags = new List<string> { "x", "|tvq|workspacetraining" } }, true },
    };

    [Theory]
    [MemberData(nameof(TrainingFiles))]
    public void A_training_space_carries_the_training_tag(BackendFileInfo? file, bool training) =>
        Assert.Equal(training, TagDefinitions.IsTrainingSpace(file));

    [Fact]
    public void The_lists_hold_the_hidden_tags_they_are_built_from()
    {
        Assert.Equal(new[] { "|tvq|demospace", "|tvq|templatespace", "|tvq|procedurespace" }, TagDefinitions.TemplateLikeSpaces);
        Assert.Equal(new[] { "hololens scan", "|tvq|room_scan" }, TagDefinitions.ContentExcludeTags);
        Assert.Equal(new[] { "|tvq|workspacefeatured" }, TagDefinitions.PruneInOfflineMode);
        Assert.Equal(new[] { "config_quickar_space", "|tvq|ar_without_scan" }, TagDefinitions.ContainsARTags);
        Assert.Equal(6, TagDefinitions.CommonExcludesPlusARSpaces.Distinct().Count());
    }

    private sealed class Owner : ITagCollectionOwner
    {
        public TagCollectionManager? TagCollection => null;
#pragma warning disable CS0067 // the owner of this test raises nothing
        public event Action<bool>? ApplicationPaused;
#pragma warning restore CS0067
    }

    [Fact]
    public void Initialize_keeps_the_owner_a_copy_of_the_built_in_excludes_and_the_includes_flag()
    {
        var manager = new TagCollectionManager();
        var owner = new Owner();
        var excludes = new List<string> { TagDefinitions.RoomScan };

        manager.Initialize(owner, excludes, locallyStoreIncludes: true);
        excludes.Add("later");

        Assert.Same(owner, manager.Manager);
        Assert.Equal(new[] { TagDefinitions.RoomScan }, manager.BuildInExcludeTags);
        Assert.True(manager.StoreLocalIncludes);
        Assert.Equal(TagCollectionManager.State.NotInitialized, manager.CurrentState);

        manager.Initialize(owner, null, locallyStoreIncludes: false);
        Assert.Empty(manager.BuildInExcludeTags);
    }
}
