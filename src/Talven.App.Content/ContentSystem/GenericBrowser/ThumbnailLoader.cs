using System.Numerics;
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Platform.Images;

namespace Talven.ContentSystem.GenericBrowser;

/// <summary>
/// Fetches the thumbnails of backend files for the cards of one browser frame and shares each image among
/// the cards of the same file. An image no card shows any more lives until the end of the frame's current
/// visibility update, so a card leaving while another of its file enters reuses it. A saved space without a
/// thumbnail shows its environment model's. Every failure ends in the placeholder.
/// </summary>
public class ThumbnailLoader
{
    /// <summary>The most pixels a thumbnail may have (4096 x 4096): a card shows it small, and a browser shows many.</summary>
    public const long MaxThumbnailPixels = 4096L * 4096;

    /// <summary>The longest side a card's image is kept at: larger pictures are decoded down to it, off the main thread.</summary>
    public const int CardSide = 512;

    /// <summary>One file's image and the cards that show or wait for it.</summary>
    public class SpriteUse
    {
        public Sprite? TheSprite;
        public bool IsPanorama;
        public readonly List<BaseEntryUI> Uses = new();
        public bool Resolved;

        public void Apply(BaseEntryUI ui) => ui.SetSprite(TheSprite);

        public void ApplyUses()
        {
            Resolved = true;
            foreach (var ui in Uses)
                if (ui != null) ui.SetSprite(TheSprite);
        }

        public void ApplyOtherSprite(Sprite? sprite)
        {
            Resolved = true;
            foreach (var ui in Uses)
                if (ui != null) ui.SetSprite(sprite);
        }
    }

    private readonly Dictionary<BaseEntryUI, BackendFileInfo> _entriesToFiles = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BackendFileInfo, SpriteUse> _requestedFiles = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<BackendFileInfo, SpriteUse> _recentlyUnused = new(ReferenceEqualityComparer.Instance);
    private readonly StorageManager? _storageManager;

    public ThumbnailLoader(StorageManager? storageManager)
    {
        _storageManager = storageManager;
        if (storageManager is null) Log.Error("[ThumbnailLoader] Assigned NULL StorageManager");
    }

    public int RequestedCount => _requestedFiles.Count;
    public int RecentlyUnusedCount => _recentlyUnused.Count;

    /// <summary>The use of a file that has cards (for tests and tools).</summary>
    public SpriteUse? UseOf(BackendFileInfo file) => _requestedFiles.TryGetValue(file, out var use) ? use : null;

    /// <summary>Binds a card to a file's thumbnail: the placeholder, then the loading image, then the image.</summary>
    public void HandleThumbNail(BaseEntryUI ui, Sprite? placeholderThumbnail, BackendFileInfo? thumbnailBackendInfo)
    {
        RemoveEntry(ui);
        ui.SetThumbnail(placeholderThumbnail);
        if (thumbnailBackendInfo is null || _storageManager is null) return;
        ui.ShowLoadingThumbnail();
        _entriesToFiles[ui] = thumbnailBackendInfo;
        if (_recentlyUnused.Remove(thumbnailBackendInfo, out var idle))
        {
            _requestedFiles[thumbnailBackendInfo] = idle;
            idle.Uses.Add(ui);
            idle.Apply(ui);
            return;
        }
        if (_requestedFiles.TryGetValue(thumbnailBackendInfo, out var use))
        {
            use.Uses.Add(ui);
            if (use.Resolved)
            {
                if (use.TheSprite is not null) use.Apply(ui);
                else ui.SetSprite(placeholderThumbnail);
            }
            return;
        }
        use = new SpriteUse { IsPanorama = false };
        use.Uses.Add(ui);
        _requestedFiles[thumbnailBackendInfo] = use;
        RequestThumbnail(use, thumbnailBackendInfo, placeholderThumbnail, null);
    }

    private void RequestThumbnail(SpriteUse use, BackendFileInfo file, Sprite? placeholder, HashSet<object>? seen)
    {
        var backend = _storageManager!.GetBackend();
        backend.GetThumbnail(file, bytes => GotThumbnailBytes(use, bytes, placeholder),
            error => ThumbnailLoadFailed(use, file, error, placeholder, seen));
    }

    public void RemoveEntry(BaseEntryUI ui)
    {
        if (!_entriesToFiles.Remove(ui, out var file)) return;
        RemoveUse(file, ui);
    }

    public void SetFallbackThumbnail(BaseEntryUI ui, Sprite? placeholderThumbnail) => ui.SetThumbnail(placeholderThumbnail);

    private void RemoveUse(BackendFileInfo file, BaseEntryUI ui)
    {
        if (!_requestedFiles.TryGetValue(file, out var use)) return;
        use.Uses.Remove(ui);
        if (use.Uses.Count > 0) return;
        _requestedFiles.Remove(file);
        // A use still waiting for its answer is dropped here; the answer then finds no cards.
        if (use.TheSprite is not null) _recentlyUnused[file] = use;
    }

    /// <summary>Frees the images no card uses any more.</summary>
    public void ClearUnused()
    {
        if (_recentlyUnused.Count == 0) return;
        foreach (var use in _recentlyUnused.Values) Free(use);
        _recentlyUnused.Clear();
    }

    private static void Free(SpriteUse use)
    {
        if (use.TheSprite is not { } sprite) return;
        var texture = sprite.Texture;
        EngineObject.Destroy(sprite);
        if (texture != null) EngineObject.Destroy(texture);
        use.TheSprite = null;
    }

    public void Cleanup()
    {
        foreach (var (file, use) in _requestedFiles)
        {
            use.Uses.Clear();
            if (use.TheSprite is not null) _recentlyUnused[file] = use;
        }
        _requestedFiles.Clear();
        _entriesToFiles.Clear();
        ClearUnused();
    }

    private static void GotThumbnailBytes(SpriteUse use, byte[]? bytes, Sprite? placeholder)
    {
        if (use.Uses.Count == 0) return;
        if (bytes is null)
        {
            use.ApplyOtherSprite(placeholder);
            return;
        }
        _ = DecodeAsync(use, bytes, placeholder);
    }

    // A card shows its image small and a browser shows many: each is decoded at card size on the pool, never whole.
    private static async Task DecodeAsync(SpriteUse use, byte[] bytes, Sprite? placeholder)
    {
        ScaledImage image;
        try
        {
            image = await Task.Run(() => ScaledImageDecoder.Decode(bytes, CardSide, MaxThumbnailPixels));
        }
        catch (FormatException e)
        {
            // Bytes that are no image: the card keeps its placeholder.
            Log.Warning("[Texture] " + e.Message);
            use.ApplyOtherSprite(placeholder);
            return;
        }
        if (use.Uses.Count == 0) return;
        var texture = Talven.Content.Loading.LoaderUtilities.TextureOf(image, "Thumbnail");
        use.TheSprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
        use.ApplyUses();
    }

    private void ThumbnailLoadFailed(SpriteUse use, BackendFileInfo file, TalvenHttpError error, Sprite? placeholder, HashSet<object>? seen)
    {
        if (FileUtilities.GetContentTypeFromFileExtension(file.fileExtension) != ContentType.ContentSpaceSave)
        {
            use.ApplyOtherSprite(placeholder);
            return;
        }
        // Spaces whose environments name each other would go round for ever: a file seen before ends it.
        seen ??= new HashSet<object>();
        if (!seen.Add(file.id ?? (object)file))
        {
            use.ApplyOtherSprite(placeholder);
            return;
        }
        _storageManager!.ReadFileAsAsciiString(file, OperationPriority.High, text =>
        {
            ContentSpaceSetup? space = null;
            try { space = ContentSpaceSetup.DecodeFromJson(text); }
            catch (Exception) { space = null; }
            var environment = space?.EnvironmentViewers is { Count: > 0 } viewers && viewers[0]?.ContentSetups is { Count: > 0 } setups
                ? setups[0]?.File
                : null;
            if (environment is null || use.Uses.Count == 0)
            {
                use.ApplyOtherSprite(placeholder);
                return;
            }
            RequestThumbnail(use, environment, placeholder, seen);
        }, _ => use.ApplyOtherSprite(placeholder), new ProgressHolder("ThumbnailLoadFailed"), false);
    }
}
