using Talven.Engine;

namespace Talven.Procedures.Files;

public partial class LocalizedLoader
{
    /// <summary>The voice or audio clip of that name from the current bundles; none when no bundle has it or it does not decode.</summary>
    public async Task<AudioClip?> LoadAudioClipAsync(string? fileName, CancellationToken token = default)
    {
        var (found, path) = GetVoicePath(fileName);
        if (!found || path is null) return null;
        try
        {
            return await AudioClip.LoadAsync(path, token);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException or FormatException)
        {
            Log.Warning("[LocalizedLoader] the clip " + fileName + " could not be loaded: " + e.Message);
            return null;
        }
    }
}
