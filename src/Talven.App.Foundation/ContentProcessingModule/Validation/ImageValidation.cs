using Talven.ContentProcessingModule.ContentMetadata;
using Talven.Engine;

namespace Talven.ContentProcessingModule.Validation;

public class ImageValidation(ImageValidationConstants constants) : ContentFileValidation(constants.FileRequirements)
{
    /// <summary>The file checks, then the decoded size the header names: a small file can hold a picture no one could open.</summary>
    public override ValidationResult ImportValidateFile(string extension, Stream stream)
    {
        var result = base.ImportValidateFile(extension, stream);
        if (!result.Valid || !stream.CanSeek) return result;
        var (width, height) = HeaderSize(stream);
        if ((long)width * height > ImageCodec.MaxDecodedPixels)
            result.Errors.Add(new ImageTooLargeException(width, height, ImageCodec.MaxDecodedPixels).Message);
        return result;
    }

    // Only the header is read; a header that cannot be read is left to the metadata step, which reports it.
    private static (int Width, int Height) HeaderSize(Stream stream)
    {
        stream.Seek(0, SeekOrigin.Begin);
        try
        {
            if (ImageMetadataGenerator.IsKtx2Header(stream)) return ImageMetadataGenerator.ParseKtx2Info(stream);
            return ImageCodec.ReadSize(stream) ?? (0, 0);
        }
        catch (Exception e) when (e is IOException or EndOfStreamException)
        {
            return (0, 0);
        }
        finally
        {
            stream.Seek(0, SeekOrigin.Begin);
        }
    }
}
