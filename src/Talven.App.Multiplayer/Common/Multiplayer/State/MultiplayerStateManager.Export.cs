using System.Reflection;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.Foundation.Serialization;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Common.Multiplayer;

// The space state a joiner receives: the live record, with its unsaved sub-files saved first.
public abstract partial class MultiplayerStateManager
{
    private CancellationTokenSource? _exportCancellation;

    /// <summary>Completes when the export's code is compiled and its record types worked out (see <see cref="PrepareExport"/>).</summary>
    internal Task ExportPrepared { get; private set; } = Task.CompletedTask;

    /// <summary>Awaited before an export's record is written: lets a test hold a write in flight.</summary>
    internal Func<Task>? BeforeWrite { get; set; }

    public void ExportContentSpaceState(Action<byte[]?>? onCompressedJsonDataReady, Action<byte[]>? onUncompressedJsonDataReady, Action<List<object>>? onError)
    {
        var manager = ContentSpaceManager.ExistingInstance;
        var record = CurrentRecord(manager);
        if (record is null)
        {
            Log.Error("[State] No current content space");
            onCompressedJsonDataReady?.Invoke(null);
            return;
        }
        var tracker = new ProgressTracker(null);
        var saver = _contentSaver ?? manager?.ContentSaver;
        if (saver is null) Log.Warning("[State] no content saver: the space state is exported without saving its sub-files");
        // Saving starts first: a tracker with nothing tracked yet would report completion at once.
        else saver.SaveUnsavedSubFiles(record, tracker, true);
        tracker.CallbackWhenComplete((done, failures) =>
        {
            if (failures.Count > 0)
            {
                onError?.Invoke(failures);
                return;
            }
            DeliverSpaceState(record, onCompressedJsonDataReady, onUncompressedJsonDataReady, onError).Forget("[Multiplayer]", "MultiplayerStateManager.DeliverSpaceState");
        });
    }

    // Encodes off the main thread; the callbacks run on the main thread, in the order the export promises.
    private async Task DeliverSpaceState(ContentSpaceSetup record, Action<byte[]?>? onCompressed, Action<byte[]>? onUncompressed,
        Action<List<object>>? onError)
    {
        var token = ExportCancellation;
        SpaceStateBytes bytes;
        try
        {
            if (BeforeWrite is { } hold) await hold().ConfigureAwait(true);
            bytes = await EncodeSpaceStateAsync(record, onUncompressed is not null, onCompressed is not null).ConfigureAwait(true);
            // The hub went while the pool wrote: nobody is left to hand the bytes to.
            token.ThrowIfCancellationRequested();
        }
        catch (OperationCanceledException)
        {
            Log.Warning("[State] the space state export was cancelled");
            onError?.Invoke(new List<object> { "The export was cancelled" });
            return;
        }
        catch (Exception e)
        {
            Log.Error("[State] the space state could not be encoded: " + e.Message);
            onError?.Invoke(new List<object> { e.Message });
            return;
        }
        if (EngineLoop.IsMainThread) Hand(bytes);
        else EngineLoop.Post(() => Hand(bytes));

        void Hand(SpaceStateBytes done)
        {
            onUncompressed?.Invoke(done.Literal!);
            onCompressed?.Invoke(done.Compressed!);
        }
    }

    /// <summary>
    /// The record's JSON as a string literal and/or compressed, written on a pool thread from a copy taken now (on the
    /// calling thread): the live viewers go on changing meanwhile, and writing a file record escapes its names in place.
    /// The task completes on the caller's context.
    /// </summary>
    protected async Task<SpaceStateBytes> EncodeSpaceStateAsync(ContentSpaceSetup record, bool literal, bool compressed)
    {
        var token = ExportCancellation;
        ContentSpaceSetup snapshot;
        try
        {
            snapshot = RecordCopier.Copy(record);
        }
        catch (NotSupportedException e)
        {
            Log.Warning("[State] the space state is written on the main thread: " + e.Message);
            return SpaceStateBytes.Encode(record, literal, compressed, token);
        }
        return await Task.Run(() => SpaceStateBytes.Encode(snapshot, literal, compressed, token), token);
    }

    // The first answer would otherwise work out how to copy and write the record types, and compile the hub's,
    // gathering, saver's and room-send code, while its frame waits: all of that happens here on a pool thread.
    protected void PrepareExport()
    {
        var token = ExportCancellation;
        var hubTypes = new List<Type>();
        for (var type = GetType(); type is not null && type != typeof(MultiplayerStateManager).BaseType; type = type.BaseType) hubTypes.Add(type);
        ExportPrepared = Task.Run(async () =>
        {
            try
            {
                var types = ContentSpaceSetup.RestrictedJsonTypes.Values;
                RecordCopier.Prepare(types.Append(typeof(ContentSpaceSetup)));
                var sample = new ContentSpaceSetup();
                foreach (var type in types.Where(t => !t.IsAbstract && typeof(ContentViewerSetup).IsAssignableFrom(t)))
                {
                    var viewer = (ContentViewerSetup)Activator.CreateInstance(type)!;
                    viewer.ContentSetups.Add(new ContentSetup(new BackendFileInfo { tags = [""] }));
                    sample.PermanentContentViewers.Add(viewer);
                }
                CodePreparer.PrepareTypes(hubTypes.Concat(ExportCodeTypes()), token);
                CodePreparer.PrepareMethods(ViewerRecordMethods());
                // The export's own path on the sample: copy, write, literal, deflate.
                await EncodeSpaceStateAsync(sample, true, true).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e)
            {
                Log.Warning("[State] could not prepare the space state export: " + e.Message);
            }
        }, token);
    }

    // What the master runs on the main thread while it answers: gathering the record, saving sub-files, sending.
    private static IEnumerable<Type> ExportCodeTypes() =>
    [
        typeof(ContentSpace), typeof(ContentSaver), typeof(ProgressTracker), typeof(Dictionary<string, float>), typeof(Transform), typeof(Mathx),
        typeof(ContentInfoPanelUI), typeof(RemoteCallInfo), typeof(NetworkMessageManager), typeof(StorageManager), typeof(SpaceStateBytes),
        .. AppAssemblies.Seeing(typeof(CommonViewerRoot)).SelectMany(AppAssemblies.TypesOf).Where(t => typeof(CommonViewerRoot).IsAssignableFrom(t)),
    ];

    // Each viewer kind's part of its frame's record.
    private static IEnumerable<MethodBase> ViewerRecordMethods() =>
        AppAssemblies.Seeing(typeof(IViewer)).SelectMany(AppAssemblies.TypesOf)
            .Where(t => t is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false } && typeof(IViewer).IsAssignableFrom(t))
            .SelectMany(t => t.GetInterfaceMap(typeof(IViewer)).TargetMethods);

    private CancellationToken ExportCancellation => (_exportCancellation ??= new CancellationTokenSource()).Token;

    private void CancelExports()
    {
        _exportCancellation?.Cancel();
        _exportCancellation = null;
    }

    private static bool HasRecord(ContentSpaceManager? manager) =>
        manager?.ActiveContentSpace is { } active && active || manager?.CurrentContentSpace is { } current && current && current.GetLoadedSetup() is not null;

    // The active space's live record, else the record the current space holds.
    private static ContentSpaceSetup? CurrentRecord(ContentSpaceManager? manager)
    {
        if (manager?.ActiveContentSpace is { } active && active) return active.GetContentSpaceSetup();
        if (manager?.CurrentContentSpace is { } current && current) return current.GetLoadedSetup();
        return null;
    }

    /// <summary>The uncompressed export: the UTF-8 bytes of the record's JSON as a JSON string literal.</summary>
    public Task<byte[]> ExportContentSpaceState()
    {
        if (!HasRecord(ContentSpaceManager.ExistingInstance))
        {
            Log.Error("[State] No current content space");
            return Task.FromException<byte[]>(new InvalidOperationException("No current content space"));
        }
        var done = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        ExportContentSpaceState(null, bytes => done.TrySetResult(bytes), failures =>
            done.TrySetException(failures.Select(f => new InvalidOperationException(FailureText(f)))));
        return done.Task;
    }

    private static string FailureText(object failure) => failure is TalvenHttpError e ? e.ErrorText ?? e.ToString() : failure.ToString() ?? "";
}
