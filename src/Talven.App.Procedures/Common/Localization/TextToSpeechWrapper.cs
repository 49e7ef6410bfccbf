using System.Globalization;
using System.Security;
using Talven.Backend.Connection;
using Talven.Backend.Queue;
using Talven.ContentProcessingModule.Util;
using Talven.Engine;

namespace Talven.Common.Localization;

/// <summary>Guidance text to speech: the text in SSML to the backend's service, and its raw audio to Ogg Vorbis.</summary>
public static class TextToSpeechWrapper
{
    public const string DefaultVoice = "en-US-EmmaMultilingualNeural";
    public const string OutputFormat = "raw-48khz-16bit-mono-pcm";
    public const int SampleRate = 48000;

    // ffmpeg has no time-out of its own here; one that hangs must not hold the language's clip generation for ever.
    private const int ConversionTimeoutMs = 1_800_000;

    /// <summary>The content system's backend client, which it hands to the procedure files when it makes it; null before that.</summary>
    public static BackendConnection? Backend => Talven.Procedures.Files.ProcedureFileUtils.Backend;

    /// <summary>
    /// The SSML of one text. The text is SSML already (it may hold elements) and goes in as it is; the language and
    /// voice are attribute values and are escaped, so neither can end its attribute.
    /// </summary>
    public static string BuildSsml(string? text, string? languageCode, string? voiceShortName)
    {
        string language = SecurityElement.Escape(languageCode ?? "");
        string voice = SecurityElement.Escape(voiceShortName ?? DefaultVoice);
        return "<speak version='1.0' xml:lang='" + language + "'><voice name='" + voice + "'><lang xml:lang=\"" + language + "\">" + text + "</lang></voice></speak>";
    }

    /// <summary>Raw 48 kHz mono PCM of the text, or the error text of the request.</summary>
    public static async Task<(byte[]? Audio, string? Error)> TextToSpeech(string? text, string? languageCode, string? voiceShortName)
    {
        string ssml = BuildSsml(text, languageCode, voiceShortName);
        Log.Info("[TextToSpeechWrapper] ssmlText :'" + ssml + "'\noutputFormat '" + OutputFormat + "'");
        var storage = Backend
            ?? throw new InvalidOperationException("[TextToSpeechWrapper] The content system's backend client is not set up yet.");
        var (audio, error) = await storage.RunTextToSpeechRequest(ssml, OutputFormat, OperationPriority.High);
        return (audio, error?.ToString());
    }

    /// <summary>Signed 16-bit little-endian raw audio at 48 kHz into an Ogg Vorbis file; null on success, else the error.</summary>
    public static Task<string?> ConvertRawToOgg(string inputFile, string outputFile) => AudioService.ConvertPCMToOgg(inputFile, outputFile, SampleRate);
}
