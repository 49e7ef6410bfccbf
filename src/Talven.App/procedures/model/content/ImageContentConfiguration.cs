/*
 * Gives a content configuration the type Image as soon as it is constructed.
 */
using Talven.Content.Spaces;
using Talven.Procedures.Inspector;

namespace Talven.Common.Procedures;

[DisplayTitle("Image", "ImageContent")]
public class ImageContentConfiguration : ContentConfiguration
{
    public ImageContentConfiguration() => ContentType = ContentType.Image;
}
