using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>
/// Captures a procedure's picture: an overlay marks the area, then the camera is rendered so that the marked area is
/// the target size, the centre is cropped and written as a JPEG.
/// </summary>
public class ThumbnailCreator : Component, IThumbnailCapture
{
    public const string Topic = "ThumbnailCreator: ";

    [SerializeField] internal SceneObject? _thumbnailCaptureTemplate;
    private ThumbnailCaptureScreen? _thumbnailCaptureScreen;
    private string _destinationFilePath = "";
    private Action? _onCompleteCallback, _onCancelCallback;
    private Action<Exception>? _onErrorCallback;
    private (int Width, int Height) _canvasSize, _previewSize, _scaledCanvasSize;

    /// <summary>The camera rendered into the picture; the caller sets it before each capture.</summary>
    public Camera? ThumbnailCamera { get; set; }

    public (int Width, int Height) ThumbnailTargetSize { get; set; } = (667, 375);

    public ThumbnailCaptureScreen? CaptureScreen => _thumbnailCaptureScreen;

    public (int Width, int Height) ScaledCanvasSize => _scaledCanvasSize;

    /// <summary>The running capture after Capture was pressed, for callers that wait for it.</summary>
    public Task? PendingCapture { get; private set; }

    public void StartThumbnailCapture(string destinationFilePath, Action? onComplete, Action? onCancel, Action<Exception>? onError = null)
    {
        (_destinationFilePath, _onCompleteCallback, _onCancelCallback, _onErrorCallback) = (destinationFilePath, onComplete, onCancel, onError);
        if (_thumbnailCaptureTemplate is null) throw new InvalidOperationException(Topic + "no capture overlay template");
        var overlay = Instantiate(_thumbnailCaptureTemplate, Transform);
        overlay.SetActive(true);
        _thumbnailCaptureScreen = overlay.GetComponent<ThumbnailCaptureScreen>()
            ?? throw new InvalidOperationException(Topic + "the capture overlay has no capture screen");
        _thumbnailCaptureScreen.CaptureClicked += ThumbnailCaptureHandler;
        _thumbnailCaptureScreen.CancelClicked += OnCancelClicked;
        Measure();
    }

    public void CreateThumbnail(string destinationFilePath, Action? onComplete, Action? onCancel)
    {
        ThumbnailCamera = Camera.Main;
        StartThumbnailCapture(destinationFilePath, onComplete, onCancel);
    }

    protected override void Update()
    {
        if (_thumbnailCaptureScreen is not null) Measure();
    }

    private void Measure()
    {
        var screen = _thumbnailCaptureScreen!;
        _canvasSize = screen.GetCanvasSize();
        _previewSize = screen.GetPreviewSize();
        var target = ThumbnailTargetSize;
        if (_previewSize.Height <= 0 || _canvasSize.Height <= 0)
        {
            _scaledCanvasSize = (0, 0);
            screen.SetCaptureButtonInteractable(false);
            return;
        }
        int height = (int)((double)target.Height * _canvasSize.Height / _previewSize.Height);
        int width = (int)((double)_canvasSize.Width * height / _canvasSize.Height);
        _scaledCanvasSize = (width, height);
        screen.SetCaptureButtonInteractable(width >= target.Width && height >= target.Height);
    }

    private void ThumbnailCaptureHandler()
    {
        Cleanup();
        PendingCapture = CaptureAndReport();
    }

    // A failed capture would otherwise leave its caller waiting with the windows hidden.
    private async Task CaptureAndReport()
    {
        try
        {
            await CaptureThumbnail();
        }
        catch (Exception e)
        {
            Log.Error("[Thumbnail] " + Topic + "capture failed: " + e.Message);
            _onErrorCallback?.Invoke(e);
        }
    }

    private void OnCancelClicked()
    {
        Cleanup();
        _onCancelCallback?.Invoke();
    }

    /// <summary>Renders, crops and writes the picture, then calls the completion; an error ends the task and calls nothing.</summary>
    public async Task CaptureThumbnail()
    {
        Log.Info(Topic + "Creating thumbnail...");
        var camera = ThumbnailCamera ?? throw new InvalidOperationException(Topic + "no camera to capture");
        var (width, height) = _scaledCanvasSize;
        var target = ThumbnailTargetSize;
        var screenTexture = new Texture2D(width, height, TextureFormat.RGB24, false);
        var picture = new Texture2D(target.Width, target.Height, TextureFormat.RGB24, false);
        try
        {
            var renderTarget = RenderTexture.GetTemporary(width, height, 24);
            var previous = RenderTexture.Active;
            try
            {
                camera.TargetTexture = renderTarget;
                camera.Render();
                RenderTexture.Active = renderTarget;
                screenTexture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
                screenTexture.Apply();
                picture.SetPixels(screenTexture.GetPixels((width - target.Width) / 2, (height - target.Height) / 2, target.Width, target.Height));
                picture.Apply();
            }
            finally
            {
                camera.TargetTexture = null;
                RenderTexture.Active = previous;
                RenderTexture.ReleaseTemporary(renderTarget);
            }
            var bytes = picture.EncodeToJPG(100);
            if (File.Exists(_destinationFilePath)) File.Delete(_destinationFilePath);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_destinationFilePath))!);
            await File.WriteAllBytesAsync(_destinationFilePath, bytes);
            Log.Info(Topic + "Thumbnail saved at " + _destinationFilePath);
        }
        finally
        {
            Destroy(screenTexture);
            Destroy(picture);
        }
        _onCompleteCallback?.Invoke();
    }

    private void Cleanup()
    {
        if (_thumbnailCaptureScreen is null) return;
        _thumbnailCaptureScreen.CaptureClicked -= ThumbnailCaptureHandler;
        _thumbnailCaptureScreen.CancelClicked -= OnCancelClicked;
        Destroy(_thumbnailCaptureScreen.SceneObject);
        _thumbnailCaptureScreen = null;
    }

    protected override void OnDestroy() => Cleanup();
}
