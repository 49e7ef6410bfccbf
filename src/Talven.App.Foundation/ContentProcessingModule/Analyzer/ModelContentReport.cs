/*
 * Holds a model's report together with the reports on its textures and animations, which
 * ModelAnalyzer fills.
 */
using Talven.ContentProcessingModule.ContentMetadata;

namespace Talven.ContentProcessingModule.Analyzer;

public class ModelContentReport : TypedContentReport<ModelMetadata>
{
    public List<ImageContentReport> TextureReports { get; set; } = new();

    public List<AnimationReport> AnimationReports { get; set; } = new();

    /// <summary>
    /// Returns a new list on each call, textures before animations; changing it leaves the two
    /// source lists as they were.
    /// </summary>
    public override List<ContentReport> ChildContentReports()
    {
        var children = new List<ContentReport>(TextureReports.Count + AnimationReports.Count);
        children.AddRange(TextureReports);
        children.AddRange(AnimationReports);
        return children;
    }
}
