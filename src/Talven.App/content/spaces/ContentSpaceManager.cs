using System.Numerics;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Content.Spaces;

/// <summary>
/// The one place that knows which content space is loaded. Here only what loading and the shared UI need:
/// the state, the loader, memory errors, the count of loading models, the pending alignment pose and the
/// event that a space load failed or was abandoned.
/// </summary>
public class ContentSpaceManager : MonoSingleton<ContentSpaceManager>
{
    /// <summary>A pose to align the next AR space to.</summary>
    public class AlignmentPose
    {
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public float HeightFromFloor;
    }

    private readonly List<Component> _modelLoadingMap = new();

    public Action<MemoryError>? OnMemoryError;

    public LoadingSystem? Loader;

    /// <summary>The content system's backend client (the browsers' thumbnail loaders use it).</summary>
    public Talven.Content.Storage.StorageManager? storageManager;

    public ContentSpaceManagerState State { get; private set; } = null!;

    public AlignmentPose? SpaceAlignmentPose { get; set; }

    protected override void Awake()
    {
        State = new ContentSpaceManagerState();
        State.Publish(true);
    }

    protected override void OnDestroy()
    {
        State?.UnPublish();
        base.OnDestroy();
    }

    public void RegisterModelLoading(Component modelViewer)
    {
        if (!_modelLoadingMap.Contains(modelViewer)) _modelLoadingMap.Add(modelViewer);
    }

    public void UnregisterModelLoading(Component modelViewer) => _modelLoadingMap.Remove(modelViewer);

    public int GetCurrentlyLoadingModelCount() => _modelLoadingMap.Count;

    public void MemoryErrorInvoked(MemoryError memoryError)
    {
        OnMemoryError?.Invoke(memoryError);
        MemoryUtil.LogMemoryErrorAnalytics(memoryError);
        Log.Warning("Memory error: " + (memoryError.FileInfo is { } file ? FileUtilities.GetFileType(file.fileExtension).ToString() : "<unknown file type>"));
    }

    /// <summary>The record of content that has no backend file of its own yet.</summary>
    public static BackendFileInfo GetUnsavedFileInfo(string extension) => new()
    {
        id = ContentSetup.UnsavedViewerId,
        fileName = "NoContent",
        originalFileName = "NoContent." + extension,
        fileExtension = extension,
    };

    public enum ContentSpaceLoadFailedReason
    {
        UserCancelled = 0,
        Error = 1,
    }

    public event Action<ContentSpaceLoadFailedReason, string, string>? ContentSpaceLoadFailed;

    /// <summary>Tells every listener that a load failed (reason, title, message).</summary>
    public void RaiseContentSpaceLoadFailed(ContentSpaceLoadFailedReason reason, string title, string message) =>
        ContentSpaceLoadFailed?.Invoke(reason, title, message);
}
