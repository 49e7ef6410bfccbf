/*
 * Gives the desktop build keyboard commands for filming, once a marker file has unlocked them.
 * Start makes that check once and switches the whole object off if it fails; after that Update
 * turns Ctrl and a letter into one of the commands. The toggles keep their state in fields here
 * and push it to the viewers and canvases when a key is pressed. Riding along hangs the walking
 * head under an avatar's head until ReturnCamera, and screenshots run as a routine because they
 * have to wait between steps.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Talven.Avatars;
using Talven.Content.Spaces;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.PopupSystem;
using Talven.XRCore.Emulators;

namespace Talven.Launch;

/// <summary>
/// The hidden camera mode of the desktop build for filming spaces: hide the UI, set a walking speed, ride along with
/// another participant and take screenshots. It unlocks only on a machine with the marker file holding the access code.
/// </summary>
public class RecordingTools : Component
{
    public const string MarkerFileName = "CameraModeUnlock.txt";
    public const string ScreenshotFolderName = "TalvenXR_Screenshots";
    public const string AccessCodeMetadata = "CameraModeAccessCode";
    /// <summary>
    /// Local to the avatar's head, so the camera keeps this offset as that head turns.
    /// </summary>
    public static readonly Vector3 RideOffset = new(0f, 0f, -0.17f);

    [SerializeField] internal Canvas? _canvas;
    [SerializeField] internal SceneObject? _commandList;
    [SerializeField] internal SceneObject? _walkSpeedPanel;
    [SerializeField] internal Slider? _walkSpeedSlider;
    [SerializeField] internal Label? _walkSpeedText;
    [SerializeField] internal InputField? _screenshotWidth, _screenshotHeight;
    // The desktop rig's walking head, handed in by the builder.
    [SerializeField] internal CoreMovementController? _movement;

    private bool _active;
    private bool _commandListActive;
    private bool _customSpeedSliderActive;
    private bool _viewerInteractActive = true;
    private bool _viewerUIActive = true;
    private bool _uiActive = true;
    /// <summary>
    /// Index of the avatar last jumped to, in the list found at that jump; -1 stands for none.
    /// </summary>
    private int _currentCamPlayer = -1;
    private Transform? _attachPoint, _headObject, _headParent;
    /// <summary>
    /// Kept so that a second T can stop a screenshot still in progress.
    /// </summary>
    private Routine? _screenshot;

    /// <summary>The marker file; by default in the root of drive C, elsewhere in the file system's root.</summary>
    public string MarkerPath { get; set; } = OperatingSystem.IsWindows() ? @"C:\" + MarkerFileName : "/" + MarkerFileName;

    /// <summary>The access code the marker must hold; a build setting, empty (never unlocking) unless the build gives one.</summary>
    public string AccessCode { get; set; } = typeof(RecordingTools).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == AccessCodeMetadata)?.Value ?? "";

    /// <summary>Where screenshots go; by default a folder on the user's desktop.</summary>
    public string? ScreenshotRoot { get; set; }

    /// <summary>The local time the screenshot names carry; tests put their own in place.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public bool Active => _active;
    public int CurrentCamPlayer => _currentCamPlayer;
    public bool CommandListActive => _commandListActive;
    public (bool Interact, bool ViewerUI, bool All) Flags => (_viewerInteractActive, _viewerUIActive, _uiActive);
    public string? LastScreenshotPath { get; private set; }

    protected override void Start()
    {
        _walkSpeedSlider?.OnValueChanged.AddListener(WalkSpeedValueChange);
        // An empty access code fails first, so an empty marker file does not unlock anything. The
        // comparison is exact: a line break after the code in the file makes it fail.
        if (AccessCode.Length > 0 && File.Exists(MarkerPath) && ReadMarker() == AccessCode)
        {
            Log.Info("[RecordingTools] Camera mode file exists: Unlocking camera mode");
            _active = true;
            Fade("Camera mode unlocked", 2f);
        }
        SceneObject.SetActive(_active);
    }

    /// <summary>
    /// Gives null for a file that exists but cannot be read. Null never equals the code, so the
    /// mode stays locked and Start carries on.
    /// </summary>
    private string? ReadMarker()
    {
        try
        {
            return File.ReadAllText(MarkerPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Fade(string message, float seconds) =>
        PopupManager.ExistingInstance?.CallFadePopup(new PopupSettings { Message = message, MessageType = PopupManager.MessageType.message, ActiveTime = seconds });

    protected override void Update()
    {
        // Either Ctrl key must be held. The letters are tested one by one, so two pressed in the
        // same frame both act.
        if (!_active || !(Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl))) return;
        if (Input.GetKeyDown(KeyCode.C)) ToggleCommandList();
        if (Input.GetKeyDown(KeyCode.W))
        {
            // After W and then I, the panel is hidden but this flag is still true. The next W sets
            // it to false and shows nothing, and the W after that opens the panel.
            _customSpeedSliderActive = !_customSpeedSliderActive;
            ShowCanvas(_customSpeedSliderActive);
            _walkSpeedPanel?.SetActive(_customSpeedSliderActive);
        }
        if (Input.GetKeyDown(KeyCode.I))
        {
            HideSpeedPanel();
            _viewerInteractActive = !_viewerInteractActive;
            LockViewers(_viewerInteractActive);
            Fade(_viewerInteractActive ? "Viewer interact on" : "Viewer interact off", 2f);
        }
        if (Input.GetKeyDown(KeyCode.V))
        {
            HideSpeedPanel();
            _viewerUIActive = !_viewerUIActive;
            SetViewerUI(_viewerUIActive);
            Fade(_viewerUIActive ? "Viewer UI on" : "Viewer UI off", 2f);
        }
        if (Input.GetKeyDown(KeyCode.N))
        {
            HideSpeedPanel();
            _uiActive = !_uiActive;
            NukeAllUI(_uiActive);
            Fade(_uiActive ? "All UI on" : "All UI off", 2f);
        }
        if (Input.GetKeyDown(KeyCode.J))
        {
            HideSpeedPanel();
            JumpToNextAvatar();
        }
        if (Input.GetKeyDown(KeyCode.R))
        {
            HideSpeedPanel();
            ReturnCamera();
        }
        if (Input.GetKeyDown(KeyCode.T))
        {
            // Stops a running screenshot before starting the next, so two routines do not change
            // the resolution or write files side by side.
            if (_screenshot is not null) StopRoutine(_screenshot);
            _screenshot = StartRoutine(TakeScreenshot());
        }
    }

    /// <summary>
    /// The command list and the speed panel both switch this one canvas, so closing either hides
    /// the canvas for both.
    /// </summary>
    private void ShowCanvas(bool show)
    {
        if (_canvas is not null) _canvas.SceneObject.SetActive(show);
    }

    private void ToggleCommandList()
    {
        _commandListActive = !_commandListActive;
        ShowCanvas(_commandListActive);
        _commandList?.SetActive(_commandListActive);
    }

    // Only the panel: the flag stays, so the next W flips it back on its own reckoning.
    private void HideSpeedPanel() => _walkSpeedPanel?.SetActive(false);

    public void NukeAllUI(bool on)
    {
        LockViewers(on);
        SetViewerUI(on);
    }

    /// <summary>
    /// The parameter means that interaction is allowed, while LockViewer takes the opposite, hence
    /// the negation. Without an active space nothing happens.
    /// </summary>
    private static void LockViewers(bool interact)
    {
        var space = ContentSpaceManager.ExistingInstance?.ActiveContentSpace;
        if (space is null) return;
        foreach (var viewer in space.GetPermanentViewers()) viewer.LockViewer(!interact);
    }

    private static void SetViewerUI(bool on)
    {
        // Looks at the direct children only and disables their canvases, leaving the objects
        // themselves active.
        if (SceneObject.Find(ViewerUIParent.ObjectName) is { } parent)
            foreach (var child in parent.Transform.Children)
                if (child.GetComponent<Canvas>() is { } canvas) canvas.Enabled = on;
        // Every input field shown at this moment, wherever it lives.
        foreach (var field in FindObjectsByType<InputField>()) field.Enabled = on;
    }

    /// <summary>
    /// Each call moves one avatar on, and past the last one it resets the index without moving the
    /// camera. With two avatars the index goes from -1 to 0, to 1 and back to -1, and the following
    /// call starts at 0 again.
    /// </summary>
    public void JumpToNextAvatar()
    {
        // Every participant's avatar in the room right now.
        var avatars = FindObjectsByType<TalvenAvatarController>();
        // Covers participants who left since the last jump: index 4 with two avatars left restarts
        // at 0. An index equal to the count is caught by the check after the increment.
        if (_currentCamPlayer > avatars.Count) _currentCamPlayer = -1;
        _currentCamPlayer++;
        if (_currentCamPlayer >= avatars.Count)
        {
            _currentCamPlayer = -1;
            return;
        }
        var avatar = avatars[_currentCamPlayer];
        // The index has already advanced, so an avatar without a head is passed over and the next
        // J tries the one after it.
        if (!avatar || avatar.HeadTrackerObject is not { } head) return;
        _attachPoint = head.Transform;
        _headObject = _movement?.Transform;
        if (_headObject is null) return;
        _headParent = _headObject.Parent;
        // The parent is set first, because the position and rotation below are relative to it.
        _headObject.SetParent(_attachPoint, false);
        _headObject.LocalPosition = RideOffset;
        _headObject.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Does nothing until a jump has found the walking head.
    /// </summary>
    public void ReturnCamera()
    {
        if (_headObject is null) return;
        _headObject.SetParent(_headParent, true);
        // Set after the change of parent, so the head ends exactly at the parent's origin and
        // unturned.
        _headObject.LocalPosition = Vector3.Zero;
        _headObject.LocalRotation = Quaternion.Identity;
        _currentCamPlayer = -1;
    }

    /// <summary>"TVQ_Screenshot_" and the time on the 12-hour clock; a name already taken gets "_2", "_3"...</summary>
    public static string ScreenshotName(string folder, DateTimeOffset localTime)
    {
        // The hour has no morning or afternoon mark, so 09:05:07 and 21:05:07 on one day both give
        // "090507".
        string stem = "TVQ_Screenshot_" + localTime.ToString("yyyyMMdd_hhmmss", CultureInfo.InvariantCulture);
        string name = stem + ".png";
        // Counts up until a name is free, which settles both that clash and two shots within one
        // second: the first keeps the plain name and the second gets "_2".
        for (int n = 2; File.Exists(Path.Combine(folder, name)); n++) name = stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ".png";
        return name;
    }

    private string DefaultScreenshotRoot()
    {
        string desktop = Environment.GetFolderPath(Environment.SpecialFolder.DesktopDirectory);
        // GetFolderPath gives an empty string when the system has no such folder, so the path is
        // then built from the user's profile.
        if (string.IsNullOrEmpty(desktop)) desktop = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Desktop");
        return desktop;
    }

    /// <summary>
    /// Prepares the folder, sets the resolution, waits, writes the picture and reports it. A folder
    /// or file error it expects is logged and ends the routine without the popup.
    /// </summary>
    private IEnumerator TakeScreenshot()
    {
        DirectoryInfo folder;
        try
        {
            // Inside the try because ScreenshotRoot can be set from outside, and a malformed path
            // makes this constructor throw.
            folder = new DirectoryInfo(Path.Combine(ScreenshotRoot ?? DefaultScreenshotRoot(), ScreenshotFolderName));
        }
        catch (Exception e) when (e is ArgumentException or PathTooLongException or System.Security.SecurityException)
        {
            Log.Info("[RecordingTools] Can't create new DirectoryInfo - " + e.Message);
            yield break;
        }
        if (!folder.Exists)
        {
            try
            {
                folder.Create();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info("[RecordingTools] Can't create new Screenshot Dir on Desktop - " + e.Message);
                yield break;
            }
        }
        // The resolution changes only when both fields hold whole numbers above zero. With "1920"
        // and "0" the current size is kept and the picture is still taken.
        if (_screenshotWidth is not null && _screenshotHeight is not null
            && int.TryParse(_screenshotWidth.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int width)
            && int.TryParse(_screenshotHeight.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int height) && width > 0 && height > 0)
            Screen.SetResolution(width, height, false);
        // Gives the new resolution time to take effect before the capture.
        yield return new WaitForSeconds(1f);
        // Toggled and not merely hidden, so the flag stays in step and the next C opens the list
        // again.
        if (_commandListActive) ToggleCommandList();
        string path = Path.Combine(folder.FullName, ScreenshotName(folder.FullName, Clock.GetLocalNow()));
        try
        {
            File.WriteAllBytes(path, ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG());
            // Set only once the file is written, so after a failure it still names the last
            // picture that was saved.
            LastScreenshotPath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Info("[RecordingTools] Cant take screenshot - " + e.Message);
            yield break;
        }
        yield return new WaitForSeconds(1f);
        Fade("Saved screenshot to '" + ScreenshotFolderName + "'", 4f);
        _screenshot = null;
    }

    public void WalkSpeedValueChange(float value)
    {
        // The format drops trailing zeros and a leading zero: 2 shows as "2" and 0.5 as ".5".
        if (_walkSpeedText is not null) _walkSpeedText.Text = value.ToString("#.##", CultureInfo.InvariantCulture);
        _movement?.SetCustomSpeed(value);
    }
}
