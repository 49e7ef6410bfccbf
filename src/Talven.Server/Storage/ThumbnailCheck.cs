namespace Talven.Server.Storage;

/// <summary>
/// Refuses a thumbnail no client will open, judged from the picture's header alone so a huge one costs nothing to
/// find. Bytes no decoder recognises pass: the client shows no picture for them, as before.
/// </summary>
internal static class ThumbnailCheck
{
    public static string? Refusal(IFormFile part, long maxPixels)
    {
        using var stream = part.OpenReadStream();
        if (ImageHeader.ReadSize(stream) is not { } size || (long)size.Width * size.Height <= maxPixels) return null;
        return "The thumbnail is " + size.Width + " x " + size.Height + " pixels; a thumbnail may have at most " + maxPixels + " pixels.";
    }
}
