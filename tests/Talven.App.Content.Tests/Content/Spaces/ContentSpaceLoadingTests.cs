/*
 * Runs whole loads of space files through ContentSpaceManager and checks the states, events,
 * viewers and log lines that result. A test signs in, uploads a record built by DemoSpace, usually
 * with an environment, and loads it. LoadAndWait serves loads that should finish; the tests of
 * cancelling, failing and overtaken loads call LoadContentSpace themselves and step frames with
 * Until and Host.Step. SignIn takes the id of the replacement environment, or null where none is
 * wanted, so a replacement has to be uploaded before signing in.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Tests.Backend.Queue;
using LoadState = Talven.Content.Spaces.ContentSpaceManagerState.SpaceLoadState;

using Talven.Tests.Content;

namespace Talven.Tests.Content.Spaces;

public class ContentSpaceLoadingTests : ContentSpaceLoadTestBase
{
    public ContentSpaceLoadingTests(BackendServerFixture server) : base(server)
    {
    }

    [Fact]
    public void ASpaceLoadsHiddenThenShowsPlacedWithItsEventsAndAnalyticsInOrder()
    {
        SignIn(null);
        var spaceFile = UploadSpace(DemoSpace(UploadEnvironment("Room")));
        LoadAndWait(spaceFile);

        var space = Spaces.ActiveContentSpace!;
        // Joining the logged errors and comparing with an empty string makes a failure show their
        // texts, not just that there were some.
        Assert.Equal("", string.Join("\n", Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text)));
        Assert.Same(space, Spaces.CurrentContentSpace);
        Assert.True(space.SceneObject.ActiveSelf);
        Assert.Equal("Demo space", space.SceneObject.Name);
        // True means that the space's own environment was used; the tests that fall back on a
        // replacement expect false.
        Assert.True(Spaces.HealthyEnvironment);
        Assert.False(Spaces.MissingPlatformAdressable);
        var states = Events.Where(e => e.StartsWith("State ")).ToArray();
        // A state may be reported more than once, so only its first appearance counts for the
        // order.
        Assert.Equal(new[] { "State Unloaded", "State Loading", "State Loaded", "State AnchorsSnapped" }, states.Distinct().ToArray());
        var order = Events.Where(e => !e.StartsWith("State ")).ToArray();
        // The space's own load returns once its viewers are placed; the environment's bundle comes in later frames.
        Assert.Equal(new[] { "ContentSpaceLoading", "EnvironmentLoaded", "ContentSpaceEnabled", "ContentSpaceLoaded", "ContentSpaceLoadedAnchorsSnapped" }, order);
        // The analytics entries are checked apart from the events above, and they include the read
        // of the file, which has no event in that list.
        Assert.Equal(new[] { "ContentSpaceLoading", "ContentSpaceRead", "ContentSpaceLoaded", "Master position stabilized" },
            CustomEvents("ContentSpaceLoading", "ContentSpaceRead", "ContentSpaceLoaded", "Master position stabilized"));

        // The room's bundle scene, the model, the picture and the note are shown.
        Assert.NotNull(SceneManager.GetSceneByName("Room"));
        var crate = space.GetPermanentViewers().Single(v => v.CurrentTitle == "Crate");
        // The placeholder shown while a model loads has to be gone once the real model is in
        // place.
        Assert.Null(crate.GetTransform().Find("Content/ModelViewer(Clone)/" + InterimViewer.PlaceholderName));
        Assert.True(crate.GetRenderers().OfType<MeshRenderer>().Count() >= 2);
        var picture = (ViewerRoot)space.GetPermanentViewers().Single(v => v.CurrentTitle == "Picture");
        Assert.NotNull(Assert.IsType<Talven.Content.Viewers.Flat.ImageViewer>(picture.Viewer)._imagePlane!.Texture);
        var note = space.GetPermanentViewers().Single(v => v.CurrentTitle == "Note");
        Assert.IsType<Talven.Content.Viewers.Flat.TextViewer>(((ViewerRoot)note).Viewer);
        Assert.All(space.GetPermanentViewers(), v => Assert.True(v.MediaReady));
    }

    [Fact]
    public void ViewersSpawnOnePerFrameEnvironmentFirstThenProceduresFirst()
    {
        SignIn(null);
        LoadAndWait(UploadSpace(DemoSpace(UploadEnvironment("Hall"))));

        // Room is the title of the environment viewer, not the name Hall given to its upload. The
        // procedure comes before the other permanent viewers.
        Assert.Equal(new[] { "Room", "Procedure", "Crate", "Picture", "Note" }, Spawned.Select(s => s.Title).ToArray());
        var frames = Spawned.Select(s => s.Frame).ToArray();
        // Frame numbers have to rise strictly, so two viewers spawned in one frame fail the test,
        // while gaps between spawns are allowed.
        for (int i = 1; i < frames.Length; i++) Assert.True(frames[i] > frames[i - 1], "viewer " + i + " spawned in the frame of the one before");
        var records = Spaces.ActiveContentSpace!.GetContentSpaceSetup();
        // Each permanent record ends up with an id as long as a GUID written with hyphens.
        Assert.All(records.PermanentContentViewers, r => Assert.Equal(36, r.UniqueId.Length));
    }

    // The model given the picture's id and the note listed twice, as a hand-edited or older file may have them.
    [Fact]
    public void ItemsThatShareAnIdInTheFileEachLoadUnderAnIdOfTheirOwn()
    {
        SignIn(null);
        var record = DemoSpace(null);
        var items = record.PermanentContentViewers;
        items.Single(v => v.Title == "Crate").UniqueId = "shared";
        items.Single(v => v.Title == "Picture").UniqueId = "shared";
        items.Single(v => v.Title == "Note").UniqueId = "note";
        // The round trip through JSON gives a second Note record as a separate object. It has to
        // come after the id is set, so that the copy carries the same id, and inside it Single
        // still finds only one Note.
        items.Add(ContentSpaceSetup.DecodeFromJson(ContentSpaceSetup.EncodeToJson(record)).PermanentContentViewers.Single(v => v.Title == "Note"));
        LoadAndWait(UploadSpace(record));

        var live = Spaces.ActiveContentSpace!.GetPermanentViewers();
        // The first item with an id keeps it and the later one gets a suffix: Crate stays shared
        // and Picture becomes shared-2, Note stays note and its copy becomes note-2. Sorting makes
        // the check independent of the spawn order.
        Assert.Equal(new[] { "Crate shared", "Note note", "Note note-2", "Picture shared-2" },
            live.Select(v => v.CurrentTitle + " " + v.UniqueID).Where(t => !t.StartsWith("Procedure")).Order().ToArray());
        // Looking up an id has to give the viewer's own object; with a shared id, one of the two
        // viewers could not be found this way.
        Assert.All(live, v => Assert.Same(((ViewerRoot)v).SceneObject, ContentViewerUniqueIdManager.GetGameObjectImmediately(v.UniqueID)));
        Assert.DoesNotContain(Lines, l => l.Text.Contains("Duplicate ID found"));
        // The records have to carry the changed ids too, or the saved space and the live viewers
        // would disagree.
        Assert.Equal(live.Select(v => v.UniqueID).Order(), Spaces.ActiveContentSpace.GetContentSpaceSetup().PermanentContentViewers.Select(r => r.UniqueId).Order());
    }

    /// <summary>
    /// Template and demo tags share one action in the analytics, while the procedure tag has its
    /// own.
    /// </summary>
    [Theory]
    [InlineData("|tvq|templatespace", "LoadTemplateSpace")]
    [InlineData("|tvq|demospace", "LoadTemplateSpace")]
    [InlineData("|tvq|procedurespace", "LoadProcedureSpace")]
    public void ATemplateTagLoadsANewUnsavedCopy(string tag, string action)
    {
        SignIn(null);
        var spaceFile = UploadSpace(DemoSpace(UploadEnvironment("Template")));
        // The tags are set on the record handed to the load, after the upload, next to an ordinary
        // tag that has to survive.
        spaceFile.tags = new List<string> { "kept", tag };
        LoadAndWait(spaceFile);

        // Without an id the loaded space no longer refers to the uploaded template. Only the
        // template tag is removed from the list, and no network space id is set either.
        Assert.Null(Spaces.LoadedSpaceFile!.id);
        Assert.Equal(new[] { "kept" }, Spaces.LoadedSpaceFile.tags);
        Assert.Null(Spaces.NetworkLoadedSpaceId);
        Assert.Contains("LoadingTemplateRoom", Events);
        // Single also checks that exactly one queued event carries the session entry.
        var session = QueuedEvents.OfType<Talven.Backend.Analytics.CustomAnalyticsEvent>().Single(e => e.CustomEntries!.ContainsKey("SessionBrowser"));
        Assert.Equal(action, ((Dictionary<string, object?>)session.CustomEntries!["SessionBrowser"]!)["Action"]);
    }

    [Fact]
    public void ADeletedEnvironmentLoadsTheReplacement()
    {
        var replacement = UploadEnvironment("Replacement");
        SignIn(replacement.id);
        // The id is new and nothing was uploaded under it, so the server has no such file, just as
        // if the environment had been deleted.
        var gone = new BackendFileInfo { id = Guid.NewGuid().ToString(), fileExtension = "findex", originalFileName = "gone.findex" };
        LoadAndWait(UploadSpace(DemoSpace(gone)));

        Assert.False(Spaces.HealthyEnvironment);
        var environment = Environment(Spaces.ActiveContentSpace!)!;
        // The replacement is recognised by the fixed id ReplaceEnvName, while its content still
        // points to the uploaded replacement file.
        Assert.Equal(ContentSpaceManager.ReplaceEnvName, environment.UniqueID);
        Assert.Equal(replacement.id, environment.GetContentSetups()[0].File!.id);
        Assert.NotNull(SceneManager.GetSceneByName("Replacement"));
        Assert.Contains(Texts, t => t == "[Spaces] Injected replacement environment into Content Space Setup");
    }

    [Fact]
    public void ASpaceWithoutEnvironmentViewerGetsTheReplacementInsteadOfFailing()
    {
        var replacement = UploadEnvironment("Fallback");
        SignIn(replacement.id);
        // Passing null leaves the environment viewer out of the record, so there is nothing to
        // repair and the replacement has to be added.
        LoadAndWait(UploadSpace(DemoSpace(null)));

        Assert.False(Spaces.HealthyEnvironment);
        Assert.Equal(ContentSpaceManager.ReplaceEnvName, Environment(Spaces.ActiveContentSpace!)!.UniqueID);
    }

    [Fact]
    public void AnArSpaceOnTheDesktopIsPlacedAtItsFloorOffsetOverTheReplacement()
    {
        var replacement = UploadEnvironment("ArRoom");
        SignIn(replacement.id);
        // This environment is valid and could be loaded, yet for an AR space the replacement takes
        // its place and the Ignored scene must not appear.
        var record = DemoSpace(UploadEnvironment("Ignored"));
        record.IsQuickAR = true;
        record.FloorOffset = 0.3f;
        LoadAndWait(UploadSpace(record));

        var space = Spaces.ActiveContentSpace!;
        Assert.True(space.IsARSpace);
        // The floor offset of 0.3 becomes the height of the space, with no shift to the side and
        // no rotation.
        Assert.Equal(new Vector3(0f, 0.3f, 0f), space.Transform.Position);
        Assert.Equal(Quaternion.Identity, space.Transform.Rotation);
        Assert.Equal(ContentSpaceManager.ReplaceEnvName, Environment(space)!.UniqueID);
        Assert.Null(SceneManager.GetSceneByName("Ignored"));
    }

    [Fact]
    public void CancelDuringALoadReportsUserCancelledAndEndsUnloaded()
    {
        SignIn(null);
        var spaceFile = UploadSpace(DemoSpace(UploadEnvironment("Cancelled")));
        Spaces.LoadContentSpace(spaceFile);
        // The cancel has to hit a load under way, so the test first waits for the Loading state.
        Until(() => Spaces.State.LoadState.Value == LoadState.Loading, 30000);
        Spaces.CancelLoad();
        // These extra frames give steps of the cancelled load time to run, so a space built late
        // or a late loaded event would be caught below.
        Host.Step(120);

        Assert.Contains("ContentSpaceLoadFailed UserCancelled", Events);
        Assert.Equal(LoadState.Unloaded, Spaces.State.LoadState.Value);
        Assert.Null(Spaces.ActiveContentSpace);
        Assert.Empty(EngineObject.FindObjectsByType<ContentSpace>(true));
        Assert.DoesNotContain("ContentSpaceLoaded", Events);
    }

    [Fact]
    public void ANewerLoadMakesTheOlderLoadsStepsDropOutSoOneSpaceIsBuilt()
    {
        SignIn(null);
        var environment = UploadEnvironment("Shared");
        var first = DemoSpace(environment);
        first.Title = "First";
        var second = DemoSpace(environment);
        second.Title = "Second";
        var firstFile = UploadSpace(first, "first.space");
        var secondFile = UploadSpace(second, "second.space");
        // Both files are uploaded beforehand and no frame is stepped between the two calls, so the
        // second load starts while the first is still unfinished.
        Spaces.LoadContentSpace(firstFile);
        Spaces.LoadContentSpace(secondFile);
        Until(() => Spaces.State.LoadState.Value == LoadState.AnchorsSnapped, 30000);
        // The second load is done by now; the extra frames let leftover steps of the first one
        // show up as a second space.
        Host.Step(60);

        var spaces = EngineObject.FindObjectsByType<ContentSpace>(true);
        Assert.Equal("Second", Assert.Single(spaces).Title);
        Assert.Contains(Texts, t => t.StartsWith("[Spaces] ") && t.Contains("dropped out"));
    }

    [Fact]
    public void ClearingUnloadsViewersAndSpaceAndReportsIt()
    {
        SignIn(null);
        LoadAndWait(UploadSpace(DemoSpace(UploadEnvironment("Cleared"))));
        // The scene objects are collected before clearing, because the space can no longer be
        // asked for them afterwards.
        var viewers = Spaces.ActiveContentSpace!.GetPermanentViewers().Select(v => v.GetTransform().SceneObject).ToList();
        // Events of the load are dropped, so the exact list below holds only what the clearing
        // raises. Each state change comes before its matching event.
        Events.Clear();

        Spaces.ClearContentSpace();
        Host.Step(3);

        Assert.Equal(new[] { "State Unloading", "ContentSpaceUnloading", "State Unloaded", "ContentSpaceUnloaded" }, Events.ToArray());
        Assert.All(viewers, v => Assert.True(EngineObject.IsNone(v)));
        Assert.Null(Spaces.CurrentContentSpace);
        Assert.Null(SceneManager.GetSceneByName("Cleared"));
    }

    [Fact]
    public void ATruncatedSpaceFileFailsTheLoadWithoutBuildingASpace()
    {
        SignIn(null);
        // Half of the JSON text is never a complete object, so the decoding fails although the
        // download works. The encoder writes only ASCII, so the conversion to bytes changes
        // nothing.
        var text = ContentSpaceSetup.EncodeToJson(DemoSpace(UploadEnvironment("Truncated")));
        var spaceFile = UploadUnchecked("truncated.space", global::System.Text.Encoding.ASCII.GetBytes(text[..(text.Length / 2)]));

        Spaces.LoadContentSpace(spaceFile);
        Until(() => Events.Contains("ContentSpaceLoadFailed Error"), 30000);
        Host.Step(30);

        Assert.Equal(LoadState.Unloaded, Spaces.State.LoadState.Value);
        Assert.Empty(EngineObject.FindObjectsByType<ContentSpace>(true));
        // The loading event is not raised for a file that cannot be read, so listeners may get a
        // failed event without a loading event before it.
        Assert.DoesNotContain("ContentSpaceLoading", Events);
    }

    [Fact]
    public void TypeNamesInADownloadedEnvironmentIndexChooseNoClass()
    {
        SignIn(null);
        // The bundle goes up first because the index has to contain its id.
        var bundle = Upload("Typed.bundle", EnvironmentBundles.Bundle("Assets/Scenes/Typed.scene"));
        // A hostile index naming a class of ours; read as plain data, only its bundle id counts.
        var index = Upload("Typed.findex", global::System.Text.Encoding.ASCII.GetBytes(
            "{\"$type\":\"Talven.Content.Spaces.ContentSpaceSetup, Talven.App\",\"PCBundleId\":\"" + bundle.id + "\"}"));
        LoadAndWait(UploadSpace(DemoSpace(index)));

        // The environment counts as healthy and its scene is loaded, which shows that the $type
        // entry neither chose a class nor made the read fail.
        Assert.True(Spaces.HealthyEnvironment);
        Assert.False(Spaces.MissingPlatformAdressable);
        Assert.NotNull(SceneManager.GetSceneByName("Typed"));
    }
}
