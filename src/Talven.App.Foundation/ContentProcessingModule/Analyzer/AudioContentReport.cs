using Talven.ContentProcessingModule.ContentMetadata;

namespace Talven.ContentProcessingModule.Analyzer;

public class AudioContentReport : TypedContentReport<AudioMetadata>
{
}
