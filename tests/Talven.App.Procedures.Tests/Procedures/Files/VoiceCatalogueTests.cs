/*
 * Tests the static voice catalogue, the SSML builder and the raw-to-ogg conversion without setting
 * up a speech backend. The catalogue tests either fill it by hand through FillCatalogue or ask for
 * names and countries that the filled voices do not supply. The conversion tests run inside the
 * engine host and work in a scratch folder, which a finally block deletes even when an assertion
 * fails.
 */
using Talven.Common.Localization;
using Talven.Engine.Testing;
using Talven.Procedures.Files;

namespace Talven.Tests.Procedures.Files;

public class VoiceCatalogueTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    public void Dispose() => _host.Dispose();

    private static VoiceDescription Voice(string shortName, string locale, string name, params string[] secondary) =>
        new() { ShortName = shortName, Locale = locale, LocaleName = name, SecondaryLocaleList = secondary.ToList() };

    [Fact]
    public void Languages_come_from_main_locales_and_secondary_ones_only_join_existing_languages()
    {
        // us1 lists two secondary locales: de-DE also has a main voice below, fr-FR has none. So
        // us1 joins the German list, while fr_fr stays without voices.
        var us = Voice("us1", "en-US", "English (United States)", "de-DE", "fr-FR");
        var gb = Voice("gb1", "en-GB", "English (United Kingdom)");
        var de = Voice("de1", "de-DE", "German (Germany)");
        ProcedureLanguageData.FillCatalogue(new List<VoiceDescription> { us, gb, de, Voice("us2", "en-US", "English (United States)") });

        // The names come out in alphabetical order, not in the order of the filled list, and the
        // two en-US voices share one entry.
        Assert.Equal(new[] { "English (United Kingdom)", "English (United States)", "German (Germany)" }, ProcedureLanguageData.AllLanguageNames);
        Assert.Equal(new[] { "us1", "us2" }, ProcedureLanguageData.GetVoicesForLanguage("en_us").Select(v => v.ShortName));
        Assert.Equal(new[] { "de1", "us1" }, ProcedureLanguageData.GetVoicesForLanguage("de_de").Select(v => v.ShortName));
        Assert.Empty(ProcedureLanguageData.GetVoicesForLanguage("fr_fr"));
        // A locale the catalogue has never seen still gives a list, so callers can enumerate it
        // without a null check.
        Assert.NotNull(ProcedureLanguageData.GetVoicesForLanguage("xx_yy"));
        Assert.Equal("en_gb", ProcedureLanguageData.GetLocaleFor("English (United Kingdom)"));
        // Looking up by name is case-sensitive, whereas the locale passed to GetNameFromLocale may
        // be in any case, as EN_gb shows.
        Assert.Null(ProcedureLanguageData.GetLocaleFor("english (united kingdom)"));
        Assert.Equal("English", ProcedureLanguageData.GetNameFromLocale("en_GB", true));
        Assert.Equal("English (United Kingdom)", ProcedureLanguageData.GetNameFromLocale("EN_gb", false));
    }

    /// <summary>
    /// A locale unknown to the culture data as well falls back to its own code with a hyphen: zz_qq
    /// gives zz-qq.
    /// </summary>
    [Theory]
    [InlineData("fr_fr", false, "French (France)")]
    [InlineData("pt_br", true, "Portuguese")]
    [InlineData("zz_qq", true, "zz-qq")]
    public void Names_outside_the_catalogue_come_from_the_culture_database(string locale, bool removeRegion, string expected) =>
        Assert.Equal(expected, ProcedureLanguageData.GetNameFromLocale(locale, removeRegion));

    /// <summary>
    /// Without an underscore there is no region, so "en" gives null just as a null locale does; the
    /// result is lower case even for EN_US.
    /// </summary>
    [Theory]
    [InlineData("pt_br", "br")]
    [InlineData("EN_US", "us")]
    [InlineData("en", null)]
    [InlineData(null, null)]
    public void The_country_is_the_region_part(string? locale, string? expected) => Assert.Equal(expected, ProcedureLanguageData.GetCountry(locale));

    [Fact]
    public void Ssml_wraps_the_text_as_it_is_and_escapes_the_attributes()
    {
        // A null voice name selects the multilingual default voice.
        Assert.Equal("<speak version='1.0' xml:lang='en-US'><voice name='en-US-EmmaMultilingualNeural'><lang xml:lang=\"en-US\">abc</lang></voice></speak>",
            TextToSpeechWrapper.BuildSsml("abc", "en-US", null));
        Assert.Equal("<speak version='1.0' xml:lang='de-DE'><voice name=''><lang xml:lang=\"de-DE\">a <break/> b</lang></voice></speak>",
            TextToSpeechWrapper.BuildSsml("a <break/> b", "de-DE", ""));
        // The three special characters in the locale become entities in both xml:lang attributes,
        // so neither quote style can end its attribute early.
        Assert.Equal("<speak version='1.0' xml:lang='x&apos;&gt;&quot;'><voice name='v&apos;&lt;evil/&gt;'><lang xml:lang=\"x&apos;&gt;&quot;\">t</lang></voice></speak>",
            TextToSpeechWrapper.BuildSsml("t", "x'>\"", "v'<evil/>"));
    }

    [Fact]
    public void A_conversion_path_with_a_double_quote_stays_one_file_name_and_adds_no_arguments()
    {
        string folder = FileFixture.NewScratchFolder();
        try
        {
            // The input is not created, so the conversion fails in any case; what counts is that
            // the error quotes the whole name, and not just the part before the first quote.
            string input = Path.Combine(folder, "in\" -f lavfi \".raw");
            string? error = _host.Run(() => TextToSpeechWrapper.ConvertRawToOgg(input, Path.Combine(folder, "out.ogg")));
            Assert.StartsWith("Failed to convert to ogg: ", error);
            Assert.Contains("in\" -f lavfi \".raw", error);
            Assert.False(File.Exists(Path.Combine(folder, "out.ogg")));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Audio_ffmpeg_cannot_read_gives_its_error_lines()
    {
        string folder = FileFixture.NewScratchFolder();
        try
        {
            // The file name can be found in the error only if the reason for the failure is passed
            // on after the fixed prefix.
            string error = _host.Run(() => TextToSpeechWrapper.ConvertRawToOgg(Path.Combine(folder, "missing file.raw"), Path.Combine(folder, "out.ogg")))!;
            Assert.StartsWith("Failed to convert to ogg: ", error);
            Assert.Contains("missing file.raw", error);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
