namespace Talven.Media;

/// <summary>How a picture is compressed by the content tool.</summary>
public class ImageProcessingSettings
{
    public ModelProcessingSettings.KTXProcessingMode? KTX;

    /// <summary>The longest side in pixels after resizing; -1 keeps the size.</summary>
    public int? TextureResolutionLimit = -1;

    public static ImageProcessingSettings Default() => new() { KTX = ModelProcessingSettings.KTXProcessingMode.On, TextureResolutionLimit = 2048 };
}
