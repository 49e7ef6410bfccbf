using Talven.Engine;

namespace Talven.Procedures.Files;

public partial class LocalizedLoader
{
    /// <summary>The voice or audio clip of that name from the current bundles; none when no bundle has it or it does not decode.</summary>
    public async Task<AudioClip?> LoadAudioClipAsync(string? fileName, CancellationToken token = default)
    {
        var (found, path) = GetVoicePath(fileName);
        if (!found || path is null) return null;
        var (_, clip) = await LoadAudioClipAtPathAsync(path, token);
        return clip;
    }

    /// <summary>Decodes the sound file at that path; false when it is unreadable or the token ended the load.</summary>
    public static async Task<(bool Success, AudioClip? Clip)> LoadAudioClipAtPathAsync(string path, CancellationToken token)
    {
        try
        {
            return (true, await AudioClip.LoadAsync(path, token));
        }
        catch (OperationCanceledException)
        {
            return (false, null);
        }
        catch (Exception e)
        {
            // Unreadable, undecodable or no decoder at all: the caller reports the load as failed.
            Log.Warning("[LocalizedLoader] the clip " + Path.GetFileName(path) + " could not be loaded: " + e.Message);
            return (false, null);
        }
    }
}
