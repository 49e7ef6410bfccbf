using Talven.Backend.Http;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.Common.Multiplayer;

// The space state a joiner receives: the live record, with its unsaved sub-files saved first.
public abstract partial class MultiplayerStateManager
{
    public void ExportContentSpaceState(Action<byte[]?>? onCompressedJsonDataReady, Action<byte[]>? onUncompressedJsonDataReady, Action<List<object>>? onError)
    {
        var manager = ContentSpaceManager.ExistingInstance;
        var record = CurrentRecord(manager);
        if (record is null)
        {
            Log.Error("No current content space");
            onCompressedJsonDataReady?.Invoke(null);
            return;
        }
        var tracker = new ProgressTracker(null);
        tracker.CallbackWhenComplete((_, failures) =>
        {
            if (failures.Count > 0)
            {
                onError?.Invoke(failures);
                return;
            }
            string json = EncodeSpaceState(record);
            onUncompressedJsonDataReady?.Invoke(JsonHelper.ToJsonBytes(json));
            onCompressedJsonDataReady?.Invoke(CompressionUtil.Compress(json));
        });
        var saver = _contentSaver ?? manager?.ContentSaver;
        if (saver is null) Log.Warning("[State] no content saver: the space state is exported without saving its sub-files");
        else saver.SaveUnsavedSubFiles(record, tracker, true);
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
            Log.Error("No current content space");
            return Task.FromException<byte[]>(new InvalidOperationException("No current content space"));
        }
        var done = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        ExportContentSpaceState(null, bytes => done.TrySetResult(bytes), failures =>
            done.TrySetException(failures.Select(f => new InvalidOperationException(FailureText(f)))));
        return done.Task;
    }

    // The space file's own form, so the joiner reads it through the same allow-list of record types.
    protected static string EncodeSpaceState(ContentSpaceSetup record) => ContentSpaceSetup.EncodeToJson(record);

    private static string FailureText(object failure) => failure is TalvenHttpError e ? e.ErrorText ?? e.ToString() : failure.ToString() ?? "";
}
