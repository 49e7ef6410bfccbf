/*
 * Marks a content configuration as image content by setting ContentType in its constructor.
 */
using Talven.Content.Spaces;
using Talven.Foundation.Display;

namespace Talven.Common.Procedures;

[DisplayTitle("Image", "ImageContent")]
public class ImageContentConfiguration : ContentConfiguration
{
    public ImageContentConfiguration() => ContentType = ContentType.Image;
}
