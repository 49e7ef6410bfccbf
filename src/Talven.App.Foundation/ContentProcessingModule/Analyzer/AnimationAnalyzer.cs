using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;

namespace Talven.ContentProcessingModule.Analyzer;

/// <summary>An animation is reported without entries: it holds only its record.</summary>
public static class AnimationAnalyzer
{
    public static AnimationReport CreateReport(AnimationMetadata metadata)
    {
        ArgumentNullException.ThrowIfNull(metadata);
        return new AnimationReport { ContentType = TypesContentType.Animation, Metadata = metadata };
    }
}
