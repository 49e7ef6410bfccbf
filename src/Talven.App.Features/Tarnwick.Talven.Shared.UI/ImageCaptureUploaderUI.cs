/*
 * Collects a title and tags for a picture and raises OnUpload or OnCancel, leaving the upload and
 * the closing of the form to its owner. Initialize comes first, then Show fills the form, and the
 * field and button listeners from Awake drive the rest. After OnUpload the owner can call
 * ShowLoading and later one of the result popups, which take the busy overlay away. One popup is
 * tracked at a time in _imageCapturePopup, and opening another closes it.
 */
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.PopupSystem;

namespace Tarnwick.Talven.Shared.UI;

/// <summary>
/// The form that uploads a captured picture: the thumbnail, a title and the chosen tags, checked before the owner is
/// asked to upload; the owner reports the result back through the result popups.
/// </summary>
public class ImageCaptureUploaderUI : Component
{
    private const float ImgPopupOffset = -1f;

    [SerializeField] internal RawImage? _thumbnailImage;
    [SerializeField] internal AspectRatioFitter? _thumbnailAspectRatioFitter;
    [SerializeField] internal InputField? _titleInputField;
    [SerializeField] internal Button? _cancelButton;
    [SerializeField] internal Button? _uploadButton;
    [SerializeField] internal LoadingPanel? _loadingPanel;
    [SerializeField] internal InputField? _tagSearchInputField;

    private ContentSystemManager? _contentSystemManager;
    private float _defaultThumbnailAspectRatio = 1f;
    private TalvenPopup? _imageCapturePopup;

    /// <summary>
    /// The field selected last; it is not cleared when the field loses focus.
    /// </summary>
    public InputField? selectedInputField { get; private set; }

    public InputField? TagSearchInputField => _tagSearchInputField;

    public TalvenPopup? CurrentPopup => _imageCapturePopup;

    public event Action<InputField>? OnInputFieldSelected;
    public event Action<InputField>? OnInputFieldSubmit;
    /// <summary>
    /// Raised with the picture, the title and the tags, only after the title and tag checks have
    /// passed.
    /// </summary>
    public event Action<Texture?, string, List<string>>? OnUpload;
    public event Action? OnCancel;

    public Texture? thumbnail
    {
        get => _thumbnailImage?.Texture;
        set
        {
            if (_thumbnailImage is not null) _thumbnailImage.Texture = value;
        }
    }

    public void Initialize(ContentSystemManager contentSystemManager)
    {
        _contentSystemManager = contentSystemManager;
        // Call before the first Show with a picture, because Show overwrites the fitter's ratio
        // and this value is what a form without a picture goes back to.
        if (_thumbnailAspectRatioFitter is not null) _defaultThumbnailAspectRatio = _thumbnailAspectRatioFitter.AspectRatio;
    }

    protected override void Awake()
    {
        if (_titleInputField is { } title)
        {
            title.OnSelected.AddListener(_ => SetInputFieldSelected(title));
            // Trims the title before raising OnInputFieldSubmit, so listeners that read the field
            // get "Cat" and not " Cat ".
            title.OnSubmit.AddListener(text =>
            {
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

    public void Show(string title, Texture? picture)
    {
        SceneObject.SetActive(true);
        // Clears an overlay left over from an earlier ShowLoading.
        _loadingPanel?.Hide();
        if (_titleInputField is not null) _titleInputField.Text = title;
        // Selects the title from code, so OnInputFieldSelected is raised at each Show without a
        // click by the user.
        if (_titleInputField is not null) SetInputFieldSelected(_titleInputField);
        if (_thumbnailImage is null) return;
        if (picture is not null)
        {
            _thumbnailImage.Enabled = true;
            _thumbnailImage.Texture = picture;
            // The cast avoids integer division: 1920 by 1080 gives about 1.78 instead of 1. A
            // height of 0 is skipped and leaves the previous ratio.
            if (_thumbnailAspectRatioFitter is not null && picture.Height > 0) _thumbnailAspectRatioFitter.AspectRatio = (float)picture.Width / picture.Height;
        }
        else
        {
            // Clearing the texture as well as disabling the image makes the thumbnail property
            // return null, so an earlier picture cannot be passed on with this form's upload.
            _thumbnailImage.Texture = null;
            _thumbnailImage.Enabled = false;
            if (_thumbnailAspectRatioFitter is not null) _thumbnailAspectRatioFitter.AspectRatio = _defaultThumbnailAspectRatio;
        }
    }

    public void ShowLoading()
    {
        // Activates the form too, so the overlay can be shown even if the form was hidden.
        SceneObject.SetActive(true);
        _loadingPanel?.Show();
    }

    public void Hide() => SceneObject.SetActive(false);

    public void SetInputFieldSelected(InputField field)
    {
        // Stored before the event, so a listener that reads selectedInputField already sees the
        // new field.
        selectedInputField = field;
        OnInputFieldSelected?.Invoke(field);
    }

    public void OnTitleEndEdit(string text)
    {
        if (_titleInputField is not null) _titleInputField.Text = text.Trim();
    }

    /// <summary>
    /// Only the Ok button raises OnCancel; the Cancel button carries no action, so the form stays
    /// open with its contents.
    /// </summary>
    public void OnCancelClicked() =>
        Popup("Discard image?", "Do you want to discard this image?", new PopupButton("Cancel"), new PopupButton("Ok", () => OnCancel?.Invoke()));

    public void OnUploadClicked()
    {
        var title = _titleInputField?.Text ?? "";
        // The title is checked before the tags, so a form lacking both reports only the title
        // first. Spaces alone count as empty.
        if (string.IsNullOrWhiteSpace(title))
        {
            Popup("Invalid title", "The title must not be empty", new PopupButton("Ok"));
            return;
        }
        // ToList gives the OnUpload handler its own list, apart from the collection the user goes
        // on editing. Without Initialize the list is empty and the upload is refused below.
        var tags = _contentSystemManager?.TagCollection.IncludedTags.ToList() ?? new List<string>();
        if (tags.Count == 0)
        {
            Popup("Not enough tags", "You must specify at least one tag", new PopupButton("Ok"));
            return;
        }
        // The picture is null when Show was given none, so the handler has to allow for that.
        OnUpload?.Invoke(thumbnail, title, tags);
    }

    public void ShowErrorPopup(Action? onOk)
    {
        _loadingPanel?.Hide();
        Popup("Error", "Upload was not completed", new PopupButton("Ok", onOk));
    }

    public void ShowNoImagePopup(Action? onOk)
    {
        _loadingPanel?.Hide();
        Popup("Error", "There was a problem displaying the image", new PopupButton("Ok", onOk));
    }

    /// <summary>The owner's action runs first (it usually closes the form); the notice then stands on the popup canvas.</summary>
    public void ShowFileUploadedPopup(Action? onDone)
    {
        _loadingPanel?.Hide();
        // Done here because this path does not go through Popup, which parents its window to the
        // form that onDone may just have hidden.
        ClosePrevious();
        onDone?.Invoke();
        _imageCapturePopup = PopupManager.Instance.CallRequestPopup(new RequestPopupSettings
        {
            Header = "Upload image",
            Message = "Your upload was successful",
            MessageType = PopupManager.MessageType.request,
            Buttons = new List<PopupButton> { new("Ok") },
        });
    }

    private void ClosePrevious()
    {
        // Besides the null check, the popup's own truth value is tested, so a reference to one
        // that is already gone is not closed again.
        if (_imageCapturePopup is { } previous && previous) previous.ClosePopup();
        _imageCapturePopup = null;
    }

    private void Popup(string header, string message, params PopupButton[] buttons)
    {
        ClosePrevious();
        _imageCapturePopup = PopupManager.Instance.CallRequestPopup(new RequestPopupSettings
        {
            Header = header,
            Message = message,
            MessageType = PopupManager.MessageType.request,
            ParentTransform = Transform,
            OffsetZ = ImgPopupOffset,
            Buttons = buttons.ToList(),
        });
    }
}
