/*
 * Binds the generic typed report to video metadata without adding members.
 */
using Talven.ContentProcessingModule.ContentMetadata;

namespace Talven.ContentProcessingModule.Analyzer;

public class VideoContentReport : TypedContentReport<VideoMetadata>
{
}
