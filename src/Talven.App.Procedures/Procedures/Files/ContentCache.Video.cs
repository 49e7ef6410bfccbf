/*
 * Builds the cached template of a video without going through the loading system. SetupVideo
 * instantiates a panel, points its controller at the file, fits it to the video's proportions and
 * marks the entry Loaded. The resolution comes from the thumbnail image, then from the file's
 * metadata, then from a fixed fallback; it also determines the memory usage written to the
 * configuration.
 */
using System.Numerics;
using Talven.Common.PerformanceReport;
using Talven.Common.Procedures;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Player;

namespace Talven.Procedures.Files;

public partial class ContentCache
{
    /// <summary>
    /// Used when neither thumbnail nor metadata gives a usable size. EstimateVideoMegabytes gives
    /// 67 for 1280 x 720: 921600 pixels come to about 21.71, plus 45.53 makes 67.24, rounded to 67.
    /// </summary>
    public const int FallbackVideoWidth = 1280;
    public const int FallbackVideoHeight = 720;

    /// <summary>The memory a video panel of that resolution takes, in whole megabytes.</summary>
    public static long EstimateVideoMegabytes(int width, int height) =>
        (long)Math.Round(((double)width * height * 1.0173 + 599140.6523) / 70779 + 45.53, MidpointRounding.AwayFromZero);

    // Videos are not queued: the panel is made at once and plays its file when asked.
    private async Task SetupVideo(ContentConfiguration configuration, string path, ContentCacheEntry entry, ContentSetup setup, ProcedureViewer? viewer,
        CancellationToken token)
    {
        var template = VideoTemplate(viewer);
        if (template is null)
        {
            entry.State = LoadState.Failed;
            return;
        }
        var panel = EngineObject.Instantiate(template);
        panel.Name = configuration.CombinedID;
        var controller = panel.GetComponentInChildren<AbstractVideoController>(includeInactive: true);
        if (controller is not null) controller.URL = path;

        var (width, height) = await ThumbnailResolution(path, controller, token);
        // (0, 0) from the thumbnail means unknown. MetadataResolution returns positive values, so
        // the division below cannot be by zero.
        if (width < 1 || height <= 0) (width, height) = await MetadataResolution(path);

        if (controller?.Transform is RectTransform rect)
        {
            // Keeps the panel's width and derives its height: a width of 800 with a 1280 x 720
            // video gives 450, and the second child is scaled to 0.8 x 0.45. The float cast
            // prevents integer division.
            float w = rect.SizeDelta.X;
            float h = w / ((float)width / height);
            rect.SizeDelta = new Vector2(w, h);
            if (panel.Transform.ChildCount > 1) panel.Transform.GetChild(1).LocalScale = new Vector3(w / 1000f, h / 1000f, 0.001f);
        }
        // Converts megabytes to bytes in long arithmetic, so 67 becomes 70254592 and estimates of
        // 2048 or more do not overflow.
        configuration.MemoryUsage = EstimateVideoMegabytes(width, height) * 1024 * 1024;

        panel.Transform.SetParent(_cacheParent, true);
        setup.Model = panel;
        panel.AddComponent<ModelCleaner>()._mode = ModelCleaner.CleanupMode.None;
        var behaviour = panel.AddComponent<ContentBehaviour>();
        behaviour.InitializePrefab(this, setup, configuration);
        entry.LoadedPrefab = behaviour;
        panel.Name = configuration.FileName!;
        // Set last, so the entry does not report Loaded before its template is in place.
        entry.State = LoadState.Loaded;
        Log.Info("[ContentCache] Set entry state " + panel.Name + " to loaded");
    }

    /// <summary>
    /// Looks beside the video for the same name with another extension, so clip.mp4 uses
    /// clip.thumbnail. Besides measuring the image, it shows it on the controller.
    /// </summary>
    private static async Task<(int Width, int Height)> ThumbnailResolution(string path, AbstractVideoController? controller, CancellationToken token)
    {
        string thumbnail = Path.ChangeExtension(path, ".thumbnail");
        if (!File.Exists(thumbnail))
        {
            Log.Warning("[ContentCache:Video] No thumbnail found at: " + thumbnail);
            return (0, 0);
        }
        var (ok, texture) = await LoaderUtilities.LoadImageAsync(thumbnail, token, null, true, true);
        if (!ok || texture is null)
        {
            Log.Error("[ContentCache:Video] Failed to load thumbnail: " + thumbnail);
            return (0, 0);
        }
        // The panel may have been destroyed while the image was loading, so this is checked after
        // the await.
        if (controller?.ThumbnailImage is { IsDestroyed: false } image) image.Sprite = Sprite.Create(texture);
        return (texture.Width, texture.Height);
    }

    /// <summary>
    /// Dimensions below 1 in the metadata are treated as missing and give the fallback size.
    /// </summary>
    private static async Task<(int Width, int Height)> MetadataResolution(string path)
    {
        if (MetadataUtil.HasMetadata(path) && await MetadataUtil.ReadMetadata(path, TypesContentType.Video) is VideoMetadata { Width: >= 1, Height: > 0 } video)
            return (video.Width, video.Height);
        return (FallbackVideoWidth, FallbackVideoHeight);
    }
}
