/*
 * Holds a procedure's report together with the reports on its models, images, videos and audio,
 * which ProcedureAnalyzer fills.
 */
using Talven.ContentProcessingModule.ContentMetadata;

namespace Talven.ContentProcessingModule.Analyzer;

public class ProcedureContentReport : TypedContentReport<ProcedureMetadata>
{
    public List<ModelContentReport> ModelReports { get; set; } = new();

    public List<ImageContentReport> ImageReports { get; set; } = new();

    public List<VideoContentReport> VideoReports { get; set; } = new();

    public List<AudioContentReport> AudioReports { get; set; } = new();

    /// <summary>
    /// Returns a new list of the direct children, grouped by kind; a model's textures and
    /// animations are reached through that model's own ChildContentReports.
    /// </summary>
    public override List<ContentReport> ChildContentReports()
    {
        var children = new List<ContentReport>();
        children.AddRange(ModelReports);
        children.AddRange(ImageReports);
        children.AddRange(VideoReports);
        children.AddRange(AudioReports);
        return children;
    }
}
