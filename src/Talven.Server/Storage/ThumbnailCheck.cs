namespace Talven.Server.Storage;

/// <summary>
/// Refuses a thumbnail or panorama thumbnail no client will open, judged from the picture's header alone so a huge one
/// costs nothing to find. Bytes no decoder recognises pass: the client shows no picture for them, as before.
/// </summary>
internal static class ThumbnailCheck
{
    /// <summary>Why the part cannot be stored; none for a part that is no thumbnail or one within the bound.</summary>
    public static string? Refusal(IFormFile part, long maxPixels)
    {
        var what = part.Name.ToLowerInvariant() switch { "thumbnail" => "thumbnail", "panoramathumbnail" => "panorama thumbnail", _ => null };
        if (what is null) return null;
        using var stream = part.OpenReadStream();
        if (ImageHeader.ReadSize(stream) is not { } size || (long)size.Width * size.Height <= maxPixels) return null;
        return "The " + what + " is " + size.Width + " x " + size.Height + " pixels; a thumbnail may have at most " + maxPixels + " pixels.";
    }
}
