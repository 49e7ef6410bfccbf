using System.Text;
using Talven.Backend.Analytics;
using Talven.Backend.Records;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.Engine;
using Talven.Foundation.Runtime;
using ContentType = Talven.Content.Spaces.ContentType;
using Reason = Talven.Common.PerformanceReport.ContentReportUtil.ContentReportGenerationReason;

namespace Talven.Common.PerformanceReport.UI;

/// <summary>
/// Builds the performance report of a loaded space: the stored metadata of every distinct file it shows (or,
/// when that cannot be had, what the file's backend record says), judged by the space analyser.
/// Generations run one at a time; one that has waited 30 s runs beside the one holding the lock.
/// </summary>
public class SpaceReportManager : MonoSingleton<SpaceReportManager>
{
    private const int LockTimeoutMs = 30_000;

    private readonly SemaphoreSlim _generateReportLock = new(1, 1);

    public bool IsGeneratingReport { get; private set; }

    /// <summary>The report of the space, or null when the generation failed; never fails itself.</summary>
    public async Task<SpaceReport?> GenerateReport(ContentSpace? space)
    {
        bool locked = await _generateReportLock.WaitAsync(LockTimeoutMs);
        IsGeneratingReport = true;
        try
        {
            if (space is null) throw new ArgumentNullException(nameof(space), "There is no space to report on.");
            var constants = await ContentReportUtil.GetValidationConstants();
            var procedures = await GetMetadataFromContent(space, () => new ProcedureMetadata { ContentType = TypesContentType.Procedure });
            var models = await GetMetadataFromContent(space, () => new ModelMetadata { ContentType = TypesContentType.Model });
            var images = await GetMetadataFromContent(space, () => new ImageMetadata { ContentType = TypesContentType.Image });
            var videos = await GetMetadataFromContent(space, () => new VideoMetadata { ContentType = TypesContentType.Video });
            var documents = await GetMetadataFromContent(space, () => new DocumentMetadata { ContentType = TypesContentType.Document });
            var environment = await GetEnvironmentMetadata(space);
            var report = SpaceAnalyzer.CreateReport(procedures, models, images, videos, documents, environment, constants)
                ?? throw new InvalidOperationException("Generating report failed");
            ContentReportUtil.SendReportGenerated("SpaceReportGenerated", Reason.SpaceReportRequested, report);
            return report;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            _ = new CustomAnalyticsEvent("SpaceReportGenerationError", new Dictionary<string, object?>
            {
                ["ErrorMessage"] = e.Message,
                ["Exception"] = TalvenLogger.FormatExceptionAsString(e),
            });
            return null;
        }
        finally
        {
            IsGeneratingReport = false;
            if (locked) _generateReportLock.Release();
        }
    }

    /// <summary>One record per distinct file of the factory's kind, in viewer order; fetched one at a time.</summary>
    internal async Task<List<T>> GetMetadataFromContent<T>(ContentSpace space, Func<T> fallbackFactory) where T : Metadata
    {
        var kind = GetContentSystemContentType(fallbackFactory().ContentType);
        var list = new List<T>();
        foreach (var viewer in GetSortedViewersOfType(kind, space, true))
        {
            var setups = viewer.GetContentSetups();
            if (setups is not { Count: > 0 })
            {
                Log.Warning("[SpaceReport] No content setups for viewer");
                continue;
            }
            var fallback = fallbackFactory();
            FillFallbackMetadataFromBackendFileInfo(setups[0], setups[0].File, fallback);
            list.Add(await FetchMetadata(setups[0].File, fallback.ContentType, fallback));
        }
        return list;
    }

    internal async Task<EnvironmentMetadata?> GetEnvironmentMetadata(ContentSpace space)
    {
        var viewers = space.GetEnvironmentViewers();
        if (viewers is not { Count: > 0 }) return null;
        var setups = viewers[0].GetContentSetups();
        if (setups is not { Count: > 0 }) return null;
        var setup = setups[0];
        // The environment's index file names the bundle: the size that counts is the child's.
        var file = setup.ChildSetup?.File ?? setup.File;
        if (file is null) return null;
        var fallback = new EnvironmentMetadata { ContentType = TypesContentType.Environment };
        FillFallbackMetadataFromBackendFileInfo(setup, file, fallback);
        var record = await FetchMetadata(setup.File, TypesContentType.Environment, fallback);
        record.DownloadSize = file.fileSize;
        record.ContentName = setup.GetDisplayTitle();
        return record;
    }

    /// <summary>The file's stored metadata; the fallback record when it is missing, unreadable or of another class.</summary>
    internal static async Task<T> FetchMetadata<T>(BackendFileInfo? file, TypesContentType kind, T fallback) where T : Metadata
    {
        try
        {
            var storage = ContentSpaceManager.Instance.StorageManager ?? throw new InvalidOperationException("No storage manager");
            if (file is null) return fallback;
            // Most files carry no stored record: that is no failure, the file record counts instead.
            if (string.IsNullOrEmpty(file.ContentMetadataFile))
            {
                Log.Info("[SpaceReport] No stored metadata for " + file.GetDisplayTitle() + ": the file names none");
                return fallback;
            }
            var outcome = new TaskCompletionSource<T?>(TaskCreationOptions.RunContinuationsAsynchronously);
            storage.GetContentMetadata(file, bytes => outcome.TrySetResult(ParseMetadata(bytes, kind, fallback)), error =>
            {
                Log.Warning("[SpaceReport] No stored metadata for " + file.GetDisplayTitle() + ": " + error);
                outcome.TrySetResult(null);
            });
            return await outcome.Task ?? fallback;
        }
        catch (Exception e)
        {
            Log.Warning("[SpaceReport] Fetching stored metadata failed: " + e);
            return fallback;
        }
    }

    internal static T? ParseMetadata<T>(byte[] bytes, TypesContentType kind, T fallback) where T : Metadata
    {
        try
        {
            return MetadataUtil.ParseMetadata(Encoding.UTF8.GetString(bytes), kind) as T;
        }
        catch (Exception e)
        {
            Log.Warning("[SpaceReport] Stored metadata cannot be read: " + e.Message);
            return fallback;
        }
    }

    /// <summary>Marks the record as made from the file record: sizes only, no counts.</summary>
    internal static void FillFallbackMetadataFromBackendFileInfo(ContentSetup setup, BackendFileInfo? file, Metadata record)
    {
        record.Version = SpaceAnalyzer.FallbackVersion;
        record.ContentName = setup.GetDisplayTitle();
        record.DownloadSize = file?.fileSize ?? 0;
        record.MemoryUsage = file?.MetaData.MemoryUsage ?? 0;
    }

    internal static void FillFallbackMetadataFromBackendFileInfo(IContentViewer viewer, Metadata record)
    {
        var setups = viewer.GetContentSetups();
        if (setups is { Count: > 0 }) FillFallbackMetadataFromBackendFileInfo(setups[0], setups[0].File, record);
    }

    /// <summary>The space's viewers of a kind, by their file's title (stable); with unique set, one per backend file.</summary>
    internal static List<IContentViewer> GetSortedViewersOfType(ContentType type, ContentSpace space, bool unique)
    {
        var viewers = space.GetPermanentViewers()
            .Where(v => v.GetContentType() == type && v.GetContentSetups() is { Count: > 0 })
            .OrderBy(v => v.GetContentSetups()[0].File?.GetDisplayTitle(), StringComparer.CurrentCulture)
            .ToList();
        if (!unique) return viewers;
        var seen = new HashSet<string?>();
        return viewers.Where(v => seen.Add(v.GetContentSetups()[0].File?.id)).ToList();
    }

    public static ContentType GetContentSystemContentType(TypesContentType type) => type switch
    {
        TypesContentType.Model => ContentType.Model,
        TypesContentType.Image => ContentType.Image,
        TypesContentType.Document => ContentType.Document,
        TypesContentType.Video => ContentType.Video,
        TypesContentType.Environment => ContentType.Addressable,
        TypesContentType.Procedure => ContentType.Procedure,
        _ => ContentType.Undefined,
    };
}
