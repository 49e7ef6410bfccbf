/*
 * Shows a link to another space and keeps its look in step with the target file, offline mode and
 * anchor alignment. Setup starts a chain of callbacks: reading the target file leads to the newest
 * record, then to the panorama bytes, which are decoded off the calling thread and put on the
 * image; a failed read marks the target as missing instead. These answers can arrive after the
 * component is destroyed, so the handlers that use it check IsDestroyed first. Teardown is split:
 * DestroyViewer detaches from the space manager, and OnDestroy releases the rest.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;
using Talven.Platform.Images;

namespace Talven.Content.Viewers.Model;

/// <summary>
/// A placed door to another content space: its name and panorama picture, "Target space missing" when the
/// space is gone. A click only raises <see cref="OnPortalClickedEvent"/>; travelling is the caller's work.
/// </summary>
public sealed class PortalViewer : Component, IViewer
{
    public const string MissingText = "Target space missing";
    public const float NameHeight = 300f;
    public static readonly Color MissingColor = new(1f, 0f, 0f, 1f);

    /// <summary>The longest side the panorama is kept at: the portal shows it 900 units wide.</summary>
    public const int PictureSide = 1024;

    [SerializeField] internal float _portalScale = 0.75f;
    [SerializeField] internal RawImage? _imageHolder;
    [SerializeField] internal Label? _headlineText;
    [SerializeField] internal Label? _text;
    [SerializeField] internal Button? _portalBtn;
    [SerializeField] internal SceneObject? _offlineMode;

    private ViewerRoot? _viewerRoot;
    private string? _roomName;
    private BackendFileInfo? _roomFileInfo;
    private Texture2D? _lastTexture;
    private bool _offline;
    private TalvenUserState? _userState;
    private AnchorAlignmentState? _alignmentState;
    private Transform? _contentParent;
    /// <summary>
    /// Kept from Setup so that DestroyViewer removes its handler from the same instance it was
    /// added to.
    /// </summary>
    private ContentSpaceManager? _spaceManager;
    private readonly CancellationTokenSource _lifetime = new();
    /// <summary>
    /// Number of the latest picture received; a decode that finishes with a lower number is
    /// dropped.
    /// </summary>
    private int _thumbnailGeneration;

    public event Action<BackendFileInfo>? OnPortalSetupEvent;
    public event Action<BackendFileInfo?, string?>? OnPortalClickedEvent;

    public BoxCollider? ContentCollider => null;
    public int Layer => SceneObject.Layer;
    public Texture2D? Thumbnail => _lastTexture;
    public string? RoomName => _roomName;

    public void UpdateViewerStates()
    {
    }

    public ContentViewerSetup GetSpecificContentViewerSetup() => new PortalViewerSetup();

    public void Setup(Transform contentParent, IContentViewer viewerRoot, ContentSetup contentSetup, out TalvenHttpError? setupError)
    {
        _viewerRoot = viewerRoot as ViewerRoot;
        _contentParent = contentParent;
        _spaceManager = ContentSpaceManager.ExistingInstance;
        if (_spaceManager is not null) _spaceManager.SaveProcessStarted += LockPortalOnSpaceSave;
        _roomFileInfo = contentSetup.File;
        _roomName = _roomFileInfo?.GetDisplayTitle();
        _portalBtn?.OnClick.AddListener(OnPortalClicked);

        var storage = _spaceManager?.StorageManager;
        if (_roomFileInfo is not null && storage is not null)
        {
            // Reading the target's file is the check that the space still exists.
            var target = _roomFileInfo;
            // The text read is discarded, only success or failure counts: success goes on to fetch
            // the picture, failure shows the missing text.
            storage.ReadFileAsAsciiString(target, OperationPriority.Medium, _ => RefreshTarget(storage, target), _ => OnPortalSpaceFileError());
        }
        else if (_roomFileInfo is null) OnPortalSpaceFileError();

        setupError = null;
        // Raised for any target record, without regard to whether the read above succeeds.
        if (_roomFileInfo is not null) OnPortalSetupEvent?.Invoke(_roomFileInfo);
        if (_text is not null) TextUtil.SetStringConstrainedToHeight(_text, _roomName ?? "", NameHeight);
        contentParent.LocalScale = new Vector3(_portalScale);

        // The callback runs once the singleton is there, which may be after Setup has returned.
        // Offline mode is read once at that point, whereas the alignment state below is subscribed
        // to.
        TalvenStateManager.WaitForSingleton<TalvenUserState>(this, () =>
        {
            _userState = TalvenStateManager.GetSingleton<TalvenUserState>(true);
            _offline = _userState?.OfflineMode.Value ?? false;
            SetOfflineMode();
        });
        TalvenStateManager.WaitForSingleton<AnchorAlignmentState>(this, () =>
        {
            _alignmentState = TalvenStateManager.GetSingleton<AnchorAlignmentState>(true);
            if (_alignmentState is not null) TalvenStateManager.Subscribe(this, OnAlignmentStateChange, _alignmentState.AlignmentState);
        });
    }

    /// <summary>
    /// The portal has no content of its own to wait for, so success is reported at once, even if
    /// the target check or the picture is still pending.
    /// </summary>
    public void LoadContent(ContentSetup setup, Action contentLoadedSuccessfully, Action<TalvenHttpError> contentLoadError) =>
        contentLoadedSuccessfully?.Invoke();

    // A record kept inside a space has no download addresses: the picture's comes with the newest record.
    private void RefreshTarget(Talven.Content.Storage.StorageManager storage, BackendFileInfo target)
    {
        // Without an id no newer record can be asked for. If the query fails or returns nothing,
        // the record already held is used, so the picture is requested in each case.
        if (string.IsNullOrEmpty(target.id)) OnGetFreshEnvFileInfo(target);
        else storage.GetNewestFileInfo(target.id, OperationPriority.Medium, fresh => OnGetFreshEnvFileInfo(fresh ?? target), _ => OnGetFreshEnvFileInfo(target));
    }

    public void OnGetFreshEnvFileInfo(BackendFileInfo target)
    {
        if (IsDestroyed) return;
        Log.Info("[PortalViewer] Looking for thumbnail on file " + target.id);
        _spaceManager?.StorageManager?.GetPanoramaThumbnail(target, OnThumbnailLoaded, _ => OnThumbnailError());
    }

    /// <summary>
    /// Decodes the picture on the pool at the size the portal shows it, then puts it in place of the last one; a newer
    /// picture that arrives first wins, and bytes that are no picture leave the image as it was.
    /// </summary>
    public void OnThumbnailLoaded(byte[] bytes)
    {
        // This check must come before the token is read: OnDestroy disposes _lifetime, and its
        // Token property throws after that.
        if (IsDestroyed) return;
        _ = ShowThumbnailAsync(bytes, ++_thumbnailGeneration, _lifetime.Token);
    }

    private async Task ShowThumbnailAsync(byte[] bytes, int generation, CancellationToken ct)
    {
        ScaledImage image;
        try
        {
            // The token only stops a decode that has not started; one already running finishes,
            // and the check after the await discards its result.
            image = await Task.Run(() => ScaledImageDecoder.Decode(bytes, PictureSide, ThumbnailLoader.MaxThumbnailPixels), ct);
        }
        catch (Exception e) when (e is FormatException or ImageTooLargeException or OperationCanceledException)
        {
            // A cancelled lifetime means the portal is going away, so only real decoding failures
            // are logged.
            if (!ct.IsCancellationRequested) Log.Error("[LoaderUtilities] Failed to load image from bytes. Array length: " + bytes.Length);
            return;
        }
        // If pictures 1 and 2 are both decoding and 2 finishes first, 1 later finds the counter at
        // 2 and stops here, before it can replace the newer texture.
        if (IsDestroyed || generation != _thumbnailGeneration) return;
        // The portal owns the texture it made, so the old one is destroyed here or it would stay
        // in memory; the image gets the new one before control leaves this method.
        if (_lastTexture is not null) Destroy(_lastTexture);
        _lastTexture = LoaderUtilities.TextureOf(image, "Panorama");
        if (_imageHolder is not null) _imageHolder.Texture = _lastTexture;
    }

    // A picture that cannot be loaded leaves the image as it was.
    public void OnThumbnailError()
    {
    }

    public void OnPortalSpaceFileError()
    {
        if (IsDestroyed || _headlineText is null) return;
        _headlineText.Text = MissingText;
        _headlineText.Color = MissingColor;
    }

    public void SetOfflineMode()
    {
        // The button and the offline sign are opposites: exactly one of the two objects is
        // switched on.
        _portalBtn?.SceneObject.SetActive(!_offline);
        _offlineMode?.SetActive(_offline);
    }

    public void OnAlignmentStateChange()
    {
        bool aligning = _alignmentState?.AlignmentState.Value == EAlignmentState.Aligning;
        // The end of an alignment brings the button back only when online: with aligning false and
        // offline true it stays hidden.
        _portalBtn?.SceneObject.SetActive(!aligning && !_offline);
        if (_imageHolder is not null) _imageHolder.RaycastTarget = !aligning;
    }

    public void LockPortalOnSpaceSave() => _viewerRoot?.SetToggleLock(true, true);

    /// <summary>
    /// The record and the name may both be null, when Setup was given no target, so subscribers
    /// must handle that.
    /// </summary>
    public void OnPortalClicked() => OnPortalClickedEvent?.Invoke(_roomFileInfo, _roomName);

    public bool Is3DViewer() => false;
    public bool HasBackfacingBackground() => false;
    public bool IsDrawable() => false;

    public bool contentShown
    {
        get => SceneObject.ActiveSelf;
        set => SceneObject.SetActive(value);
    }

    /// <summary>
    /// The size is the parent's scale, not a measured extent: (0.75, 0.75, 0.75) after Setup with
    /// the default scale, and (1, 1, 1) before Setup.
    /// </summary>
    public Vector3 GetContentSize() => _contentParent?.LocalScale ?? Vector3.One;
    public Vector3 GetBoundsSize() => GetContentSize();

    public void DestroyViewer()
    {
        if (_spaceManager is not null) _spaceManager.SaveProcessStarted -= LockPortalOnSpaceSave;
    }

    public void ValidateAgainstEnvironment()
    {
    }

    protected override void OnDestroy()
    {
        _portalBtn?.OnClick.RemoveListener(OnPortalClicked);
        TalvenStateManager.ClearAllSubscriptions(this);
        // Cancel comes before Dispose so that a decode still waiting to start is dropped and ends
        // without an error in the log.
        _lifetime.Cancel();
        _lifetime.Dispose();
        if (_lastTexture is not null) Destroy(_lastTexture);
    }
}
