/*
 * Turns text into raw 48 kHz speech and lists the available voices, starting one espeak-ng process
 * for each run. Both public methods go through RunAsync, which feeds standard input, collects both
 * output streams and hands back the exit code without judging it; the callers decide what a
 * failure means. The voice table is parsed once and kept in _voices, while synthesized WAV bytes
 * go on to WaveConverter. UnavailableException means the program could not be started or list its
 * voices, ArgumentException that it ran without giving usable audio.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Options;

namespace Talven.Server.Speech;

/// <summary>Text-to-speech through espeak-ng, run as a program with arguments (no shell) and the text on standard input.</summary>
public sealed class SpeechSynthesizer(IOptions<ServerSettings> options, ILogger<SpeechSynthesizer> log)
{
    private SpeechSettings Settings => options.Value.Speech;
    /// <summary>
    /// Null until a listing succeeds, so a failed one is tried again on the next call. Once set it
    /// is not refreshed: voices installed later show up only in a new instance.
    /// </summary>
    private IReadOnlyList<VoiceJson>? _voices;

    public sealed class UnavailableException(string message) : Exception(message);

    /// <summary>The voices espeak-ng knows, in the voice-list form the client reads.</summary>
    public async Task<IReadOnlyList<VoiceJson>> VoicesAsync(CancellationToken ct)
    {
        if (_voices != null)
            return _voices;
        var (code, output, _) = await RunAsync(["--voices"], null, ct);
        if (code != 0)
            throw new UnavailableException("espeak-ng could not list its voices.");
        var voices = new List<VoiceJson>();
        foreach (var line in System.Text.Encoding.UTF8.GetString(output).Split('\n').Skip(1))
        {
            // Columns: Pty Language Age/Gender VoiceName File Other-languages
            var cols = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Also passes over the empty piece after the output's last newline. A row "5 en-gb
            // --/M English_(Great_Britain) gmw/en" gives the name "gmw/en", the short name "en-gb"
            // and the locale "en-GB"; a gender column that does not end in F counts as male.
            if (cols.Length < 5)
                continue;
            var language = cols[1];
            var locale = ToLocale(language);
            voices.Add(new VoiceJson
            {
                Name = cols[4],
                DisplayName = cols[3].Replace('_', ' '),
                LocalName = cols[3].Replace('_', ' '),
                ShortName = language,
                Gender = cols[2].EndsWith('F') ? "Female" : "Male",
                Locale = locale,
                LocaleName = LocaleName(locale),
                SampleRateHertz = "48000",
                VoiceType = "Standard",
                Status = "GA",
            });
        }
        return _voices = voices;
    }

    /// <summary>Signed 16-bit little-endian mono PCM at 48 kHz.</summary>
    public async Task<byte[]> SynthesizeAsync(string text, string voice, CancellationToken ct)
    {
        var (code, output, error) = await RunAsync(["-v", voice, "--stdout"], text, ct);
        // A plain WAV header takes 44 bytes, so a shorter output cannot hold one even when the
        // exit code is 0.
        if (code != 0 || output.Length < 44)
        {
            log.LogWarning("[Speech] espeak-ng failed with exit code {Code}: {Error}", code, error);
            throw new ArgumentException("The voice " + voice + " could not speak this text.");
        }
        return WaveConverter.ToPcm48kMono(output);
    }

    private async Task<(int Code, byte[] Output, string Error)> RunAsync(string[] args, string? input, CancellationToken ct)
    {
        var start = new ProcessStartInfo(Settings.EspeakPath)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new UnavailableException("espeak-ng could not be started.");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new UnavailableException("Text-to-speech is unavailable: espeak-ng is not installed (apt-get install espeak-ng).");
        }
        using (process)
        using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct))
        {
            // The linked source fires on the caller's cancellation or on this limit, whichever
            // comes first. The limit covers writing the text, reading both streams and waiting for
            // the exit together.
            timeout.CancelAfter(TimeSpan.FromSeconds(Settings.TimeoutSeconds));
            try
            {
                var output = new MemoryStream();
                // Both reads start before the text is written. Otherwise espeak-ng could block on
                // a full output or error pipe while this side blocks on its input, and neither
                // would move on.
                var copy = process.StandardOutput.BaseStream.CopyToAsync(output, timeout.Token);
                var error = process.StandardError.ReadToEndAsync(timeout.Token);
                if (input != null)
                    await process.StandardInput.WriteAsync(input.AsMemory(), timeout.Token);
                // Closing marks the end of the text; without it a program reading to the end of
                // its input would never finish. It is closed for runs without input too.
                process.StandardInput.Close();
                await copy;
                var errorText = await error;
                await process.WaitForExitAsync(timeout.Token);
                return (process.ExitCode, output.ToArray(), errorText);
            }
            catch (OperationCanceledException)
            {
                // Disposing a Process does not stop the program, so it is killed here with its
                // children. The rethrown exception is of the same kind for a timeout and for a
                // caller's cancel.
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                throw;
            }
        }
    }

    private static string ToLocale(string language)
    {
        // "en-gb" becomes "en-GB" and "en-gb-scotland" also "en-GB", as later parts are dropped.
        // "en" and "es-419" stay as they are, having no two-letter second part.
        var parts = language.Split('-');
        return parts.Length >= 2 && parts[1].Length == 2 ? parts[0] + "-" + parts[1].ToUpperInvariant() : language;
    }

    private static string LocaleName(string locale)
    {
        try { return CultureInfo.GetCultureInfo(locale).EnglishName; }
        catch (CultureNotFoundException) { return locale; }
    }
}

/// <summary>One voice, under the member names the client's voice description reads.</summary>
public sealed class VoiceJson
{
    public string Name { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public string LocalName { get; set; } = "";
    public string ShortName { get; set; } = "";
    public string Gender { get; set; } = "";
    public string Locale { get; set; } = "";
    public string LocaleName { get; set; } = "";
    public List<string> SecondaryLocaleList { get; set; } = new();
    public List<string> StyleList { get; set; } = new();
    public string SampleRateHertz { get; set; } = "";
    public string VoiceType { get; set; } = "";
    public string Status { get; set; } = "";
    public List<string> RolePlayList { get; set; } = new();
    public Dictionary<string, string> ExtendedPropertyMap { get; set; } = new();
    public string WordsPerMinute { get; set; } = "175";
}
