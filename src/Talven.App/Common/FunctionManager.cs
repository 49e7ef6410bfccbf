using Talven.Multiplayer.Session;
using Talven.Engine;
using Talven.Foundation.Runtime;
using Talven.XRCore;

namespace Talven.Common;

/// <summary>
/// Runs the capture flow of the wrist menu: countdown, picture, upload window. One capture at a time: a new one,
/// leaving the session or this manager going cleans up the previous one, whose done callback runs then.
/// </summary>
public class FunctionManager : Component
{
    [SerializeField] internal SceneObject? _screenshotUploadTemplate;
    [SerializeField] internal int _customScreenshotWidth = 640;
    [SerializeField] internal int _customScreenshotHeight = 360;

    private IServices? _rootServices;
    private TalvenMultiplayerManager? _multiplayer;
    private TakeAndSaveLocalScreenshot? _screenshotTaker;
    private BaseXRDeviceManager? _deviceManager;
    private ScreenshotUploaderUI? _uploader;
    private Action? _screenshotDone;
    private ScreenshotCountdown? _countdown;

    /// <summary>The services of the root that initialised this manager.</summary>
    public IServices? RootServices => _rootServices;
    public ScreenshotUploaderUI? Uploader => _uploader is { IsDestroyed: false } u ? u : null;
    public ScreenshotCountdown? Countdown => _countdown is { IsDestroyed: false } c ? c : null;

    public void Init(IServices? root) => Init(root, root?.Get<TalvenMultiplayerManager>());

    /// <summary>The manager with the session manager whose leaving ends a capture.</summary>
    public void Init(IServices? root, TalvenMultiplayerManager? multiplayer)
    {
        _rootServices = root;
        _multiplayer = multiplayer;
        if (_multiplayer is not null) _multiplayer.OnLeaveSession += CleanupScreenShot;
        _deviceManager = BaseXRDeviceManager.ExistingInstance;
    }

    protected override void OnDestroy()
    {
        if (_multiplayer is not null && !_multiplayer.IsDestroyed) _multiplayer.OnLeaveSession -= CleanupScreenShot;
        CleanupScreenShot();
    }

    public void CountdownToScreenShot(SceneObject? canvasTemplate, Action? done)
    {
        CleanupScreenShot();
        _screenshotDone = done;
        if (canvasTemplate is null)
        {
            TakeScreenshot();
            return;
        }
        var instance = Instantiate(canvasTemplate, Camera.Main?.Transform);
        _countdown = instance.GetComponentInChildren<ScreenshotCountdown>(true);
        if (_countdown is null)
        {
            Destroy(instance);
            TakeScreenshot();
            return;
        }
        var countdown = _countdown;
        countdown.OnCountdownFinished += () =>
        {
            if (_countdown == countdown) _countdown = null;
            Destroy(countdown.SceneObject);
            TakeScreenshot();
        };
        countdown.Show();
    }

    public void TakeScreenshot()
    {
        _screenshotTaker ??= new TakeAndSaveLocalScreenshot(this, this);
        Camera? camera = null;
        if (_deviceManager is not null && _deviceManager.ActiveCameraSetup?.AdditionalCameras is { Count: > 0 } extra) camera = extra[0];
        _screenshotTaker.TakeCustomScreenshot(_customScreenshotWidth, _customScreenshotHeight, camera);
    }

    public ScreenshotUploaderUI? CreateScreenshotUploaderUI(string title, string description, Texture2D picture)
    {
        if (_uploader) Destroy(_uploader!.SceneObject);
        _uploader = null;
        if (_screenshotUploadTemplate is null)
        {
            Log.Warning("[Screenshot] no upload window template");
            Destroy(picture);
            return null;
        }
        var instance = Instantiate(_screenshotUploadTemplate);
        instance.SetActive(true);
        _uploader = instance.GetComponentInChildren<ScreenshotUploaderUI>(true);
        if (_uploader is null)
        {
            Destroy(instance);
            Destroy(picture);
            return null;
        }
        _uploader.Initialize(_rootServices?.Get<Talven.Content.Spaces.ContentSpaceManager>() ?? Talven.Content.Spaces.ContentSpaceManager.ExistingInstance,
            _rootServices?.Get<Talven.Content.Spaces.ContentSystemManager>());
        _uploader.Show(title, description, picture, _screenshotDone);
        return _uploader;
    }

    public void CleanupScreenShot()
    {
        var done = _screenshotDone;
        _screenshotDone = null;
        try { done?.Invoke(); }
        catch (Exception e) { Log.Warning("[Screenshot] the done callback failed: " + e.Message); }
        if (_countdown) Destroy(_countdown!.SceneObject);
        _countdown = null;
        _screenshotTaker?.Cleanup();
        _screenshotTaker = null;
        if (_uploader) Destroy(_uploader!.SceneObject);
        _uploader = null;
    }
}
