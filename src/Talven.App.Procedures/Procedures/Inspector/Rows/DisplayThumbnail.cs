/*
 * Shows the procedure folder's picture on a card and replaces it through a capture. SetTracker
 * finds the path and starts an asynchronous load, which sets the sprite, the aspect ratio and the
 * flag behind the icons. A click hides the windows and captures into a temporary file, and an undo
 * record then gets both paths and a callback. That callback, OnThumbnailChanged, starts the load
 * again, so the card is redrawn from the file and not from the captured image.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Files;

namespace Talven.Procedures.Inspector;

/// <summary>
/// The procedure's picture at the top of its view: a card showing "thumbnail.jpg", or a camera sign without one;
/// clicking the card captures a new picture from the 3D view through an undo record.
/// </summary>
public class DisplayThumbnail : DisplayBase
{
    public const string ThumbnailFileName = "thumbnail.jpg";
    public const string MainFrameId = "PROCEDURE";

    /// <summary>The value kind of the marker node.</summary>
    public sealed class DummyThumbnailClass;

    [SerializeField] internal Image? _thumbnailImage;
    [SerializeField] internal Button? _thumbnailCardButton;
    [SerializeField] internal SceneObject? _thumbnailPlusButton;
    [SerializeField] internal SceneObject? _thumbnailCameraIcon;
    [SerializeField] internal AspectRatioFitter? _thumbnailAspectRatioFitter;
    private IThumbnailHost? _editor;
    /// <summary>
    /// Set after the image has been decoded, not when the file is found; the camera sign and the
    /// clearing of the sprite depend on it.
    /// </summary>
    private bool _hasThumbnail;
    private bool _clickListening;

    public bool HasThumbnail => _hasThumbnail;

    /// <summary>The last load of the picture, for callers that wait for it.</summary>
    public Task? PendingLoad { get; private set; }

    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(DummyThumbnailClass);

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        // Stays null when the window's editor does not host thumbnails; GetThumbnailPath then
        // returns null and the card shows its empty state.
        _editor = tracker.Window?.Manager?.Editor as IThumbnailHost;
        _hasThumbnail = false;
        if (GetThumbnailPath(true) is not { } path)
        {
            UpdateUiState(false);
            return;
        }
        if (File.Exists(path))
        {
            tracker.Value = path;
            // Not awaited, so binding returns before the picture is there; the load refreshes the
            // card itself when it ends.
            PendingLoad = LoadThumbnailFile(path);
        }
        else
        {
            UpdateUiState(false);
            Log.Info("DisplayThumbnail: Could not find the thumbnail file '" + path + "'");
        }
    }

    /// <summary>"thumbnail.jpg" in the edited procedure's folder, or none when there is no such folder.</summary>
    public string? GetThumbnailPath(bool logError)
    {
        if (_editor is null)
        {
            if (logError) Log.Error("DisplayThumbnail: ProcedureEditor reference has not been set");
            return null;
        }
        if (_editor.CurrentViewerState?.EditorProcedureFolder.Value is not { } folder)
        {
            if (logError) Log.Error("DisplayThumbnail: The procedure folder state is not set");
            return null;
        }
        if (!Directory.Exists(folder))
        {
            if (logError) Log.Error("DisplayThumbnail: The procedure folder doesn't exist");
            return null;
        }
        // The folder is known to exist at this point, but the file may not; SetTracker checks for
        // it, while a capture needs only the target path.
        return Path.Combine(folder, ThumbnailFileName);
    }

    private async Task LoadThumbnailFile(string path)
    {
        // Checked here as well because OnThumbnailChanged calls without a check of its own; a
        // missing file clears the flag, and the refresh below drops the old sprite.
        if (!File.Exists(path))
        {
            _hasThumbnail = false;
        }
        else
        {
            var bytes = await File.ReadAllBytesAsync(path);
            var texture = new Texture2D(2, 2);
            // The row can be detached while the file is being read. Nothing would take over the
            // texture then, so it is destroyed before returning.
            if (!IsAttached)
            {
                Destroy(texture);
                return;
            }
            if (texture.LoadImage(bytes))
            {
                if (_thumbnailImage is not null) _thumbnailImage.Sprite = Sprite.Create(texture);
                // The cast keeps the division fractional: 1920 by 1080 gives about 1.78, where
                // whole numbers would give 1.
                if (_thumbnailAspectRatioFitter is not null) _thumbnailAspectRatioFitter.AspectRatio = (float)texture.Width / texture.Height;
                _hasThumbnail = true;
            }
            else
            {
                Destroy(texture);
                Log.Error("DisplayThumbnail: Failed to load thumbnail from byte array");
            }
        }
        UpdateUiState(false);
    }

    private void UpdateUiState(bool hover)
    {
        _thumbnailPlusButton?.SetActive(hover);
        // The camera sign gives way to the plus button on hover, and is not needed once there is a
        // picture.
        _thumbnailCameraIcon?.SetActive(!hover && !_hasThumbnail);
        if (!_hasThumbnail && _thumbnailImage is not null) _thumbnailImage.Sprite = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_thumbnailCardButton is not { } card) return;
        if (!_clickListening)
        {
            card.OnClick.AddListener(OnCardClicked);
            _clickListening = true;
        }
        // Hover handlers stay on the card when the row is disabled, so an existing trigger is
        // taken as set up; adding another pair on each enabling would pile them up.
        if (card.SceneObject.GetComponent<EventTrigger>() is null)
        {
            var trigger = card.SceneObject.AddComponent<EventTrigger>();
            AddTrigger(trigger, EventTriggerType.PointerEnter, true);
            AddTrigger(trigger, EventTriggerType.PointerExit, false);
        }
        UpdateUiState(false);
    }

    private void AddTrigger(EventTrigger trigger, EventTriggerType type, bool hover)
    {
        var entry = new EventTrigger.Entry { EventID = type };
        // Each entry keeps its own hover value, so entering and leaving can share this one method.
        entry.Callback.AddListener(_ => UpdateUiState(hover));
        trigger.Triggers.Add(entry);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_clickListening && _thumbnailCardButton is not null) _thumbnailCardButton.OnClick.RemoveListener(OnCardClicked);
        // Cleared so that the next OnEnable adds the click listener again.
        _clickListening = false;
    }

    /// <summary>Clears the 3D view and opens the capture overlay; the picture comes in through an undo record.</summary>
    public void OnCardClicked()
    {
        if (GetThumbnailPath(true) is not { } path)
        {
            Log.Error("[Thumbnail] Could not retrieve thumbnail path");
            return;
        }
        if (_editor?.ThumbnailCapture is not { } capture || _procedureWindow?.Manager is not { } manager) return;
        // The callbacks below run later, when the row may be bound to something else; the locals
        // hold on to the tracker and window that were clicked.
        var tracker = _tracker;
        var window = _procedureWindow;
        // The windows are hidden for the capture, so its three outcomes (done, cancelled and
        // failed) each have to show them again.
        manager.HideAllWindows(true, true);
        // Capturing into a temporary file leaves the present picture untouched until the undo
        // record is performed.
        string temp = ProcedureContentUtility.GetEmptyTempPath();
        capture.ThumbnailCamera = Camera.Main;
        capture.StartThumbnailCapture(temp,
            () =>
            {
                // The record receives the final path and the temporary one, and reports back
                // through OnThumbnailChanged.
                var record = new CreateThumbnailActionRecord(tracker?.Parent, path, temp, OnThumbnailChanged);
                window.UndoStack?.RecordAndPerformAction(record, false);
                manager.ShowAllWindows();
            },
            manager.ShowAllWindows,
            error =>
            {
                // The windows come back and the half-written picture goes; the old one stays as it was.
                Log.Error("[Thumbnail] The thumbnail capture failed: " + error.Message);
                TryDelete(temp);
                manager.ShowAllWindows();
            });
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException e)
        {
            Log.Warning("[Thumbnail] Could not delete " + path + ": " + e.Message);
        }
    }

    /// <summary>After a capture, undo or redo: the dock, the procedure's frame and the picture follow the file.</summary>
    public void OnThumbnailChanged(string path)
    {
        _editor?.QuickRefresh();
        _editor?.GetMainWindow()?.ActivateFrameByName(MainFrameId);
        // The editor is refreshed in any case, but a detached row has no card to load the picture
        // for.
        if (IsAttached) PendingLoad = LoadThumbnailFile(path);
    }
}
