using Talven.Foundation.Runtime;
using System.Numerics;
using System.Text;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Util;

namespace Talven.Content.Viewers.Flat;

/// <summary>
/// The base of viewers whose content is a JSON file: reads the loading queue's cached copy off the main thread,
/// unpacks and validates it in the subclass and reports exactly one outcome, a failure too.
/// </summary>
public abstract class GenericJsonViewer : Component, IViewer
{
    public TextRenderer? text;
    protected BackendFileInfo? fileInfo;
    protected string? fileName;
    protected Transform? contentParent;
    protected ViewerRoot? viewerRoot;
    private Bounds? _bounds;

    public BackendFileInfo? FileInfo => fileInfo;
    public BoxCollider? ContentCollider => null;
    public int Layer => SceneObject.Layer;

    public bool contentShown
    {
        get => SceneObject.ActiveSelf;
        set => SceneObject.SetActive(value);
    }

    public virtual void Setup(Transform contentParent, IContentViewer viewerRoot, ContentSetup contentSetup, out TalvenHttpError? setupError)
    {
        this.viewerRoot = viewerRoot as ViewerRoot;
        fileInfo = contentSetup.File;
        fileName = fileInfo?.GetDisplayTitle();
        if (text is not null) text.Text = fileName ?? "";
        setupError = null;
        this.contentParent = contentParent;
    }

    public void LoadContent(ContentSetup setup, Action contentLoadedSuccessfully, Action<TalvenHttpError> contentLoadError)
        => TaskFailures.Run(async () =>
    {
        Log.Info("[Viewers] GenericJsonViewer LoadContent ");
        (bool Success, TalvenHttpError? Error) result;
        try
        {
            var bytes = await ReadCachedCopy(setup);
            await UnpackJson(Encoding.UTF8.GetString(bytes));
            result = await ContentLoaded();
        }
        catch (Exception e)
        {
            // A read, decode or unpack failure is the item's failure: the frame shows it instead of loading forever.
            Log.Exception(e, SceneObject);
            result = (false, new TalvenHttpError(TalvenErrorStatus.CouldNotReadFile, e.Message));
        }
        if (IsDestroyed) return;
        if (setup.HasNestedContent) NestedContentDone();
        if (result.Success && result.Error is null) contentLoadedSuccessfully();
        else contentLoadError(result.Error!);
    }, "[Content]", "GenericJsonViewer.LoadContent");

    /// <summary>
    /// The loading queue keeps this item's memory and progress open for the content it nests; the items a
    /// procedure places are not loaded through this viewer yet, so its nested content is done with its own file.
    /// </summary>
    protected virtual void NestedContentDone() => ContentSpaceManager.ExistingInstance?.Loader?.ReleaseReservedMemory(this);

    /// <summary>The cached file's bytes; an entry not saved yet has its bytes in memory or none.</summary>
    private static async Task<byte[]> ReadCachedCopy(ContentSetup setup)
    {
        if (setup.CachePath is { } path) return await File.ReadAllBytesAsync(path).ConfigureAwait(true);
        return setup.UnsavedBytes ?? Array.Empty<byte>();
    }

    protected virtual Task UnpackJson(string jsonStr) => Task.CompletedTask;

    protected virtual Task<(bool Success, TalvenHttpError? Error)> ContentLoaded() => Task.FromResult<(bool, TalvenHttpError?)>((true, null));

    public abstract ContentViewerSetup GetSpecificContentViewerSetup();

    /// <summary>The edit menu's lock button asks the viewer, which may lock through its own rules.</summary>
    public abstract void RequestSetToggleLock(bool locked);

    /// <summary>The renderers' box on first ask, kept for the viewer's lifetime.</summary>
    public virtual Vector3 GetContentSize()
    {
        _bounds ??= SceneObject.GetMaxBounds(false);
        return _bounds.Value.Size;
    }

    public Vector3 GetBoundsSize() => GetContentSize();
    public virtual bool Is3DViewer() => false;
    public bool HasBackfacingBackground() => false;
    public bool IsDrawable() => false;

    public void UpdateViewerStates()
    {
    }

    public virtual void DestroyViewer()
    {
    }

    public void ValidateAgainstEnvironment()
    {
    }
}
