/*
 * Tests the action that asks for a speech generator and a text folder, stores both choices in
 * Prefs and starts the program. Scripted dialogs answer in place of the user and record what was
 * asked, while a small shell script stands in for the generator and writes down its arguments. The
 * last test is separate and covers the values of the model processing settings.
 */
using Talven.Common.VoiceGuidance;
using Talven.Engine;
using Talven.Media;
using Talven.Platform.Dialogs;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Media;

/// <summary>The speech generator's start from scripted dialogs, and the model settings' defaults and choices.</summary>
public sealed class TextToSpeechGeneratorTests : RuntimeTestBase
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-tts-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptedFileDialogs _dialogs = new();

    public TextToSpeechGeneratorTests()
    {
        Directory.CreateDirectory(_folder);
        // The dialogs are reached through a static, so it has to be replaced before a test starts
        // the action.
        FileDialogs.Current = _dialogs;
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes a script that appends each argument in brackets, a line apiece, to args.txt and then
    /// prints "generated". The brackets make a path split at its blank show up as two lines. Unix
    /// needs the execute permission; the call for it does not work on Windows, hence the check.
    /// </summary>
    private string Generator()
    {
        string path = Path.Combine(_folder, "generator");
        File.WriteAllText(path, "#!/bin/sh\nfor a in \"$@\"; do echo \"[$a]\" >> \"" + Path.Combine(_folder, "args.txt") + "\"; done\necho generated\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void A_deleted_stored_generator_is_asked_for_again_and_gets_the_folder_as_its_one_argument()
    {
        Prefs.SetString(TextToSpeechGenerator.GeneratorLocationKey, Path.Combine(_folder, "gone.exe"));
        string generator = Generator();
        string voices = Path.Combine(_folder, "voice texts");
        // The answers are queued in the order the action asks: program first, then folder.
        _dialogs.Choose(generator);
        _dialogs.Choose(voices);
        Host.Run(TextToSpeechGenerator.GenerateTextToSpeechForFile);
        Assert.Equal(new[] { ("file", "Select TTS Generator exe"), ("folder", "Select voice folder") }, _dialogs.Requests.Select(r => (r.Kind, r.Title)));
        Assert.Equal(generator, Prefs.GetString(TextToSpeechGenerator.GeneratorLocationKey));
        Assert.Equal(voices, Prefs.GetString(TextToSpeechGenerator.InputFolderKey));
        string args = Path.Combine(_folder, "args.txt");
        // The program runs on after the action returns. The file appears with the first argument,
        // but "generated" is printed after the loop, so waiting for both means the file is
        // complete.
        Host.RunUntil(() => File.Exists(args) && Texts.Contains("generated"), 600, "the generator's run");
        Assert.Equal("[" + voices + "]\n", File.ReadAllText(args));
    }

    [Fact]
    public void A_cancelled_program_choice_is_stored_empty_and_ends_the_action()
    {
        Prefs.SetString(TextToSpeechGenerator.GeneratorLocationKey, Path.Combine(_folder, "gone.exe"));
        // No answer was queued, which the scripted dialogs treat as a cancel. The folder is then
        // not asked for, and the stale path is overwritten with an empty text.
        Host.Run(TextToSpeechGenerator.GenerateTextToSpeechForFile);
        Assert.Equal(new[] { "file" }, _dialogs.Requests.Select(r => r.Kind));
        Assert.Equal("", Prefs.GetString(TextToSpeechGenerator.GeneratorLocationKey));
    }

    [Fact]
    public void Model_settings_default_to_2048_with_both_compressions_and_offer_their_choices_off_first()
    {
        var settings = ModelProcessingSettings.Default();
        Assert.Equal((2048, ModelProcessingSettings.DracoProcessingMode.On, ModelProcessingSettings.KTXProcessingMode.On, (float?)null),
            (settings.TextureResolutionLimit, settings.Draco, settings.KTX, settings.ScaleFactor));
        // A fresh object per call keeps one caller's changes out of another's defaults.
        Assert.NotSame(settings, ModelProcessingSettings.Default());
        Assert.Equal(new int?[] { 256, 512, 1024, 2048, 4096, 8192 }, ModelProcessingSettings.TextureResolutionLimits);
        Assert.Equal(new ModelProcessingSettings.KTXProcessingMode?[] { ModelProcessingSettings.KTXProcessingMode.Off, ModelProcessingSettings.KTXProcessingMode.On },
            ModelProcessingSettings.KTXProcessingModes);
        Assert.Equal(ModelProcessingSettings.DracoProcessingMode.Off, ModelProcessingSettings.DracoProcessingModes[0]);
        // The plain constructor leaves the mode unset, unlike Default(), which turns it on.
        Assert.Null(new ModelProcessingSettings().Draco);
    }
}
