/*
 * Marks a content configuration as video content by setting ContentType in its constructor.
 */
using Talven.Content.Spaces;
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

[DisplayTitle("Video", "VideoContent")]
public class VideoContentConfiguration : ContentConfiguration
{
    public VideoContentConfiguration() => ContentType = ContentType.Video;
}
