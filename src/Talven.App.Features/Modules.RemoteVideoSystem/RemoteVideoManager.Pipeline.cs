using System.Collections;
using Talven.Engine;
using Talven.Platform.VideoChannels;

namespace Modules.RemoteVideoSystem;

// The callee's frame pipeline: the screen, scaled on the GPU to the video size, read back and pushed on the call's track.
public sealed partial class RemoteVideoManager
{
    public const int FrameRotation = 180;

    private RenderTexture? _screenSizeRenderTexture;
    private RenderTexture? _scaledDownRenderTexture;
    private Texture2D? _screenCaptureTexture;
    private byte[]? _screenCaptureBuffer;
    // The screen's read-back only tells when the capture is done; asked again each cycle into one buffer.
    private ReadbackRequest? _screenReadback;
    private Routine? _streamCameraBufferCoroutine;
    private bool _isPushingBuffer;
    private ExternalVideoFrame? _frame;

    public bool IsPushingBuffer => _isPushingBuffer;
    public bool HasScreenBuffers => _screenCaptureBuffer is not null;
    public byte[]? ScreenCaptureBuffer => _screenCaptureBuffer;

    /// <summary>The frame last handed to the engine (its buffer is the reused capture buffer).</summary>
    public ExternalVideoFrame? LastFrame => _frame;

    /// <summary>Frames pushed to the engine since the manager was made.</summary>
    public int FramesPushed { get; private set; }

    /// <summary>Starts the pipeline anew; the call starts it once the callee has joined the channel.</summary>
    public void StartCameraBufferCoroutine()
    {
        StopCameraBufferCoroutine();
        _streamCameraBufferCoroutine = StartRoutine(BuildAndPushScreenBuffer());
    }

    public void StopCameraBufferCoroutine()
    {
        if (_streamCameraBufferCoroutine is null) return;
        StopRoutine(_streamCameraBufferCoroutine);
        _streamCameraBufferCoroutine = null;
        TeardownScreenBuffers();
        _isPushingBuffer = false;
    }

    public void InitializeScreenBuffers()
    {
        TeardownScreenBuffers();
        Log.Info("[RemoteVideoManager] Initializing screen buffers");
        int w = _videoTextureResolution.X, h = _videoTextureResolution.Y;
        _screenSizeRenderTexture = new RenderTexture(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), 0, RenderTextureFormat.ARGB32)
        {
            Name = "Remote video screen",
            UseMipMap = false,
            AntiAliasing = 1,
        };
        _scaledDownRenderTexture = new RenderTexture(w, h, 0) { Name = "Remote video scaled" };
        _screenCaptureTexture = new Texture2D(w, h, TextureFormat.RGBA32, false) { Name = "Remote video capture" };
        _screenCaptureBuffer = new byte[w * h * 4];
        _screenReadback = new ReadbackRequest(_screenSizeRenderTexture, new byte[_screenSizeRenderTexture.Width * _screenSizeRenderTexture.Height * 4]);
    }

    public void TeardownScreenBuffers()
    {
        if (_screenSizeRenderTexture is not null) EngineObject.Destroy(_screenSizeRenderTexture);
        if (_scaledDownRenderTexture is not null) EngineObject.Destroy(_scaledDownRenderTexture);
        if (_screenCaptureTexture is not null) EngineObject.Destroy(_screenCaptureTexture);
        _screenSizeRenderTexture = null;
        _scaledDownRenderTexture = null;
        _screenCaptureTexture = null;
        _screenCaptureBuffer = null;
        _screenReadback = null;
    }

    private IEnumerator BuildAndPushScreenBuffer()
    {
        _isPushingBuffer = true;
        InitializeScreenBuffers();
        var endOfFrame = new WaitForEndOfFrame();
        bool captured = false;
        bool failed = false;
        void OnReadback(ReadbackRequest r)
        {
            failed = r.HasError;
            captured = true;
        }
        Action<ReadbackRequest> onReadback = OnReadback;
        while (true)
        {
            yield return endOfFrame;
            // Capture: the read-back only signals that the capture has finished on the GPU.
            captured = false;
            if (_screenSizeRenderTexture is null || _scaledDownRenderTexture is null || _screenCaptureTexture is null || _screenReadback is null) yield break;
            ScreenCapture.CaptureScreenshotIntoRenderTexture(_screenSizeRenderTexture);
            AsyncReadback.Request(_screenReadback, onReadback);
            while (!captured) yield return null;
            if (failed) Log.Error("[RemoteVideoManager] Error capturing screen into RenderTexture");
            if (_screenSizeRenderTexture is null || _scaledDownRenderTexture is null || _screenCaptureTexture is null) yield break;
            Graphics.Blit(_screenSizeRenderTexture, _scaledDownRenderTexture);
            yield return null;

            // Read back the scaled picture.
            RenderTexture.Active = _scaledDownRenderTexture;
            _screenCaptureTexture.ReadPixels(new Rect(0, 0, _scaledDownRenderTexture.Width, _scaledDownRenderTexture.Height), 0, 0);
            _screenCaptureTexture.Apply();
            RenderTexture.Active = null;
            yield return null;
            if (_screenCaptureBuffer is null || _screenCaptureTexture is null || _scaledDownRenderTexture is null) yield break;
            // Rows go top-down, as a screen read-back gives them: with the 180° turn the watcher sees the picture
            // upright and mirrored, which the watcher's still capture mirrors back.
            _screenCaptureTexture.CopyRawTextureData(_screenCaptureBuffer, topDown: true);

            PushFrame(_screenCaptureBuffer, _scaledDownRenderTexture.Width, _scaledDownRenderTexture.Height);
            yield return null;
        }
    }

    private void PushFrame(byte[] buffer, int width, int height)
    {
        if (buffer.Length == 0) return;
        if (_connectionManager?.GetActiveRtcEngine() is { } engine)
        {
            _frame ??= new ExternalVideoFrame();
            _frame.Buffer = buffer;
            _frame.Stride = width;
            _frame.Height = height;
            _frame.Rotation = FrameRotation;
            _frame.Timestamp = DateTime.Now.Ticks / 10_000;
            engine.PushVideoFrame(_customVideoTrackId, _frame);
            FramesPushed++;
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused && _isPushingBuffer) InitializeScreenBuffers();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) InitializeScreenBuffers();
    }
}
