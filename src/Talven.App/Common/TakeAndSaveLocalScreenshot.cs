/*
 * Captures a camera picture in a routine run by the component given to the constructor.
 * TakeCustomScreenshot discards any unfinished capture and starts Capture, which renders, reads
 * the pixels back, frees the render target and passes the picture to the function manager. The
 * fields hold whatever is still pending, and Cleanup releases it. After the handover this object
 * no longer owns the picture.
 */
using System.Collections;
using System.Globalization;
using Talven.AppState;
using Talven.Backend.Analytics;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;

namespace Talven.Common;

/// <summary>
/// Renders one small picture from a camera into a dedicated target and hands it to the function manager's upload
/// form. The render target goes as soon as its pixels are read; the picture until it is handed over.
/// </summary>
public class TakeAndSaveLocalScreenshot
{
    private readonly Component _routineOwner;
    private readonly FunctionManager _functionManager;
    private Routine? _screenshotRoutine;
    private Texture2D? _screenshot;
    private RenderTexture? _rt;

    public TakeAndSaveLocalScreenshot(Component routineOwner, FunctionManager functionManager)
    {
        _routineOwner = routineOwner;
        _functionManager = functionManager;
    }

    public bool Running => _screenshotRoutine is { IsRunning: true };

    internal Texture2D? PendingPicture => _screenshot;

    internal RenderTexture? PendingTarget => _rt;

    /// <summary>
    /// Local time down to the second in 24-hour form, so seven minutes and nine seconds past two in
    /// the afternoon ends in 140709. Two pictures within the same second get the same name. The
    /// invariant culture keeps the user's calendar out of it.
    /// </summary>
    public static string ScreenshotName() => "image_" + DateTime.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);

    public void TakeCustomScreenshot(int width, int height, Camera? camera)
    {
        // A capture restarted before it finished leaves its picture and target behind otherwise.
        Cleanup();
        // A null camera means the main camera, looked up now and not when the frame ends.
        _screenshotRoutine = _routineOwner.StartRoutine(Capture(width, height, camera ?? Camera.Main));
    }

    private IEnumerator Capture(int width, int height, Camera? camera)
    {
        _screenshot = new Texture2D(width, height, TextureFormat.RGB24, false);
        _rt = new RenderTexture(width, height, 24);
        yield return new WaitForEndOfFrame();
        // The active target is global and the camera may already have a target of its own, so both
        // are remembered here and put back after reading.
        var active = RenderTexture.Active;
        if (camera is not null)
        {
            var previous = camera.TargetTexture;
            camera.TargetTexture = _rt;
            camera.Render();
            // ReadPixels reads from the active render target, so it must be set before the call.
            RenderTexture.Active = _rt;
            _screenshot.ReadPixels(new Rect(0, 0, width, height), 0, 0, false);
            camera.TargetTexture = previous;
        }
        RenderTexture.Active = active;
        yield return new WaitForEndOfFrame();
        _screenshot.Apply(false);
        DestroyTarget();
        _ = new CustomAnalyticsEvent("ScreenshotCaptured", null);
        string title = ScreenshotName();
        string description = "Screenshot of meeting \"" + MeetingName() + "\"";
        // The fields are emptied before the handover. A Cleanup or new capture from then on finds
        // nothing pending and cannot destroy the picture the upload form is using.
        var picture = _screenshot;
        _screenshot = null;
        _screenshotRoutine = null;
        _functionManager.CreateScreenshotUploaderUI(title, description, picture);
    }

    private string MeetingName()
    {
        // Prefers the match maker from the services and falls back to the static reference. With
        // neither, the name stays empty.
        var matchMaker = _functionManager.RootServices?.Get<IMatchMaker>() ?? MatchMakerReference.Implementation;
        string name = "";
        matchMaker?.TryGetRoomProperty(TalvenSessionProperties.DisplayName, out name, "");
        return name;
    }

    /// <summary>
    /// Drops an unfinished capture. Stopping the routine is essential, as it would otherwise resume
    /// with destroyed textures. Repeated calls find only nulls and do nothing.
    /// </summary>
    public void Cleanup()
    {
        if (_screenshot is not null) EngineObject.Destroy(_screenshot);
        _screenshot = null;
        DestroyTarget();
        StopRoutine();
    }

    private void DestroyTarget()
    {
        if (_rt is null) return;
        _rt.Release();
        EngineObject.Destroy(_rt);
        _rt = null;
    }

    private void StopRoutine()
    {
        _screenshotRoutine?.Stop();
        _screenshotRoutine = null;
    }
}
