/*
 * Exercises NetworkStateManager's export of the active space: unsaved entries are saved, the
 * record is encoded off the main thread, and the result comes back as a JSON string literal and as
 * compressed bytes, or as errors. Saver parks the saves until a test calls Finish, which decides
 * when and how an export goes on. Export writes each callback into _calls together with the kind
 * of thread it ran on. Tests run frames through Host until the expected entries are there, then
 * compare the list.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Common.Multiplayer;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Tests.Content.Spaces;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Multiplayer.State;

/// <summary>The master's export of its live space: sub-files saved first, written off the main thread, handed back on it.</summary>
public sealed class SpaceStateExportTests : RuntimeTestBase
{
    private readonly ContentSpaceManager _spaces;
    private readonly ContentViewerSpawner _spawner;
    private readonly NetworkStateManager _hub;
    private readonly Saver _saver = new();
    private readonly List<string> _calls = new();
    /// <summary>
    /// Captured while the test object is built; OnMain compares the thread of each callback with
    /// it.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    // Tracks one temporary save per unsaved entry and finishes it when the test says so.
    private sealed class Saver : IContentSaver
    {
        public readonly List<(ContentSetup Entry, ProgressTracker Tracker, string Name)> Pending = new();

        /// <summary>
        /// Only registers the work. Entries that already have a TempCacheURI are skipped, so a
        /// space of saved notes leaves the tracker nothing to wait for and its export goes on
        /// without Finish.
        /// </summary>
        public void SaveUnsavedSubFiles(ContentSpaceSetup space, ProgressTracker tracker, bool tempSave)
        {
            foreach (var viewer in space.PermanentContentViewers)
            foreach (var entry in viewer.ContentSetups)
            {
                if (entry.TempCacheURI is not null) continue;
                var name = Guid.NewGuid().ToString("D");
                tracker.TrackObject(name);
                Pending.Add((entry, tracker, name));
            }
        }

        /// <summary>
        /// Ends every parked save, either all with the given failure or all with success. A failed
        /// entry keeps its missing address.
        /// </summary>
        public void Finish(string? failure = null)
        {
            foreach (var (entry, tracker, name) in Pending)
            {
                if (failure is not null)
                {
                    tracker.SetFailure(name, new TalvenHttpError(500, failure, false));
                    continue;
                }
                // Address and revision are set before progress is reported, because the report may
                // let the export read the record at once.
                entry.TempCacheURI = "temp/" + name;
                entry.TempCacheRevision = 1;
                tracker.SetProgress(name, true, 1f);
            }
            // Emptied so that a later Finish cannot report the same saves a second time.
            Pending.Clear();
        }

        /// <summary>
        /// The export is expected to use SaveUnsavedSubFiles alone; the other saver methods throw,
        /// so a test that strays into them fails.
        /// </summary>
        public void SaveContentSpace(ContentSpaceSetup s, BackendFileInfo? f, Action<BackendFileInfo?> d, byte[]? t, byte[]? p, Action<TalvenHttpError> e,
            Action<float>? g, List<string>? a = null) => throw new NotSupportedException();

        public void SaveNewContent(byte[] b, byte[]? t, byte[]? p, string n, List<string>? g, List<string>? l, Action<BackendFileInfo?> r,
            Action<TalvenHttpError> e, Action<float>? o, CustomMetaData? m) => throw new NotSupportedException();

        public void SaveWorldMap(byte[] b, string n, CustomMetaData? c, BackendFileInfo? f, Action<BackendFileInfo?> d, Action<TalvenHttpError> e,
            Action<float>? p) => throw new NotSupportedException();
    }

    public SpaceStateExportTests()
    {
        _ = new SpaceHolders();
        var system = ContentSystemAssets.Create(false);
        _spawner = system.GetComponent<ContentViewerSpawner>()!;
        _spaces = system.GetComponent<ContentSpaceManager>()!;
        _spaces.Init();
        _spaces.CreateContentSpace("Halle", null);
        _hub = new SceneObject("Hub").AddComponent<NetworkStateManager>();
        // From here on the hub's sub-file saves land in _saver.
        _hub.OnContentSystemInitialized(null!, _saver);
        Host.Step();
    }

    /// <summary>
    /// Spawns a text note and adds it to the active space as a permanent viewer. The unsaved flag
    /// decides only whether its entry lacks a TempCacheURI, which is what Saver looks at: "n2"
    /// saved gets "temp/saved-n2" and is never parked.
    /// </summary>
    private IContentViewer Note(string id, string text, bool unsaved)
    {
        var record = new TextViewerSetup { Title = "Notiz " + id, UniqueId = id, TextContent = text, Position = new Vector3(1f, 2f, 3f) };
        var entry = new ContentSetup(ContentSpaceManager.GetUnsavedFileInfo("text"));
        if (!unsaved) entry.TempCacheURI = "temp/saved-" + id;
        record.ContentSetups.Add(entry);
        var space = _spaces.ActiveContentSpace!;
        var viewer = _spawner.SpawnContentViewerFromSetup(record, space.GetPermanentViewersParent(), space, true)!.GetComponent<IContentViewer>()!;
        space.AddContentViewer(viewer, ViewerCategory.Permanent, false);
        Host.Step();
        return viewer;
    }

    /// <summary>
    /// Brings both forms back to plain JSON so they can be compared: the compressed one is unpacked
    /// and loses a leading byte order mark, the literal one is parsed as a JSON string. Each entry
    /// reads form, thread, content, as in "literal main {...".
    /// </summary>
    private void Export() => _hub.ExportContentSpaceState(
        bytes => _calls.Add("compressed " + OnMain() + " " + CompressionUtil.Decompress(bytes!).TrimStart('\uFEFF')),
        bytes => _calls.Add("literal " + OnMain() + " " + JsonHelper.FromJsonBytes<string>(bytes)),
        failures => _calls.Add("error " + OnMain() + " " + string.Join(", ", failures.Select(f => (f as TalvenHttpError)?.ErrorText ?? f.ToString()))));

    private string OnMain() => Environment.CurrentManagedThreadId == _mainThread ? "main" : "pool";

    /// <summary>
    /// Cuts at the first brace, which works because the form and thread words before it contain
    /// none.
    /// </summary>
    private static ContentSpaceSetup Read(string call) => ContentSpaceSetup.DecodeFromJson(call[call.IndexOf('{')..]);

    [Fact]
    public void The_hub_prepares_its_export_when_it_starts_and_the_first_export_is_unchanged()
    {
        Host.Wait(_hub.ExportPrepared, 60_000);
        // Preparation may fail quietly as far as the awaited task shows, so the log is checked
        // too: "prepare" may occur in plain Log lines only.
        Assert.DoesNotContain(Lines, l => l.Type != LogType.Log && l.Text.Contains("prepare", StringComparison.Ordinal));

        Note("n1", "eins", false);
        Export();
        // The record as it stood when the export took it: the note's panel may still settle its size afterwards.
        var expected = ContentSpaceSetup.EncodeToJson(_spaces.ActiveContentSpace!.GetContentSpaceSetup());
        Host.RunUntil(() => _calls.Count == 2);
        Assert.Equal("literal main " + expected, _calls[0]);
    }

    [Fact]
    public void Both_forms_arrive_on_the_main_thread_literal_first_and_hold_the_same_record()
    {
        // Umlauts, a dash and a check mark lie outside ASCII, so a wrong encoding on either path
        // would change the text.
        Note("n1", "Grüße – ✓", false);
        Export();
        Host.RunUntil(() => _calls.Count == 2);

        Assert.StartsWith("literal main {", _calls[0]);
        Assert.StartsWith("compressed main {", _calls[1]);
        // The prefixes differ in length, so each is cut by its own before the records are
        // compared.
        Assert.Equal(_calls[0]["literal main ".Length..], _calls[1]["compressed main ".Length..]);
        var note = (TextViewerSetup)Assert.Single(Read(_calls[0]).PermanentContentViewers);
        Assert.Equal(("n1", "Grüße – ✓"), (note.UniqueId, note.TextContent));
    }

    [Fact]
    public void The_export_waits_for_the_sub_file_saves_and_writes_their_addresses()
    {
        Note("n1", "eins", true);
        Note("n2", "zwei", false);
        Export();
        Host.Step(5);
        Assert.Empty(_calls);
        // Only n1 is parked, as n2 already has an address; that one open save is enough to hold
        // back the whole export.
        Assert.Single(_saver.Pending);

        _saver.Finish();
        Host.RunUntil(() => _calls.Count == 2);
        // Viewers come in the order they were added: n1 with the address Finish gave it, n2 with
        // its old one untouched.
        var uris = Read(_calls[0]).PermanentContentViewers.Select(v => v.ContentSetups[0].TempCacheURI).ToArray();
        Assert.StartsWith("temp/", uris[0]);
        Assert.Equal("temp/saved-n2", uris[1]);
    }

    [Fact]
    public void A_failed_sub_file_save_calls_only_the_error_callback_and_fails_the_awaitable_form()
    {
        Note("n1", "eins", true);
        Export();
        // A second export starts before Finish, so the same failure has to reach both the error
        // callback and the awaited task.
        var awaited = _hub.ExportContentSpaceState();
        _saver.Finish("disk full");
        Host.RunUntil(() => _calls.Count > 0 && awaited.IsCompleted, 600, "the failed export's answer");
        // Further frames give a wrongly sent success callback time to show up before the list is
        // compared.
        Host.Step(5);

        Assert.Equal(["error main disk full"], _calls);
        var failure = Assert.ThrowsAny<Exception>(() => Host.Wait(awaited));
        Assert.Contains("disk full", failure.ToString());
    }

    [Fact]
    public void Changes_after_the_export_began_are_not_in_the_bytes()
    {
        var viewer = Note("n1", "vorher", false);
        Export();
        // The record is taken when the saves are done (at once here); the viewer moves on while the pool writes.
        viewer.GetTransform().LocalPosition = new Vector3(9f, 9f, 9f);
        viewer.SetCurrentTitle("nachher", false);
        Host.RunUntil(() => _calls.Count == 2);

        // The result must hold what Note put in, the title "Notiz n1" and position (1, 2, 3), and
        // not "nachher" and (9, 9, 9).
        var sent = Read(_calls[0]).PermanentContentViewers[0];
        Assert.Equal(("Notiz n1", new Vector3(1f, 2f, 3f)), (sent.Title, sent.Position));
    }

    [Fact]
    public void A_hub_destroyed_while_the_pool_writes_hands_nothing_over_and_the_awaitable_form_fails()
    {
        Note("n1", "eins", false);
        // Both writes stay in flight until the hub is gone: a fast pool would otherwise finish them first.
        var writing = new TaskCompletionSource();
        // Has to be set before the exports start, since it is what holds their writes back until
        // SetResult.
        _hub.BeforeWrite = () => writing.Task;
        var awaited = _hub.ExportContentSpaceState();
        Export();
        // Destroyed while both writes are held; only afterwards are they released, so they always
        // finish for a hub that is gone.
        EngineObject.DestroyImmediate(_hub.SceneObject);
        writing.SetResult();
        // The writes end on the pool; wait for their answer, then a few frames for anything that would follow it.
        Host.RunUntil(() => _calls.Count > 0 && awaited.IsCompleted, 600, "the cancelled export's answer");
        Host.Step(5);

        // Exactly one entry: the cancellation arrives as an error on the main thread, and neither
        // form of the bytes is handed over.
        Assert.Equal(["error main The export was cancelled"], _calls);
        var failure = Assert.ThrowsAny<Exception>(() => Host.Wait(awaited));
        Assert.Contains("cancelled", failure.ToString());
    }
}
