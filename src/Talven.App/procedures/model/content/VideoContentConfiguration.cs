/*
 * Gives a content configuration the type Video as soon as it is constructed.
 */
using Talven.Content.Spaces;
using Talven.Procedures.Inspector;

namespace Talven.Common.Procedures;

[DisplayTitle("Video", "VideoContent")]
public class VideoContentConfiguration : ContentConfiguration
{
    public VideoContentConfiguration() => ContentType = ContentType.Video;
}
