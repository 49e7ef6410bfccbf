using Talven.Backend.Http;
using Talven.Engine;

namespace Talven.Content.Storage;

/// <summary>
/// The loading system's unpack functions handed to the loaded-object registry: a local file becomes an engine
/// object. Only images so far; models follow with the model importer.
/// </summary>
public static class ContentUnpackers
{
    /// <summary>Reads the file off the main thread and decodes it into a texture on it; a file that is no image gives -1.</summary>
    public static async Task<(EngineObject? Object, TalvenHttpError? Error)> UnpackImage(string path)
    {
        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, new TalvenHttpError(TalvenErrorStatus.CouldNotReadFile, "Could not read file " + Path.GetFileName(path) + ": " + e.Message));
        }
        var texture = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(path) };
        if (texture.LoadImage(bytes)) return (texture, null);
        EngineObject.Destroy(texture);
        return (null, new TalvenHttpError(TalvenErrorStatus.CouldNotReadFile, "Could not read file " + Path.GetFileName(path) + " as an image"));
    }
}
