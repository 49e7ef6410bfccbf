/*
 * Exercises the tag manager and the button collections that show its tags. TestTagOwner plays the
 * owner: Initialize ties the manager to it, and tests then raise the owner's events to start a
 * fetch or save the choice, so Initialize has to come first. TagFetchTests follows this path
 * against the local server, from FetchingTags to Success or Failed, with stored choices kept in
 * Prefs under two keys. TagButtonTests has no backend; it adds tags by hand and clicks buttons,
 * which move a tag from one collection to another and so from one button list to the next.
 */
using Talven.Backend.Connection;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Tests.Backend.Queue;
using Talven.Tests.Engine.UI;
using static Talven.ContentSystem.Tags.TagCollection;

namespace Talven.Tests.Lobby.Browser;

/// <summary>The content system manager as the tags see it.</summary>
public sealed class TestTagOwner : Component, ITagCollectionOwner
{
    /// <summary>
    /// Settable in the middle of a test: the manager asks the owner for the backend again on each
    /// new fetch, which the retry test relies on.
    /// </summary>
    public BackendConnection? Backend;
    public TagCollectionManager Tags = new();

    public BackendConnection? TagBackend => Backend;
    public TagCollectionManager? TagCollection => Tags;
    public event Action? OnSettingsReadyAndInitialized;
    public event Action<bool>? ApplicationPaused;

    /// <summary>
    /// May be raised more than once; each call makes the manager fetch again.
    /// </summary>
    public void SettingsReady() => OnSettingsReadyAndInitialized?.Invoke();
    public void Pause(bool paused) => ApplicationPaused?.Invoke(paused);
}

/// <summary>Fetching the workspace's tags from the local server, and storing the user's choice.</summary>
public class TagFetchTests : BackendServerTestBase
{
    public TagFetchTests(BackendServerFixture server) : base(server) { }

    /// <summary>
    /// Tags reach the workspace by way of files, one "tags" form part for each. Waiting for the
    /// upload here ensures they are on the server before a test starts its fetch.
    /// </summary>
    private void UploadTagged(string name, params string[] tags) => Host.Wait(Task.Run(async () =>
    {
        using var client = Server.AuthorizedClient();
        using var form = new MultipartFormDataContent { { new ByteArrayContent(Bytes(16)), "File", name } };
        foreach (var tag in tags) form.Add(new StringContent(tag), "tags");
        using var response = await client.PostAsync("api/v3/Files/upload", form);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }));

    private TestTagOwner Owner(BackendConnection? backend)
    {
        var owner = new SceneObject("Content System").AddComponent<TestTagOwner>();
        owner.Backend = backend;
        return owner;
    }

    [Fact]
    public void The_answer_sorts_tags_into_collections_with_the_stored_choices_restored()
    {
        UploadTagged("a.bin", "alpha", "beta");
        UploadTagged("b.bin", "gamma", "beta");
        // Prefs must be filled before Initialize, which reads the stored exclusions. "gone" is on
        // neither upload, and "gamma" is stored under both keys to force a conflict.
        Prefs.SetString(TagCollectionManager.PrefExcludeTagLookupKey, "{\"List\":[\"gamma\",\"gone\"]}");
        Prefs.SetString(TagCollectionManager.PrefIncludeTagLookupKey, "{\"List\":[\"beta\",\"gamma\"]}");
        var owner = Owner(Storage);
        var tags = owner.Tags;
        tags.Initialize(owner, new List<string> { "builtin" }, locallyStoreIncludes: true);
        // Exclusions already apply before any fetch: the stored ones first, in their stored order,
        // then those passed by the caller.
        Assert.Equal(new[] { "gamma", "gone", "builtin" }, tags.ExcludedTags);
        int changed = 0;
        tags.TagCollectionChanged += () => changed++;
        // No tags are known yet, so subscribing does not call the handler, unlike the later
        // subscription below.
        Assert.Equal(0, changed);
        owner.SettingsReady();
        Assert.Equal(TagCollectionManager.State.FetchingTags, tags.CurrentState);
        // SettingsReady only starts the fetch; the answer arrives while Until keeps waiting.
        Until(() => tags.CurrentState == TagCollectionManager.State.Success);
        // ToDictionary throws on a repeated key, so this also proves that "beta", sent with both
        // files, has a single container.
        var byTag = tags.Containers.ToDictionary(c => c.Tag);
        Assert.Equal(Available, byTag["alpha"].Collection);
        Assert.Equal(Included, byTag["beta"].Collection);
        // Stored as both: Excluded wins.
        Assert.Equal(Excluded, byTag["gamma"].Collection);
        Assert.Equal(new[] { "beta" }, tags.IncludedTags);
        // A stored exclusion the backend no longer lists keeps filtering.
        Assert.Contains("gone", tags.ExcludedTags);
        // Comparing the list with a sorted copy of itself shows that Containers is kept in
        // TagIndex order.
        Assert.Equal(tags.Containers.OrderBy(c => c.TagIndex).Select(c => c.Tag), tags.Containers.Select(c => c.Tag));
        Assert.Equal(1, tags.CountOf(Included));
        Assert.True(changed > 0);
        // A later subscriber is told at once, since the tags are known.
        int late = 0;
        tags.TagCollectionChanged += () => late++;
        Assert.Equal(1, late);

        // A second answer replaces every container and keeps the exclusions.
        var first = byTag["alpha"];
        owner.SettingsReady();
        // Success alone could still be the result of the first fetch. That the old container is
        // gone shows that the second answer has been taken in.
        Until(() => tags.CurrentState == TagCollectionManager.State.Success && !tags.Containers.Contains(first));
        Assert.Equal(Excluded, tags.Containers.Single(c => c.Tag == "gamma").Collection);
        // A replaced container is set to Removed, so code that still holds it can tell that it no
        // longer counts.
        Assert.Equal(Removed, first.Collection);
    }

    [Fact]
    public void Both_keys_hold_the_json_list_and_are_saved_on_pause()
    {
        var owner = Owner(Storage);
        var tags = owner.Tags;
        tags.Initialize(owner, null, locallyStoreIncludes: true);
        tags.AddTag("one", Included);
        tags.AddTag("two", Excluded);
        // False reports a resume, which must not save anything; the keys are written on
        // Pause(true).
        owner.Pause(false);
        Assert.Equal("", Prefs.GetString(TagCollectionManager.PrefIncludeTagLookupKey));
        owner.Pause(true);
        Assert.Equal("{\"List\":[\"one\"]}", Prefs.GetString(TagCollectionManager.PrefIncludeTagLookupKey));
        Assert.Equal("{\"List\":[\"two\"]}", Prefs.GetString(TagCollectionManager.PrefExcludeTagLookupKey));
        // Reloading before the read shows that the pause saved the values and did not just set
        // them in memory.
        Prefs.Reload();
        Assert.Equal(new[] { "two" }, tags.GetStoredLocalExcludeTags());
    }

    [Fact]
    public void Only_excluded_tags_are_stored_when_includes_are_not_and_quitting_saves()
    {
        var owner = Owner(Storage);
        var tags = owner.Tags;
        tags.Initialize(owner, null, locallyStoreIncludes: false);
        tags.AddTag("in", Included);
        tags.AddTag("out", Excluded);
        // No pause comes before this, so quitting has to trigger the save by itself.
        EngineLoop.Quit();
        Assert.Equal("{\"List\":[\"out\"]}", Prefs.GetString(TagCollectionManager.PrefExcludeTagLookupKey));
        // The include key is left out altogether rather than written with an empty list.
        Assert.False(Prefs.HasKey(TagCollectionManager.PrefIncludeTagLookupKey));
    }

    [Fact]
    public void A_stored_list_that_is_not_json_reads_as_empty_with_a_warning()
    {
        // An unreadable value must not throw, or one bad entry would keep the tags from starting
        // up.
        Prefs.SetString(TagCollectionManager.PrefExcludeTagLookupKey, "not json at all");
        var tags = new TagCollectionManager();
        Assert.Empty(tags.GetStoredLocalExcludeTags());
        Assert.Contains(Texts, t => t.StartsWith("[Tags] The stored tag list TalvenExcludeTagLookupKey is not readable"));
    }

    [Fact]
    public void Three_failed_attempts_end_in_Failed_and_Refresh_starts_again_only_from_there()
    {
        // The callback may run on another thread than the test, hence the interlocked count. Its
        // exception makes each attempt fail.
        int asked = 0;
        var failing = MakeStorage(_ =>
        {
            Interlocked.Increment(ref asked);
            throw new InvalidOperationException("no token");
        });
        try
        {
            var owner = Owner(failing);
            var tags = owner.Tags;
            // Nothing has been fetched yet, so the state is not Failed and Refresh only logs a
            // warning.
            tags.Refresh();
            Assert.Contains("[Tags] Cannot retry fetching tags, since the current fetching process has not terminated with a result yet.", Texts);
            tags.Initialize(owner, null, false);
            owner.SettingsReady();
            Until(() => tags.CurrentState == TagCollectionManager.State.Failed);
            // One call for each attempt: after the third the manager gives up and does not ask
            // again.
            Assert.Equal(3, asked);
            // Refresh takes the backend from the owner anew, so the working connection is used
            // without another Initialize.
            owner.Backend = Storage;
            tags.Refresh();
            Until(() => tags.CurrentState == TagCollectionManager.State.Success);
            // From Success, Refresh does nothing: the state read right after it is still Success
            // and not FetchingTags.
            tags.Refresh();
            Assert.Equal(TagCollectionManager.State.Success, tags.CurrentState);
        }
        finally { failing.Shutdown(); }
    }
}

/// <summary>The tag manager's bookkeeping and the tag buttons, headless.</summary>
public class TagButtonTests : UITestBase
{
    private readonly TestTagOwner _owner;
    private TagCollectionManager Tags => _owner.Tags;

    public TagButtonTests()
    {
        _owner = UIObject.Create("Content System").AddComponent<TestTagOwner>();
        Tags.Initialize(_owner, null, false);
    }

    /// <summary>
    /// The TagButton is added last, when the image, the button and the label child are already in
    /// place.
    /// </summary>
    private static SceneObject ButtonTemplate()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Tag Button", asTemplate: true);
        so.AddComponent<Image>();
        so.AddComponent<Button>();
        UIObject.Create<Label>("Text", so.Transform);
        so.AddComponent<TagButton>();
        return so;
    }

    /// <summary>
    /// Filter, click target and template are all set before the step, so the collection starts up
    /// with them in place.
    /// </summary>
    private T Collection<T>(TagCollection shows, TagCollection target) where T : TagButtonCollection, new()
    {
        var c = UIObject.Create(typeof(T).Name, Canvas.Transform).AddComponent<T>();
        c.Collections = shows;
        c.OnClickMoveToCollection = target;
        c.Template = ButtonTemplate();
        Step();
        return c;
    }

    [Fact]
    public void Adding_and_moving_tags_keeps_the_lists_counts_and_events()
    {
        var log = new List<string>();
        Tags.TagRemovedFromCollection += (c, t) => log.Add("-" + c + ":" + t.Tag);
        Tags.TagAddedToCollection += (c, t) => log.Add("+" + c + ":" + t.Tag);
        var a = Tags.AddTag("a", Included);
        // Adding a known name makes no second container; it returns the existing one and moves it
        // to the collection asked for.
        Assert.Same(a, Tags.AddTag("a", Excluded));
        // A new container starts at 0, a value without a name in the enum, so it prints as a
        // number. It enters Available first and then moves to Included, so the first AddTag logs
        // two pairs and the second AddTag logs the third.
        Assert.Equal(new[] { "-0:a", "+Available:a", "-Available:a", "+Included:a", "-Included:a", "+Excluded:a" }, log);
        Assert.Empty(Tags.IncludedTags);
        Assert.Equal(new[] { "a" }, Tags.ExcludedTags);
        Assert.Equal(1, Tags.CountOf(Excluded));
        Tags.AddTag("b", Included);
        Tags.AddTag("c", Included);
        Tags.ResetSelection();
        Assert.Empty(Tags.IncludedTags);
        // Only b and c return to Available. The excluded a is not touched by the reset, which is
        // why the count is 2 and not 3.
        Assert.Equal(2, Tags.CountOf(Available));
        Tags.Clear();
        Assert.Empty(Tags.Containers);
        Assert.Empty(Tags.ExcludedTags);
        Assert.False(Tags.ContainsTag("a"));
    }

    [Fact]
    public void A_late_subscriber_and_a_collection_made_later_get_every_tag_replayed()
    {
        Tags.AddTag("x", Available);
        Tags.AddTag("y", Included);
        var seen = new List<(TagCollection, string)>();
        // Subscribing calls the handler at once for each known tag, so a listener made late needs
        // no separate query for the present state.
        Tags.TagAddedToCollection += (c, t) => seen.Add((c, t.Tag));
        Assert.Equal(new[] { (Available, "x"), (Included, "y") }, seen);
        var available = Collection<TagButtonCollection>(Available, Included);
        Assert.Equal(new[] { "x" }, available.GetActiveTags());
    }

    [Fact]
    public void Clicking_a_button_moves_its_tag_into_the_other_collection_in_TagIndex_order()
    {
        // Tags get rising TagIndex values in the order they are added, which the order checks
        // below build on.
        foreach (var t in new[] { "t0", "t1", "t2", "t3" }) Tags.AddTag(t, Available);
        var available = Collection<TagButtonCollection>(Available, Included);
        var included = Collection<TagButtonCollection>(Included, Available);
        TagButton? selected = null, contentSelected = null;
        available.ContentSelected += b => contentSelected = b;
        var t2 = available.Actives.Single(b => b.Tag == "t2");
        t2.Selected += b => selected = b;
        // One click raises Selected on the button and ContentSelected on its collection, both with
        // this button, and moves the tag.
        t2.OnClick();
        Assert.Same(t2, selected);
        Assert.Same(t2, contentSelected);
        available.Actives.Single(b => b.Tag == "t0").OnClick();
        // The button left its collection: released, no container.
        Assert.Null(t2.Container);
        Assert.False(t2.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "t1", "t3" }, available.GetActiveTags());
        Assert.Equal(new[] { "t0", "t2" }, included.GetActiveTags());
        // t2 was clicked before t0. IncludedTags keeps that order of clicks, while the buttons
        // above are sorted by TagIndex.
        Assert.Equal(new[] { "t2", "t0" }, Tags.IncludedTags);
        // The sibling order has to agree with the list, since it decides where the buttons appear
        // on screen.
        Assert.Equal(new[] { 0, 1 }, included.Actives.Select(b => b.Transform.GetSiblingIndex()));
        // Released buttons are pooled and come back for the next tag.
        Tags.AddTag("t4", Available);
        // Both t2 and t0 were released, and t2, the first to go, is reused first. It comes last in
        // the list because t4 has the highest TagIndex.
        Assert.Same(t2, available.Actives.Last());
    }

    /// <summary>
    /// "saf" starts "Safety first" and the second word of "Fire safety", but in "Unsafe" it is
    /// inside a word. "fety" starts no word, and case is ignored.
    /// </summary>
    [Theory]
    [InlineData("saf", new[] { "Safety first", "Fire safety" })]
    [InlineData("FIRE", new[] { "Fire safety" })]
    [InlineData("fety", new string[0])]
    [InlineData("", new string[0])]
    public void Search_matches_a_tag_or_one_of_its_words_by_its_start(string text, string[] expected)
    {
        foreach (var t in new[] { "Safety first", "Fire safety", "Unsafe" }) Tags.AddTag(t, Available);
        var field = UIFactory.CreateInputField(Canvas.Transform);
        var search = Collection<TagSearchButtonCollection>(Available, Included);
        search.SetInputField(field);
        var counts = new List<int>();
        search.ResultCountChanged += counts.Add;
        // Set without notifying, so the call below runs the only search with this text.
        field.SetTextWithoutNotify(text);
        search.OnSearchInputChanged(text);
        Assert.Equal(expected.Length, search.CurrentResultCount);
        Assert.Equal(expected.OrderBy(x => x), search.ActiveButtons.Select(b => b.Tag!).OrderBy(x => x));
        // Buttons that do not match stay in Actives with their objects switched off; ActiveButtons
        // holds just the matches.
        Assert.All(search.Actives, b => Assert.Equal(expected.Contains(b.Tag), b.SceneObject.ActiveSelf));
        // The first count reported is 0, before the matches are counted, so listeners see the
        // reset as well as the result.
        Assert.Equal(0, counts[0]);
    }

    [Fact]
    public void Selecting_a_search_result_ends_the_search_and_an_empty_search_may_return_all()
    {
        Tags.AddTag("Safety", Available);
        var field = UIFactory.CreateInputField(Canvas.Transform);
        var search = Collection<TagSearchButtonCollection>(Available, Included);
        search.SetInputField(field);
        search.EmptySearchReturnsAll = true;
        var states = new List<bool>();
        search.Searching += states.Add;
        search.OnSelect("");
        // This assignment notifies the field's listeners, so the search runs without a direct
        // call.
        field.Text = "saf";
        Assert.Equal(1, search.CurrentResultCount);
        search.Actives[0].OnClick();
        Assert.Equal("", field.Text);
        // Selecting the empty field reports false, typing "saf" reports true, and the click, which
        // empties the field, reports false again.
        Assert.Equal(new[] { false, true, false }, states);
        // Returning all still gives 0, because the only tag has moved to Included and this
        // collection shows Available.
        Assert.Equal(0, search.CurrentResultCount);
    }
}
