/*
 * Takes a captured picture, either as a texture or as a stored link, through a form where the user
 * edits title and tags, then uploads it as a JPEG with a thumbnail. Initialize must run first,
 * since it supplies the content manager and wires the form's events. Both Show variants end in the
 * texture one; the form's upload event then leads to encoding, the storage call and a result
 * popup. The content manager's tag collection is shared state: incoming tags and typed tags are
 * both written into it.
 */
using System.Collections;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.ContentProcessingModule.Util;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Tarnwick.Talven.Shared.UI;
using Talven.Foundation.Runtime;

namespace Talven.Streaming.VideoChat;

/// <summary>Drives the upload form for a still captured from a video call: tags, JPEG, thumbnail and the upload.</summary>
public sealed class VideoChatCaptureFrameUploader : Component
{
    public const int THUMBNAIL_MAX_SIZE = 256;
    public const int JpegQuality = 100;

    [SerializeField] internal ImageCaptureUploaderUI? _imageCaptureUploaderUI;
    [SerializeField] internal TagSearchButtonCollection? _tagSearchButtonCollection;
    [SerializeField] internal InputField? _tagSearchInputField;
    /// <summary>
    /// Kept here because the form's upload event hands back only picture, title and tags; OnUpload
    /// reads it for the metadata.
    /// </summary>
    private string _screenshotDescription = "";
    private ContentSystemManager? _contentSystemManager;
    private bool _subscribed;

    public event Action<BackendFileInfo>? OnFileUploaded;
    public event Action? OnCancel;

    public string Description => _screenshotDescription;

    /// <summary>
    /// May be called again: the manager is replaced each time, but the handlers are attached once.
    /// While the form is null the flag stays false, so a later call can still attach them.
    /// </summary>
    public void Initialize(ContentSystemManager? contentSystemManager)
    {
        _contentSystemManager = contentSystemManager;
        if (contentSystemManager is not null) _imageCaptureUploaderUI?.Initialize(contentSystemManager);
        if (_subscribed || _imageCaptureUploaderUI is null) return;
        _subscribed = true;
        _imageCaptureUploaderUI.OnUpload += OnUpload;
        _imageCaptureUploaderUI.OnCancel += OnFormCancelled;
        _tagSearchInputField?.OnSubmit.AddListener(OnTagSubmitted);
    }

    public void Show(string name, string description, Texture2D texture, IReadOnlyList<string> tags)
    {
        _screenshotDescription = description;
        _imageCaptureUploaderUI?.Show(name, texture);
        SceneObject.SetActive(true);
        // Tags are applied by a routine that resumes a frame later, after the form is filled and
        // the object is active.
        StartRoutine(SetTagsNextFrame(tags));
    }

    /// <summary>The variant by a stored link: the picture is fetched from the backend's temporary store first.</summary>
    public void Show(string name, string description, string cachePath, IReadOnlyList<string> tags)
    {
        _imageCaptureUploaderUI?.ShowLoading();
        SceneObject.SetActive(true);
        ShowFromLinkAsync(name, description, cachePath, tags).Forget("[VideoChat]", "Showing the captured frame");
    }

    /// <summary>
    /// A failed fetch leaves the bytes null and a failed decode leaves the texture null, so both
    /// end at the same no-image popup. On success the texture overload takes over, and only then is
    /// the description stored.
    /// </summary>
    private async Task ShowFromLinkAsync(string name, string description, string cachePath, IReadOnlyList<string> tags)
    {
        byte[]? bytes = null;
        try
        {
            // If the manager, its storage or the backend is null, the fetch is skipped without a
            // log entry and the null bytes lead to the popup.
            if (_contentSystemManager?.StorageManager?.GetBackend() is { } backend) bytes = await backend.GetTemporaryStoredData(cachePath, null, OperationPriority.Low);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("[VideoChat] Could not fetch the captured picture: " + e.Message);
        }
        Texture2D? texture = null;
        try
        {
            if (bytes is not null) texture = Texture2D.FromImage(bytes, false);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or InvalidOperationException)
        {
            Log.Error("[VideoChat] The captured picture cannot be read: " + e.Message);
        }
        if (texture is null)
        {
            // Hide runs as the popup's callback, so this path does not raise OnCancel.
            _imageCaptureUploaderUI?.ShowNoImagePopup(Hide);
            return;
        }
        Show(name, description, texture, tags);
    }

    private IEnumerator SetTagsNextFrame(IReadOnlyList<string> tags)
    {
        yield return null;
        var collection = _contentSystemManager?.TagCollection;
        if (collection is null) yield break;
        foreach (var tag in tags)
        {
            // An unknown tag is first added as Available; the matching button's container then
            // moves it to Included. Without a matching active button it is left as it was.
            if (!collection.ContainsTag(tag)) collection.AddTag(tag, TagCollection.Available);
            if (_tagSearchButtonCollection is null) continue;
            var button = _tagSearchButtonCollection.ActiveButtons.FirstOrDefault(b => b && b.SceneObject.ActiveInHierarchy && b.Tag == tag);
            button?.Container?.SetTagState(TagCollection.Included);
        }
    }

    /// <summary>The title as the file name: unchanged when blank or already ".jpg" (any case), else with ".jpg".</summary>
    public static string FileNameFor(string title) =>
        string.IsNullOrWhiteSpace(title) || title.ToLowerInvariant().EndsWith(".jpg", StringComparison.Ordinal) ? title : title + ".jpg";

    private void OnUpload(Texture? picture, string title, List<string> tags)
    {
        // Any other texture type, or null, ends here with the form unchanged.
        if (picture is not Texture2D texture) return;
        string fileName = FileNameFor(title);
        _imageCaptureUploaderUI?.ShowLoading();
        long memory = MemoryEstimates.CalculateImageEstimate(texture.Width, texture.Height, 4);
        byte[] jpeg = texture.EncodeToJPG(JpegQuality);
        var thumbnail = ResizeTextureToThumbnail(texture);
        byte[] thumbnailJpeg = thumbnail.EncodeToJPG(JpegQuality);
        // The thumbnail belongs to this method and is finished with once encoded. The source
        // picture is left alone, as the form may still show it.
        Destroy(thumbnail);
        // The metadata keeps the title as typed: "Beach" is stored as the title while the file
        // name becomes "Beach.jpg".
        var metadata = new CustomMetaData { MemoryUsage = memory, Title = title, Description = _screenshotDescription };
        var storage = _contentSystemManager?.StorageManager;
        if (storage is null)
        {
            Log.Error("[VideoChat] No storage to upload the captured picture to");
            _imageCaptureUploaderUI?.ShowErrorPopup(null);
            return;
        }
        // Both callbacks go through EngineLoop.Post before they touch the form or raise events.
        storage.Upload(tags, new List<string>(), fileName, jpeg, thumbnailJpeg, null, null, metadata, OperationPriority.Medium,
            file => EngineLoop.Post(() => OnUploaded(file)),
            error => EngineLoop.Post(() =>
            {
                Log.Error("[VideoChat] Upload of the captured picture failed: " + error);
                _imageCaptureUploaderUI?.ShowErrorPopup(null);
            }));
    }

    private void OnUploaded(BackendFileInfo? file)
    {
        // A success callback without a file is treated as a failure.
        if (file is null)
        {
            _imageCaptureUploaderUI?.ShowErrorPopup(null);
            return;
        }
        // OnFileUploaded waits for the popup's callback and is raised after Hide, so listeners
        // find the form already closed.
        _imageCaptureUploaderUI?.ShowFileUploadedPopup(() =>
        {
            Hide();
            OnFileUploaded?.Invoke(file);
        });
    }

    /// <summary>The picture scaled so its larger side is 256 pixels (smaller pictures are scaled up).</summary>
    public static Texture2D ResizeTextureToThumbnail(Texture2D source)
    {
        float scale = (float)THUMBNAIL_MAX_SIZE / Math.Max(source.Width, source.Height);
        // Fractions are cut off and each side is kept at 1 or more. For 1024x512 the scale is
        // 0.25, giving 256x128; for 2048x4 it is 0.125, so the height 0.5 becomes 0 and is raised
        // to 1.
        int w = Math.Max(1, (int)(source.Width * scale)), h = Math.Max(1, (int)(source.Height * scale));
        var temporary = RenderTexture.GetTemporary(w, h);
        Graphics.Blit(source, temporary);
        var previous = RenderTexture.Active;
        // ReadPixels copies from the active render texture, so the scaled copy must be active
        // before the read.
        RenderTexture.Active = temporary;
        var thumbnail = new Texture2D(w, h);
        thumbnail.ReadPixels(new Rect(0, 0, w, h), 0, 0);
        thumbnail.Apply();
        RenderTexture.Active = previous;
        RenderTexture.ReleaseTemporary(temporary);
        RenderTexture.Active = null;
        return thumbnail;
    }

    private void OnFormCancelled()
    {
        Hide();
        OnCancel?.Invoke();
    }

    /// <summary>
    /// Destroys the texture held as the form's thumbnail, so a caller must not go on using a
    /// picture the form has taken over. Clearing the reference makes a repeated call harmless.
    /// </summary>
    public void Hide()
    {
        if (_imageCaptureUploaderUI is not null)
        {
            if (_imageCaptureUploaderUI.thumbnail is Texture2D t && t) Destroy(t);
            _imageCaptureUploaderUI.thumbnail = null;
        }
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Typed tags go straight to Included, unlike those passed to Show. Surrounding spaces are
    /// trimmed, and blank input adds nothing but still empties the field.
    /// </summary>
    private void OnTagSubmitted(string text)
    {
        string tag = text.Trim();
        if (tag.Length > 0) _contentSystemManager?.TagCollection.AddTag(tag, TagCollection.Included);
        _tagSearchInputField?.SetTextWithoutNotify("");
    }
}
