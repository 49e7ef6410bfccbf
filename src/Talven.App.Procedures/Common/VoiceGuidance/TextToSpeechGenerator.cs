using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Platform.Processes;
using Talven.Foundation.Runtime;

namespace Talven.Common.VoiceGuidance;

/// <summary>
/// A builder's maintenance action: runs the external speech generator on a folder of voice texts. The program and
/// the last folder are remembered in the preferences; the program's lines go to the log.
/// </summary>
public static class TextToSpeechGenerator
{
    public const string GeneratorLocationKey = "TalvenTTSGeneratorLocation";
    public const string InputFolderKey = "TTSGeneratorInputFileLocation";
    public static readonly TimeSpan RunLimit = TimeSpan.FromHours(1);

    public static string DefaultGeneratorPath => Path.Combine(Application.DataPath, "Common", "Localisation", ".TextToSpeechGenerator", "TextToSpeechGenerator.exe");

    /// <summary>Asks for what is missing and starts the generator; the task ends once it started (or the action ended), not with the program.</summary>
    public static async Task GenerateTextToSpeechForFile()
    {
        string generator = Prefs.GetString(GeneratorLocationKey);
        if (string.IsNullOrEmpty(generator)) generator = DefaultGeneratorPath;
        if (!File.Exists(generator))
        {
            generator = await FileBrowser.OpenSingleFile("Select TTS Generator exe", Path.GetDirectoryName(Application.DataPath) ?? "", "", new[] { "exe" }) ?? "";
            Prefs.SetString(GeneratorLocationKey, generator);
            if (string.IsNullOrEmpty(generator)) return;
        }
        string? folder = await FileBrowser.OpenFolder("Select voice folder", Prefs.GetString(InputFolderKey));
        if (string.IsNullOrEmpty(folder)) return;
        Prefs.SetString(InputFolderKey, folder);
        RunningProcess running;
        try
        {
            running = ProcessRunner.Start(new ProcessRequest(new ExternalProgram(Path.GetFullPath(generator), "the speech generator"), new[] { folder }) { Timeout = RunLimit });
        }
        catch (Exception e)
        {
            Log.Warning("[TTS] The generator did not start: " + e.Message);
            return;
        }
        TaskFailures.Run(() => Task.Run(() => Follow(running)), "[TTS]", "Following the generator's output");
    }

    private static async Task Follow(RunningProcess running)
    {
        using (running)
        {
            try
            {
                using var reader = new StreamReader(running.Stdout);
                string? line;
                while ((line = await reader.ReadLineAsync()) is not null)
                    if (line.Length > 0) Log.Info(line);
                await running.Exited;
                foreach (var errorLine in running.Stderr.Split('\n'))
                    if (errorLine.Trim().Length > 0) Log.Error(errorLine.TrimEnd('\r'));
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                Log.Warning("[TTS] The generator's output ended: " + e.Message);
            }
        }
    }
}
