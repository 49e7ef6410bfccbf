/*
 * Ties the shared report class to image metadata and adds no members.
 */
using Talven.ContentProcessingModule.ContentMetadata;

namespace Talven.ContentProcessingModule.Analyzer;

public class ImageContentReport : TypedContentReport<ImageMetadata>
{
}
