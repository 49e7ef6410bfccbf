/*
 * Builds the extension tables that the validators hand to FileValidation, each entry giving a size
 * limit in megabytes and, for some, the leading bytes in hexadecimal. Each call returns a new
 * dictionary, so changing one table leaves others untouched. Keys must be upper case without a
 * dot, because the lookup compares them exactly.
 */
namespace Talven.ContentProcessingModule.Validation;

/// <summary>The built-in requirement tables, keyed by upper-case extension.</summary>
internal static class FileRequirements
{
    public static Dictionary<string, FileRequirement> Audio() => new()
    {
        ["MP3"] = FileRequirement.Of(100),
        ["OGG"] = FileRequirement.Of(100, "4F676753"),
        ["WAV"] = FileRequirement.Of(200, "52494646"),
    };

    public static Dictionary<string, FileRequirement> Image() => new()
    {
        ["PNG"] = FileRequirement.Of(200, "89504E470D0A1A0A"),
        ["JPG"] = FileRequirement.Of(200, "FFD8"),
        ["JPEG"] = FileRequirement.Of(200, "FFD8"),
    };

    public static Dictionary<string, FileRequirement> Document() => new()
    {
        ["PDF"] = FileRequirement.Of(300, "25504446"),
    };

    /// <summary>
    /// Neither entry has a signature, so video files are checked by extension and size only.
    /// </summary>
    public static Dictionary<string, FileRequirement> Video() => new()
    {
        ["MP4"] = FileRequirement.Of(800),
        ["MOV"] = FileRequirement.Of(800),
    };

    public static Dictionary<string, FileRequirement> Model() => new()
    {
        ["GLB"] = FileRequirement.Of(600, "676C5446"),
        ["FBX"] = FileRequirement.Of(600, "4B617964617261204642582042696E6172792020"),
    };
}
