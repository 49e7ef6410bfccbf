using Talven.Backend.Analytics;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.ContentProcessingModule.Util;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI;
using Tarnwick.Talven.Shared.UI;

namespace Talven.Common;

/// <summary>
/// The upload window of a captured picture: the form with a generated title and the meeting's description, then
/// a JPEG and its thumbnail to the backend storage. The picture belongs to the form until the window clears.
/// </summary>
public class ScreenshotUploaderUI : Component
{
    public const int THUMBNAIL_MAX_SIZE = 256;

    [SerializeField] internal LayerMask _raycastLayerMask;
    [SerializeField] internal float _spawnDistance = 2f;
    [SerializeField] internal ImageCaptureUploaderUI? _imageCaptureUploaderUI;
    [SerializeField] internal TagSearchButtonCollection? _tagSearchButtonCollection;

    private ContentSpaceManager? _spaces;
    private ContentSystemManager? _contentSystem;
    private string _screenshotDescription = "";
    private Action? _doneCallback;

    public string Description => _screenshotDescription;
    public ImageCaptureUploaderUI? Form => _imageCaptureUploaderUI;

    /// <summary>The file name of the last upload started, for callers that follow it.</summary>
    public string? LastUploadFileName { get; private set; }

    /// <summary>The window with its services; the function manager hands over the root's.</summary>
    public void Initialize(ContentSpaceManager? spaces, ContentSystemManager? contentSystem)
    {
        _spaces = spaces;
        _contentSystem = contentSystem;
        if (_spaces is not null) _spaces.OnContentSpaceDeactivatedEvent += OnSpaceDeactivated;
        if (_imageCaptureUploaderUI is { } form)
        {
            if (_contentSystem is not null) form.Initialize(_contentSystem);
            form.OnInputFieldSubmit += OnInputFieldSubmit;
            form.OnUpload += OnUpload;
            form.OnCancel += ClearAndDestroy;
        }
        if (_tagSearchButtonCollection is { } tags)
        {
            if (_imageCaptureUploaderUI?.TagSearchInputField is { } field) tags.SetInputField(field);
            tags.ClearCallback();
            tags.ContentSelected += OnTagChosen;
            tags.SceneObject.SetActive(true);
        }
    }

    public void Show(string title, string description, Texture2D? picture, Action? doneCallback)
    {
        _doneCallback = doneCallback;
        _screenshotDescription = description;
        _contentSystem?.TagCollection.ResetSelection();
        _imageCaptureUploaderUI?.Show(title, picture);
        WorldspacePlacer.SetValidUIWorldspacePosition(SceneObject, _raycastLayerMask, false, _spawnDistance, 0.35f);
    }

    private void OnInputFieldSubmit(InputField field)
    {
        if (_imageCaptureUploaderUI is null || !ReferenceEquals(field, _imageCaptureUploaderUI.TagSearchInputField)) return;
        var tag = field.Text.Trim();
        if (tag.Length > 0) _contentSystem?.TagCollection.AddTag(tag, TagCollection.Included);
        AfterTagChosen();
    }

    private void OnTagChosen(TagButton _) => AfterTagChosen();

    private void AfterTagChosen()
    {
        if (_imageCaptureUploaderUI is { } form && form.TagSearchInputField is { } field && ReferenceEquals(form.selectedInputField, field)) field.Text = "";
    }

    /// <summary>The title as the file's name, with ".jpg" unless it has it in some letter case.</summary>
    public static string GetFileNameWithFileType(string title)
    {
        if (string.IsNullOrWhiteSpace(title) || title.ToLowerInvariant().EndsWith(".jpg", StringComparison.Ordinal)) return SafeFileName(title);
        return SafeFileName(title + ".jpg");
    }

    // The server refuses a name with a path separator or a control character; the typed title stays in the metadata.
    private static string SafeFileName(string name)
    {
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (chars[i] is '/' or '\\' || char.IsControl(chars[i])) chars[i] = '_';
        return new string(chars);
    }

    private void OnUpload(Texture? texture, string title, List<string> tags)
    {
        if (texture is not Texture2D picture || _imageCaptureUploaderUI is not { } form) return;
        var fileName = GetFileNameWithFileType(title);
        LastUploadFileName = fileName;
        form.ShowLoading();
        _ = new CustomAnalyticsEvent("ScreenshotUpload", null);
        long memory = MemoryEstimates.CalculateImageEstimate(picture.Width, picture.Height, 4);
        var jpeg = picture.EncodeToJPG(100);
        var thumbnail = ResizeTextureToThumbnail(picture);
        var thumbnailJpeg = thumbnail.EncodeToJPG(100);
        Destroy(thumbnail);
        var meta = new CustomMetaData { MemoryUsage = memory, Title = title, Description = _screenshotDescription };
        var storage = _contentSystem?.StorageManager;
        if (storage is null)
        {
            OnUploadError("no storage");
            return;
        }
        storage.Upload(tags, new List<string>(), fileName, jpeg, thumbnailJpeg, null, null, meta, OperationPriority.Medium,
            _ => { if (!IsDestroyed) form.ShowFileUploadedPopup(ClearAndDestroy); },
            error => OnUploadError(error.ToString()));
    }

    private void OnUploadError(string error)
    {
        Log.Error("[Screenshot] upload failed: " + error);
        if (!IsDestroyed) _imageCaptureUploaderUI?.ShowErrorPopup(null);
    }

    /// <summary>A copy at most 256 pixels on its longer side, sampled with bilinear filtering.</summary>
    public static Texture2D ResizeTextureToThumbnail(Texture2D texture)
    {
        float scale = (float)THUMBNAIL_MAX_SIZE / Math.Max(texture.Width, texture.Height);
        int width = (int)(texture.Width * scale), height = (int)(texture.Height * scale);
        // Sampled straight from the picture: no full-size copy is made.
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = texture.GetPixelBilinear((x + 0.5f) / width, (y + 0.5f) / height);
        var thumbnail = new Texture2D(width, height, TextureFormat.RGBA32, false);
        thumbnail.SetPixels32(pixels);
        thumbnail.Apply(false);
        return thumbnail;
    }

    public void ResetSelectedTags() => _contentSystem?.TagCollection.MoveAllTags(TagCollection.Included, TagCollection.Available);

    public void Clear()
    {
        if (_imageCaptureUploaderUI is not { } form) return;
        if (form.thumbnail is { } picture) Destroy(picture);
        form.thumbnail = null;
    }

    private void ClearAndDestroy()
    {
        Clear();
        Destroy(SceneObject);
    }

    private void OnSpaceDeactivated() => ClearAndDestroy();

    protected override void OnDestroy()
    {
        if (_spaces is not null && !_spaces.IsDestroyed) _spaces.OnContentSpaceDeactivatedEvent -= OnSpaceDeactivated;
        Clear();
        var done = _doneCallback;
        _doneCallback = null;
        try { done?.Invoke(); }
        catch (Exception e) { Log.Warning("[Screenshot] the done callback failed: " + e.Message); }
        if (_tagSearchButtonCollection is not null) _tagSearchButtonCollection.ContentSelected -= OnTagChosen;
        ResetSelectedTags();
    }
}
