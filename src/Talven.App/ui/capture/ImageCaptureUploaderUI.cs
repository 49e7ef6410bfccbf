/*
 * Collects a title and tags for a captured picture and hands them, with the thumbnail, to the
 * listeners of OnUpload once both checks pass. Awake or Initialize wires the fields and buttons
 * through Hook, Show fills the form, and the button clicks lead to OnCancel or OnUpload. The form
 * does not close itself after OnUpload: the owner calls ShowLoading, then ShowFileUploadedPopup or
 * ShowErrorPopup, which hide the loading panel again. Dialogs go through the private Popup
 * methods, which keep the latest one in _imageCapturePopup.
 */
using Talven.Content.Spaces;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Tarnwick.Talven.Shared.UI;

/// <summary>
/// The upload form of a captured picture: thumbnail, title and tags. It validates and reports the user's choice;
/// its owner encodes and uploads and calls back with the result.
/// </summary>
public class ImageCaptureUploaderUI : Component
{
    public RawImage? _thumbnailImage;
    public AspectRatioFitter? _thumbnailAspectRatioFitter;
    public InputField? _titleInputField;
    public Button? _cancelButton;
    public Button? _uploadButton;
    public LoadingPanel? _loadingPanel;
    public InputField? _tagSearchInputField;

    private ContentSystemManager? _contentSystemManager;
    private float _defaultThumbnailAspectRatio = 16f / 9f;
    private TalvenPopup? _imageCapturePopup;
    private bool _hooked;

    public InputField? selectedInputField { get; private set; }
    public InputField? TagSearchInputField => _tagSearchInputField;
    public LoadingPanel? LoadingPanel => _loadingPanel;
    public TalvenPopup? CurrentPopup => _imageCapturePopup;

    public event Action<InputField>? OnInputFieldSelected;
    public event Action<InputField>? OnInputFieldSubmit;
    public event Action<Texture?, string, List<string>>? OnUpload;
    public event Action? OnCancel;

    public Texture? thumbnail
    {
        get => _thumbnailImage?.Texture;
        set { if (_thumbnailImage is not null) _thumbnailImage.Texture = value; }
    }

    public string Title => _titleInputField?.Text ?? "";

    protected override void Awake() => Hook();

    private void Hook()
    {
        // Awake and Initialize both come here, in either order; without the flag the listeners
        // would be added twice and one click would raise its event twice.
        if (_hooked) return;
        _hooked = true;
        if (_titleInputField is { } title)
        {
            title.OnSelected.AddListener(_ => SetInputFieldSelected(title));
            title.OnSubmit.AddListener(text =>
            {
                // Trimming comes first, so submit listeners that read Title get the trimmed text.
                OnTitleEndEdit(text);
                OnInputFieldSubmit?.Invoke(title);
            });
            title.OnEndEdit.AddListener(OnTitleEndEdit);
        }
        if (_tagSearchInputField is { } tags)
        {
            tags.OnSelected.AddListener(_ => SetInputFieldSelected(tags));
            tags.OnSubmit.AddListener(_ => OnInputFieldSubmit?.Invoke(tags));
        }
        _cancelButton?.OnClick.AddListener(OnCancelClicked);
        _uploadButton?.OnClick.AddListener(OnUploadClicked);
    }

    public void Initialize(ContentSystemManager? contentSystemManager)
    {
        Hook();
        _contentSystemManager = contentSystemManager;
        // Takes the fitter's ratio as the fallback for Show. Show overwrites that ratio, so
        // Initialize has to run before the first Show or a picture's ratio becomes the default.
        if (_thumbnailAspectRatioFitter is not null) _defaultThumbnailAspectRatio = _thumbnailAspectRatioFitter.AspectRatio;
    }

    public void Show(string title, Texture? picture)
    {
        SceneObject.SetActive(true);
        // Clears a loading panel left over from an earlier ShowLoading.
        _loadingPanel?.Hide();
        if (_titleInputField is not null) _titleInputField.Text = title;
        if (_titleInputField is not null) SetInputFieldSelected(_titleInputField);
        if (_thumbnailImage is not null)
        {
            _thumbnailImage.Texture = picture;
            _thumbnailImage.Enabled = picture is not null;
        }
        // The cast avoids integer division: 1920 by 1080 gives about 1.78, not 1. A missing
        // picture or a height of zero falls back to the default ratio.
        if (_thumbnailAspectRatioFitter is not null)
            _thumbnailAspectRatioFitter.AspectRatio = picture is { Height: > 0 } ? (float)picture.Width / picture.Height : _defaultThumbnailAspectRatio;
    }

    public void ShowLoading()
    {
        SceneObject.SetActive(true);
        _loadingPanel?.Show();
    }

    public void Hide() => SceneObject.SetActive(false);

    public void SetInputFieldSelected(InputField field)
    {
        selectedInputField = field;
        OnInputFieldSelected?.Invoke(field);
    }

    public void OnTitleEndEdit(string text)
    {
        // Writes the text back without notifying, so trimming does not itself count as another
        // change of the field.
        if (_titleInputField is not null) _titleInputField.SetTextWithoutNotify(text.Trim());
    }

    /// <summary>
    /// Only "Ok" raises OnCancel; "Cancel" carries no action. The form is not hidden here, that is
    /// left to the listener.
    /// </summary>
    public void OnCancelClicked() => Popup("Discard image?", "Do you want to discard this image?",
        new PopupButton("Cancel", null, StylableButton.ColorTheme.Standard), new PopupButton("Ok", () => OnCancel?.Invoke(), StylableButton.ColorTheme.Standard));

    public void OnUploadClicked()
    {
        // The checks run in order and stop at the first failure, so a form lacking both title and
        // tags reports the title only.
        if (string.IsNullOrWhiteSpace(Title))
        {
            Popup("Invalid title", "The title must not be empty", new PopupButton("Ok", null, StylableButton.ColorTheme.Standard));
            return;
        }
        // Copies the included tags, so listeners get a list of their own. Without a content system
        // manager the list is empty and the tag check below rejects the upload.
        var tags = new List<string>(_contentSystemManager?.TagCollection.IncludedTags ?? new List<string>());
        if (tags.Count == 0)
        {
            Popup("Not enough tags", "You must specify at least one tag", new PopupButton("Ok", null, StylableButton.ColorTheme.Standard));
            return;
        }
        OnUpload?.Invoke(thumbnail, Title, tags);
    }

    public void ShowErrorPopup(Action? action)
    {
        _loadingPanel?.Hide();
        Popup("Error", "Upload was not completed", new PopupButton("Ok", action, StylableButton.ColorTheme.Standard));
    }

    public void ShowNoImagePopup(Action? action) =>
        Popup("Error", "There was a problem displaying the image", new PopupButton("Ok", action, StylableButton.ColorTheme.Standard));

    public void ShowFileUploadedPopup(Action? onClose)
    {
        _loadingPanel?.Hide();
        // Runs at once, not when the user presses "Ok", whose button has no action.
        onClose?.Invoke();
        // The close action usually takes the form away: this popup stands on its own.
        Popup("Upload image", "Your upload was successful", false, new PopupButton("Ok", null, StylableButton.ColorTheme.Standard));
    }

    private void Popup(string header, string message, params PopupButton[] buttons) => Popup(header, message, true, buttons);

    private void Popup(string header, string message, bool attached, params PopupButton[] buttons)
    {
        // Closes the previous dialog before asking for the next, so the form keeps at most one of
        // its own open.
        if (_imageCapturePopup != null) _imageCapturePopup.ClosePopup();
        // Without a popup manager the result is null and no dialog appears. The parent is left out
        // for a detached dialog or a destroyed form.
        _imageCapturePopup = PopupManager.ExistingInstance?.CallRequestPopup(new RequestPopupSettings
        {
            Header = header, Message = message, MessageType = PopupManager.MessageType.request, Buttons = new List<PopupButton>(buttons),
            ParentTransform = attached && !IsDestroyed ? Transform : null, OffsetZ = -1f,
        });
    }
}
