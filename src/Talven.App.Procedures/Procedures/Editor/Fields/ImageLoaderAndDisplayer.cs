/*
 * Loads a picture asynchronously into a RawImage and owns the texture it shows. SetImageToPath
 * decides between clearing, loading and leaving things alone, by comparing the path and the file's
 * write time with the remembered ones. Each load has its own cancellation source, and the one in
 * _lastLoadTokenSource marks the latest, so an overtaken load discards its result. Disabling the
 * component clears the picture and the path, so the owner has to set the path again.
 */
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.Editor;

/// <summary>
/// Shows one picture file in a row: loads it with a spinner, fits the picture's aspect ratio, reloads a file
/// overwritten since, remembers a missing file and frees each picture it replaces.
/// </summary>
public class ImageLoaderAndDisplayer : Component
{
    [SerializeField] internal RawImage? _imageHolder;
    [SerializeField] internal AspectRatioFitter? _aspectRatioFitter;
    [SerializeField] internal SceneObject? _loadingSpinner;

    private CancellationTokenSource? _lastLoadTokenSource;
    private string? _imagePath;
    private DateTime _imageLastWriteTime;
    private bool _imageMissing;

    public Texture? ShownTexture => _imageHolder is { Enabled: true } holder ? holder.Texture : null;

    public bool IsMissing => _imageMissing;

    public bool IsLoading => _lastLoadTokenSource is not null;

    /// <summary>The last load started, for callers that wait for it.</summary>
    public Task LastLoad { get; private set; } = Task.CompletedTask;

    protected override void OnDisable() => UnloadAndClear();

    public void SetImageToPath(string? path)
    {
        bool isNew = path != _imagePath;
        _imagePath = path;
        if (string.IsNullOrEmpty(path))
        {
            UnloadAndClear();
            return;
        }
        if (!File.Exists(path))
        {
            // Clearing resets the missing flag, so it is set afterwards. Clearing also forgets the
            // path, so asking for it again counts as new and loads once the file exists.
            UnloadAndClear();
            _imageMissing = true;
            return;
        }
        if (isNew)
        {
            // Remembered now, so that asking again for the same unchanged file lets the running load finish.
            _imageLastWriteTime = File.GetLastWriteTimeUtc(path);
            StartLoadAndShow(path);
            return;
        }
        var written = File.GetLastWriteTimeUtc(path);
        if (written != _imageLastWriteTime)
        {
            _imageLastWriteTime = written;
            StartLoadAndShow(path);
        }
        else
        {
            _loadingSpinner?.SetActive(false);
        }
    }

    /// <summary>Shows the spinner for a picture still being made, unless one is shown or the file is known to be missing.</summary>
    public void BeginLoading()
    {
        if (ShownTexture is not null || _imageMissing) return;
        // Forgetting the path and time makes the next SetImageToPath load the file even if its
        // path is the same as before.
        _imagePath = null;
        _imageLastWriteTime = default;
        _loadingSpinner?.SetActive(true);
    }

    public void UnloadAndClear()
    {
        // The load is stopped first, so one that finishes later destroys its texture instead of
        // showing it after the clear.
        StopPreviousLoad();
        _imagePath = null;
        _imageMissing = false;
        _loadingSpinner?.SetActive(false);
        if (_imageHolder?.Texture is { } texture)
        {
            _imageHolder.Texture = null;
            EngineObject.Destroy(texture);
            _imageHolder.Enabled = false;
        }
    }

    public void StopPreviousLoad()
    {
        _lastLoadTokenSource?.Cancel();
        _lastLoadTokenSource = null;
    }

    public void StartLoadAndShow(string? path) => LastLoad = LoadAndShow(path);

    private async Task LoadAndShow(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        StopPreviousLoad();
        _loadingSpinner?.SetActive(true);
        var source = new CancellationTokenSource();
        _lastLoadTokenSource = source;
        (bool success, Texture2D? texture) result;
        try
        {
            result = await LoaderUtilities.LoadImageAsync(path, source.Token, null, false, false);
        }
        catch (Exception e)
        {
            // An exception counts as a failed load, so the checks below still run and the spinner
            // is still stopped.
            Log.Exception(e);
            result = (false, null);
        }
        // If B starts while A loads, A's source is cancelled and the field holds B's. A then
        // destroys its own texture and leaves the spinner to B.
        if (source.IsCancellationRequested || !ReferenceEquals(_lastLoadTokenSource, source))
        {
            if (result.texture is not null) EngineObject.Destroy(result.texture);
            return;
        }
        _lastLoadTokenSource = null;
        _loadingSpinner?.SetActive(false);
        if (result.success && result.texture is { } loaded && _imageHolder is not null)
        {
            // The old picture stays visible until the new one is ready, and is destroyed here
            // because nothing else frees it.
            if (_imageHolder.Texture is { } previous && !ReferenceEquals(previous, loaded)) EngineObject.Destroy(previous);
            _imageHolder.Enabled = true;
            _imageHolder.Texture = loaded;
            // A 1600 by 800 picture gives 2. The height check avoids a division by zero.
            if (_aspectRatioFitter is not null && loaded.Height > 0) _aspectRatioFitter.AspectRatio = (float)loaded.Width / loaded.Height;
        }
        else
        {
            // A texture returned with a failure is freed too. The picture shown before stays in
            // place.
            if (result.texture is not null) EngineObject.Destroy(result.texture);
            SetErrorState("Failed to load " + Path.GetFileName(path));
        }
    }

    public void SetErrorState(string message) => Log.Error("[Editor] " + message);
}
