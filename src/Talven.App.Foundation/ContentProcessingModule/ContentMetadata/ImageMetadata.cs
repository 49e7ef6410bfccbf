/*
 * Describes an image, either a file of its own or a texture inside a model.
 */
namespace Talven.ContentProcessingModule.ContentMetadata;

public class ImageMetadata : Metadata
{
    public string? Format { get; set; }
    public int BitsPerPixel { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
}
