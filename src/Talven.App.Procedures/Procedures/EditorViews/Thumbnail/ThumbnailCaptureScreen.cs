using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Procedures.EditorViews;

/// <summary>The capture overlay: a frame marking the area that becomes the picture, with Capture and Cancel.</summary>
public class ThumbnailCaptureScreen : Component
{
    public event Action? CancelClicked;
    public event Action? CaptureClicked;

    [SerializeField] internal RectTransform? _rectTransform;
    [SerializeField] internal RectTransform? _previewRectTransform;
    [SerializeField] internal Button? _cancelButton;
    [SerializeField] internal Button? _captureButton;

    protected override void OnEnable()
    {
        _cancelButton?.OnClick.AddListener(RaiseCancel);
        _captureButton?.OnClick.AddListener(RaiseCapture);
    }

    protected override void OnDisable()
    {
        _cancelButton?.OnClick.RemoveListener(RaiseCancel);
        _captureButton?.OnClick.RemoveListener(RaiseCapture);
    }

    public void SetCaptureButtonInteractable(bool interactable)
    {
        if (_captureButton is not null) _captureButton.Interactable = interactable;
    }

    public (int Width, int Height) GetCanvasSize() => Size(_rectTransform);

    public (int Width, int Height) GetPreviewSize() => Size(_previewRectTransform);

    private static (int, int) Size(RectTransform? rect) => rect is null ? (0, 0) : ((int)rect.Rect.Width, (int)rect.Rect.Height);

    private void RaiseCancel() => CancelClicked?.Invoke();

    private void RaiseCapture() => CaptureClicked?.Invoke();
}
