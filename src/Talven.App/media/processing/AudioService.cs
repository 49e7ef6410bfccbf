using Talven.Engine;

namespace Talven.ContentProcessingModule.Util;

/// <summary>Loading sound files as clips for the editors' players.</summary>
public static class AudioService
{
    /// <summary>Loads a sound file as a clip that the caller owns; an error text instead when it cannot be read.</summary>
    public static async Task<(AudioClip? Clip, string? Error)> ImportAudioClip(string path, CancellationToken token)
    {
        if (!File.Exists(path)) return (null, "File not found");
        try
        {
            var clip = await AudioClip.LoadAsync(path, token);
            clip.Name = Path.GetFileNameWithoutExtension(path);
            return (clip, null);
        }
        catch (OperationCanceledException)
        {
            return (null, "Cancelled");
        }
        catch (Exception e)
        {
            return (null, e.Message);
        }
    }
}
