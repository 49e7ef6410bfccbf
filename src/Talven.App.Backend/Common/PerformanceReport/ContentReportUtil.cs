using Talven.Backend.Analytics;
using Talven.Backend.Http;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Util;
using Talven.ContentProcessingModule.Validation;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Platform.Processes;
using Talven.Platform.Rooms;

namespace Talven.Common.PerformanceReport;

/// <summary>
/// Keeps the validation constants every check is measured against (refreshed from the backend at most every
/// 300 s of frame time, one refresh at a time) and turns content metadata into reports.
/// </summary>
public static class ContentReportUtil
{
    public enum ContentReportGenerationReason
    {
        ContentImported = 0,
        ContentReplaced = 1,
        SpaceReportRequested = 2,
        OtherNonAnalyticsEvent = 3,
    }

    public const string ContentProcessingExecutable = "tvq-node-content-processing";
    public const string FfprobeExecutable = "ffprobe";
    public const string ValidationConstantsPath = "/api/v3/settings/validation-constants";
    public const string ReportExtension = ".report";

    private const float RefreshInterval = 300f;
    private const int LockTimeoutMs = 30_000;
    private static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(30);

    private static ValidationConstants _validationConstants = new();
    private static float _settingsLastReadTime;
    private static SemaphoreSlim _fetchingSettingsLock = new(1, 1);

    static ContentReportUtil() => StaticResets.Register("Media.ContentReportUtil", () =>
    {
        _validationConstants = new ValidationConstants();
        _settingsLastReadTime = 0f;
        _fetchingSettingsLock = new SemaphoreSlim(1, 1);
    });

    /// <summary>The constants in force, refreshed first when 300 s of frame time have passed since the last refresh.</summary>
    public static async Task<ValidationConstants> GetValidationConstants()
    {
        var gate = _fetchingSettingsLock;
        bool locked = await gate.WaitAsync(LockTimeoutMs);
        try
        {
            if (_settingsLastReadTime > 0f && Time.CurrentTime < _settingsLastReadTime + RefreshInterval) return _validationConstants;
            // Stamped before the fetch: a failed or skipped fetch is not tried again until the interval has passed.
            _settingsLastReadTime = Time.CurrentTime;
            InitializeConstants();
            await FetchSettingsFromServer();
            return _validationConstants;
        }
        finally
        {
            if (locked) gate.Release();
        }
    }

    /// <summary>The cached constants without any refresh: the built-in defaults until a fetch has succeeded.</summary>
    public static ValidationConstants GetLoadedValidationConstants() => _validationConstants;

    public static async Task FetchSettingsFromServer()
    {
        if (RoomClientSettings.Current.OfflineMode) return;
        Log.Info("[ContentProcessing] Fetching validation constants from backend");
        try
        {
            using var client = TVQHTTP.NewHttpClient();
            // Callers wait on the refresh: a backend that does not answer must not hold them long.
            client.Timeout = FetchTimeout;
            using var response = await client.GetAsync(BackendEnvironmentSetup.GetStorageUrl(ValidationConstantsPath));
            // An error answer may carry JSON of its own; only a success replaces the constants.
            response.EnsureSuccessStatusCode();
            var text = await TWBackendTools.UnpackResponseString(response) ?? "";
            _validationConstants = ValidationConstantsParser.ParseValidationConstants(text)
                ?? throw new FormatException("The backend sent no validation constants.");
        }
        catch (Exception e)
        {
            Log.Error("[ContentProcessing] Failed to fetch settings from server: " + e.Message);
            Log.Exception(e);
        }
    }

    /// <summary>Sets the tool paths of the metadata generators; runs with every refresh of the validation constants.</summary>
    public static void InitializeConstants()
    {
        MetadataGenerator.NodeContentProcessingExecutablePath = PlatformSpecificSetup.GetContentProcessingBinaryPath(ContentProcessingExecutable);
        MetadataGenerator.FfprobeExecutablePath = PlatformSpecificSetup.GetContentProcessingBinaryPath(FfprobeExecutable);
    }

    /// <summary>The report of a content file (or its side file); null without readable metadata.</summary>
    public static async Task<ContentReport?> GenerateContentReport(string path, TypesContentType kind, ContentReportGenerationReason reason)
    {
        try
        {
            var metadata = await MetadataUtil.ReadMetadata(path, kind);
            return await GenerateContentReport(metadata, reason);
        }
        catch (Exception e)
        {
            Log.Error(string.Format("[ContentProcessing] Error generating metadata for {0}: {1}", kind, path));
            Log.Exception(e);
            return null;
        }
    }

    public static async Task<ContentReport?> GenerateContentReport(Metadata? metadata, ContentReportGenerationReason reason)
    {
        var constants = await GetValidationConstants();
        return GenerateContentReport(metadata, constants, reason);
    }

    public static ContentReport? GenerateContentReport(Metadata? metadata, ValidationConstants constants, ContentReportGenerationReason reason)
    {
        if (metadata is null) return null;
        try
        {
            var report = Analyzer.CreateContentReport(metadata, constants);
            if (reason != ContentReportGenerationReason.OtherNonAnalyticsEvent && report is not null)
                SendReportGenerated("ContentReportGenerated", reason, report);
            return report;
        }
        catch (Exception e)
        {
            _ = new CustomAnalyticsEvent("ContentReportGenerationError", new Dictionary<string, object?>
            {
                ["ErrorMessage"] = e.Message,
                ["Exception"] = TalvenLogger.FormatExceptionAsString(e),
            });
            Log.Error("[ContentProcessing] Error generating content report for: " + metadata.ContentName);
            Log.Exception(e);
            return null;
        }
    }

    /// <summary>The analytics event of a made report: why, its class, its two flags and the report itself.</summary>
    public static void SendReportGenerated(string eventName, ContentReportGenerationReason reason, ContentReport report) =>
        _ = new CustomAnalyticsEvent(eventName, new Dictionary<string, object?>
        {
            ["Reason"] = reason.ToString(),
            ["Type"] = report.GetType().Name,
            ["HasErrors"] = report.HasErrors(),
            ["HasWarnings"] = report.HasWarnings(),
            ["Report"] = AnalyticsUtil.GetAnalyticsObject(report),
        });

    /// <summary>The report as JSON in a side file beside the content, replacing an earlier one.</summary>
    public static Task WriteReport(ContentReport report, string contentPath) =>
        File.WriteAllTextAsync(GetReportPath(contentPath), JsonHelper.ToJson(report, true));

    public static string GetReportPath(string contentPath) => Path.ChangeExtension(contentPath, ReportExtension);
}
