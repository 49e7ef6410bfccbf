/*
 * Checks the records that describe imported content: configurations with their ids, groups and
 * instances, and the language variants of a file. Configurations are built directly or read from
 * JSON, and variants come from a local name or from a workspace file record. The tests then
 * compare the derived values, such as the combined id, the content group, the display name and the
 * tooltip. A log capture runs around each test, so that an error reported for an unknown group can
 * be checked.
 */
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Media;
using Talven.Procedures.Files;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Model;

public class ContentRecordTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    [Fact]
    public void Reading_a_configuration_ties_its_instances_to_it()
    {
        // The instances stand before the UID in this text, so they are read while the id is still
        // unknown. The tie must be right all the same once reading has finished.
        var configuration = Procedure.DeserializeProcedurePart<ContentConfiguration>(
            "{\"Instances\": [{\"UID\": \"I#1\"}, {\"UID\": \"I#2\"}], \"UID\": \"F#9\"}")!;

        Assert.All(configuration.Instances, i => Assert.Equal("F#9", i.ConfigurationUID));
    }

    [Fact]
    public void Combined_id_joins_file_name_and_uid()
    {
        // The dash is written even when there is no UID, so "model.glb" gives "model.glb-".
        Assert.Equal("model.glb-", new ContentConfiguration { FileName = "model.glb" }.CombinedID);
        Assert.Equal("a.png-F#2", new ImageContentConfiguration { FileName = "a.png", UID = "F#2" }.CombinedID);
    }

    [Fact]
    public void Counter_advances_with_every_configuration()
    {
        var first = new ContentConfiguration();
        var second = new VideoContentConfiguration();

        // The counter is shared by the different configuration classes. Only the order is checked,
        // not a step of exactly one.
        Assert.True(second.Counter > first.Counter);
    }

    /// <summary>
    /// Document has no group of its own: it gives Unknown and logs one error, while the other three
    /// types must log nothing.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Model, LocalizedBundle.ContentGroupId.Model)]
    [InlineData(ContentType.Image, LocalizedBundle.ContentGroupId.Image)]
    [InlineData(ContentType.Video, LocalizedBundle.ContentGroupId.Video)]
    [InlineData(ContentType.Document, LocalizedBundle.ContentGroupId.Unknown)]
    public void Content_group_follows_the_content_type(ContentType type, LocalizedBundle.ContentGroupId expected)
    {
        Assert.Equal(expected, new ContentConfiguration { ContentType = type }.GetContentGroup());
        Assert.Equal(expected == LocalizedBundle.ContentGroupId.Unknown ? new[] { "[ContentConfiguration] Cannot find contentgroup for Document" } : Array.Empty<string>(), _log.Errors);
    }

    [Fact]
    public void Images_and_videos_set_their_type_and_sounds_split_voice_from_audio()
    {
        Assert.Equal(ContentType.Image, new ImageContentConfiguration().ContentType);
        Assert.Equal(ContentType.Video, new VideoContentConfiguration().ContentType);
        // GenerateFromText alone decides here: generated speech belongs to Voice, any other sound
        // to Audio.
        Assert.Equal(LocalizedBundle.ContentGroupId.Voice, new AudioContentConfiguration { GenerateFromText = true }.GetContentGroup());
        Assert.Equal(LocalizedBundle.ContentGroupId.Audio, new AudioContentConfiguration().GetContentGroup());
    }

    [Fact]
    public void Variant_of_a_present_language_is_replaced_in_place()
    {
        var configuration = new ContentConfiguration();
        Assert.Null(configuration.GetVariantInfo("en_us"));
        configuration.SetVariantInfo(VariantInfo.FromLocal("en_us", "a.glb"));
        configuration.SetVariantInfo(VariantInfo.FromLocal("de_de", "b.glb"));
        // The list holds a.glb and b.glb at this point. The new en_us entry takes the place of
        // a.glb at the front, so the order becomes c.glb, b.glb and the length stays two.
        configuration.SetVariantInfo(VariantInfo.FromLocal("en_us", "c.glb"));

        Assert.Equal(new[] { "c.glb", "b.glb" }, configuration.VariantInfos!.Select(v => v.ImportedFileName));
        // Locales are compared with their case, so "EN_US" does not find the "en_us" entry.
        Assert.Null(configuration.GetVariantInfo("EN_US"));
    }

    [Fact]
    public void Workspace_variant_takes_the_file_record()
    {
        var file = new BackendFileInfo { id = "f1", originalFileName = "pump.glb", workspaceIdentifier = "ws", md5 = "abc" };
        file.MetaData = new CustomMetaData { Title = "Pump" };

        var variant = VariantInfo.FromWorkspace("en_us", file);

        Assert.Equal(("pump.glb", "f1", "ws", "abc", "Pump"), (variant.ImportedFileName, variant.ID, variant.WorkspaceID, variant.MD5, variant.Title));
        Assert.Equal(VariantInfo.ImportSource.Workspace, variant.Source);
        Assert.Equal(DateTimeKind.Utc, variant.Imported.Kind);
        Assert.Equal("Pump (workspace)", variant.GetDisplayFileName());
        // A file record without metadata still gives a variant, only with no title.
        Assert.Null(VariantInfo.FromWorkspace("en_us", new BackendFileInfo()).Title);
    }

    [Fact]
    public void Tooltip_names_the_source_time_and_processing()
    {
        var imported = new DateTime(2024, 3, 5, 10, 20, 30, DateTimeKind.Utc);
        var local = new VariantInfo { Source = VariantInfo.ImportSource.LocalFile, Imported = imported, ImportedFileName = "x.glb" };
        var processed = new VariantInfo
        {
            Source = VariantInfo.ImportSource.Workspace, Imported = imported,
            ModelProcessingSettings = new ModelProcessingSettings { KTX = ModelProcessingSettings.KTXProcessingMode.On, TextureResolutionLimit = 1024 },
        };

        Assert.Equal("Imported from local files 2024-03-05 10:20", local.GetTooltip());
        // The time is cut to minutes, so 10:20:30 shows as 10:20. Mesh compression was never set,
        // and its line is still written with nothing after the colon.
        Assert.Equal("Imported from workspace 2024-03-05 10:20\nTexture size limit: 1024\nTexture compression: On\nMesh compression: ", processed.GetTooltip());
        Assert.Equal("", new VariantInfo().GetTooltip());
        Assert.Equal("x.glb", local.GetDisplayFileName());
        // C# allows a cast of any number to an enum, so 7 makes a source that is not defined. Both
        // text methods must throw for it and not return a misleading text.
        var broken = new VariantInfo { Source = (VariantInfo.ImportSource)7 };
        Assert.Throws<ArgumentOutOfRangeException>(() => broken.GetTooltip());
        Assert.Throws<ArgumentOutOfRangeException>(() => broken.GetDisplayFileName());
    }
}
