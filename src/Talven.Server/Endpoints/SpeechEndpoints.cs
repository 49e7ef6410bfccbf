/*
 * Lists the available voices and turns an SSML form into audio bytes. Speak checks the form, has
 * TryReadSsml reduce the markup to plain text, a language and a voice name, lets Pick match those
 * against the synthesizer's voice list, and passes the text and chosen voice to SynthesizeAsync.
 * Both routes resolve the caller first and turn the synthesizer's UnavailableException into an
 * "unavailable" answer.
 */
using System.Text;
using System.Xml;
using Microsoft.Extensions.Options;
using Talven.Server.Data;
using Talven.Server.Speech;

namespace Talven.Server.Endpoints;

/// <summary>The voice list and speech from SSML.</summary>
internal static class SpeechEndpoints
{
    /// <summary>
    /// The one outputFormat that Speak accepts, compared without regard to case. It is not passed
    /// to the synthesizer, so SynthesizeAsync has to deliver this format by itself.
    /// </summary>
    public const string RawFormat = "raw-48khz-16bit-mono-pcm";

    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/speech/list-voices", Voices);
        api.MapPost("/speech/text-to-speech", Speak);
    }

    private static async Task<IResult> Voices(HttpContext http, ServerDbContext db, SpeechSynthesizer speech)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, db);
        if (caller == null) return error!;
        try
        {
            return Results.Json(await speech.VoicesAsync(http.RequestAborted));
        }
        catch (SpeechSynthesizer.UnavailableException e)
        {
            return ApiResults.Unavailable(e.Message);
        }
    }

    private static async Task<IResult> Speak(HttpContext http, ServerDbContext db, SpeechSynthesizer speech, IOptions<ServerSettings> settings)
    {
        var (caller, error) = await CallerContext.ResolveAsync(http, db);
        if (caller == null) return error!;
        if (!http.Request.HasFormContentType)
            return ApiResults.BadRequest("Expected a form with the parts \"ssmlText\" and \"outputFormat\".");
        var (form, formError) = await FormBody.ReadAsync(http);
        if (form == null) return formError!;
        var ssml = form["ssmlText"].ToString();
        var format = form["outputFormat"].ToString();
        if (!string.Equals(format, RawFormat, StringComparison.OrdinalIgnoreCase))
            return ApiResults.BadRequest("Unsupported outputFormat; supported is " + RawFormat + ".");
        // The limit counts the whole SSML string, markup included, not just the spoken text.
        if (ssml.Length == 0 || ssml.Length > settings.Value.Speech.MaxSsmlChars)
            return ApiResults.BadRequest("ssmlText must hold 1 to " + settings.Value.Speech.MaxSsmlChars + " characters.");
        // Also false for well-formed SSML without spoken text, so silence is refused before a
        // voice is sought.
        if (!TryReadSsml(ssml, out var text, out var language, out var voiceName))
            return ApiResults.BadRequest("ssmlText is not a valid SSML document.");
        try
        {
            var voices = await speech.VoicesAsync(http.RequestAborted);
            var voice = Pick(voices, voiceName, language);
            // Null when no voice fits the language, or when the voice list is empty.
            if (voice == null)
                return ApiResults.BadRequest("No voice for language " + language + ".");
            var audio = await speech.SynthesizeAsync(text, voice, http.RequestAborted);
            return Results.Bytes(audio, "application/octet-stream");
        }
        catch (SpeechSynthesizer.UnavailableException e)
        {
            return ApiResults.Unavailable(e.Message);
        }
        catch (ArgumentException e)
        {
            return ApiResults.BadRequest(e.Message);
        }
    }

    /// <summary>A voice named in the SSML when espeak-ng has it, else the best voice for the language.</summary>
    private static string? Pick(IReadOnlyList<VoiceJson> voices, string? name, string? language)
    {
        // A voice name that is not in the list is no error; the choice falls through to the
        // language.
        if (!string.IsNullOrEmpty(name))
        {
            var named = voices.FirstOrDefault(v => string.Equals(v.ShortName, name, StringComparison.OrdinalIgnoreCase) || string.Equals(v.Name, name, StringComparison.OrdinalIgnoreCase));
            if (named != null) return named.ShortName;
        }
        if (string.IsNullOrEmpty(language))
            return voices.FirstOrDefault(v => v.ShortName == "en")?.ShortName ?? voices.FirstOrDefault()?.ShortName;
        var exact = voices.FirstOrDefault(v => string.Equals(v.Locale, language, StringComparison.OrdinalIgnoreCase) || string.Equals(v.ShortName, language, StringComparison.OrdinalIgnoreCase));
        if (exact != null) return exact.ShortName;
        // Without an exact match the region is dropped: "en-US" and "en_US" both become "en",
        // which takes a voice "en" first and otherwise the first one starting with "en-". The
        // added hyphen keeps longer codes that merely begin with the same letters from matching.
        var prefix = language.Split('-', '_')[0];
        return voices.FirstOrDefault(v => string.Equals(v.ShortName, prefix, StringComparison.OrdinalIgnoreCase))?.ShortName
            ?? voices.FirstOrDefault(v => v.ShortName.StartsWith(prefix + "-", StringComparison.OrdinalIgnoreCase))?.ShortName;
    }

    /// <summary>The spoken text, the document's language and the requested voice; no DTDs or outside entities are read.</summary>
    internal static bool TryReadSsml(string ssml, out string text, out string? language, out string? voice)
    {
        // On malformed XML text stays empty, but language and voice may already hold what was read
        // before the error, so callers must go by the return value.
        text = "";
        language = null;
        voice = null;
        // A DOCTYPE or a document over the character limit makes the reader throw XmlException,
        // which ends below as false.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = 1_000_000 };
        var builder = new StringBuilder();
        try
        {
            using var reader = XmlReader.Create(new StringReader(ssml), settings);
            // The walk is flat and ignores nesting: one language and one voice apply to the whole
            // text, each taken from the first matching element that has the attribute. For
            // example, <speak xml:lang="en-US">Hi<break/>there</speak> gives "Hi there", "en-US"
            // and no voice.
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element)
                {
                    if (reader.LocalName == "speak" && language == null)
                        language = reader.GetAttribute("xml:lang");
                    else if (reader.LocalName == "voice" && voice == null)
                        voice = reader.GetAttribute("name");
                    else if (reader.LocalName == "break")
                        builder.Append(' ');
                }
                else if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace or XmlNodeType.Whitespace)
                {
                    // Whitespace between elements is kept, as words in neighbouring elements would
                    // otherwise run together.
                    builder.Append(reader.Value);
                }
            }
        }
        catch (XmlException)
        {
            return false;
        }
        text = builder.ToString().Trim();
        return text.Length > 0;
    }
}
