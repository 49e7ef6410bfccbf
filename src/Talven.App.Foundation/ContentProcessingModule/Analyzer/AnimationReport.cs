using Talven.ContentProcessingModule.ContentMetadata;

namespace Talven.ContentProcessingModule.Analyzer;

public class AnimationReport : TypedContentReport<AnimationMetadata>
{
}
