/*
 * Covers how content metadata is read from and written to JSON, and where its side file is placed.
 * The ContentType value in a document picks the record class, so no type names are stored.
 * Round-trip tests write a filled record, read it back and write it again, then compare the two
 * texts. Texture supplies the nested image records used on the way.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Talven.Common.PerformanceReport;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;

namespace Talven.Tests.Media;

public class ContentMetadataFileTests
{
    /// <summary>
    /// Suppresses the nullable warning, so it suits only documents that yield a record; the null
    /// cases call the serializer directly.
    /// </summary>
    private static T Read<T>(string json) => JsonConvert.DeserializeObject<T>(json)!;

    /// <summary>
    /// With only the kind given, every list is empty and not null, so readers can loop without
    /// checks, while Bounds stays null. Version falls back to 4.
    /// </summary>
    [Fact]
    public void Kind_in_lower_case_alone_gives_a_model_record_with_its_defaults()
    {
        var read = Read<Metadata>("{\"ContentType\":\"model\"}");
        var model = Assert.IsType<ModelMetadata>(read);
        Assert.Equal(4, model.Version);
        Assert.Empty(model.ExtensionsUsed);
        Assert.Empty(model.ExtensionsRequired);
        Assert.Empty(model.Textures);
        Assert.Empty(model.Animations);
        Assert.Null(model.Bounds);
    }

    /// <summary>
    /// The member name may start in lower case, but with both spellings present the "ContentType"
    /// one, here also first, decides. A number works like a name. A missing kind, the unknown
    /// number 42 and Space, which has no class of its own, fall back to the plain Metadata.
    /// </summary>
    [Theory]
    [InlineData("{\"contentType\":\"Audio\"}", typeof(AudioMetadata))]
    [InlineData("{\"ContentType\":\"Image\",\"contentType\":\"Audio\"}", typeof(ImageMetadata))]
    [InlineData("{\"ContentType\":4}", typeof(AudioMetadata))]
    [InlineData("{\"ContentType\":\"Space\"}", typeof(Metadata))]
    [InlineData("{\"ContentType\":42}", typeof(Metadata))]
    [InlineData("{\"MimeType\":\"x\"}", typeof(Metadata))]
    [InlineData("{\"ContentType\":\"Procedure\"}", typeof(ProcedureMetadata))]
    [InlineData("{\"ContentType\":\"environment\"}", typeof(EnvironmentMetadata))]
    public void The_class_comes_from_the_document_kind(string json, Type expected)
    {
        var read = Read<Metadata>(json);
        Assert.Equal(expected, read.GetType());
    }

    [Fact]
    public void Space_reads_as_a_plain_record_that_keeps_its_kind()
    {
        var read = Read<Metadata>("{\"ContentType\":\"Space\"}");
        Assert.Equal(TypesContentType.Space, read.ContentType);
    }

    /// <summary>
    /// A JSON null or a bare string is no object to read a kind from, so the result is null and not
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("\"text\"")]
    public void Null_or_text_reads_as_no_record(string json) => Assert.Null(JsonConvert.DeserializeObject<Metadata>(json));

    /// <summary>
    /// Unlike the unknown number 42, which gives a plain record, an unknown name fails the read.
    /// </summary>
    [Fact]
    public void A_kind_naming_no_member_fails_when_the_field_is_filled() =>
        Assert.ThrowsAny<JsonException>(() => Read<Metadata>("{\"ContentType\":\"Hologram\"}"));

    /// <summary>
    /// Asking for a model while the document says Image must not produce a half-filled model. The
    /// serializer fails when given the model type, and the parser, which is told the kind expected,
    /// fails on its cast.
    /// </summary>
    [Fact]
    public void A_document_of_another_kind_than_expected_is_a_type_mismatch()
    {
        Assert.ThrowsAny<Exception>(() => JsonConvert.DeserializeObject<ModelMetadata>("{\"ContentType\":\"Image\"}"));
        Assert.Throws<InvalidCastException>(() => ContentMetadataParser.ParseMetadata("{\"ContentType\":\"Image\"}", TypesContentType.Model));
    }

    [Fact]
    public void Written_form_has_pascal_case_members_own_fields_first_and_nulls()
    {
        var model = new ModelMetadata { ContentType = TypesContentType.Model, Textures = { Texture("a"), Texture("b") } };
        var text = MetadataUtil.ToJson(model);
        var json = JObject.Parse(text);
        // Unset members are written as explicit nulls instead of being left out, so each document
        // lists the full set of names.
        Assert.Equal(JTokenType.Null, json["Bounds"]!.Type);
        Assert.Equal(JTokenType.Null, json["ContentName"]!.Type);
        Assert.Equal("Model", (string?)json["ContentType"]);
        var textures = (JArray)json["Textures"]!;
        Assert.Equal(2, textures.Count);
        Assert.All(textures, t => Assert.Equal("Image", (string?)t["ContentType"]));
        var names = json.Properties().Select(p => p.Name).ToList();
        // The order matters: the model's own members come before those inherited from the shared
        // record, starting at "Version". A member that is added or moved in either class has to be
        // entered here too.
        Assert.Equal(new[]
        {
            "MaterialCount", "DrawCallCount", "InstanceCount", "VertexCount", "TriangleCount", "AnimationCount", "MeshCount", "MorphTargetCount",
            "Bounds", "ExtensionsUsed", "ExtensionsRequired", "Textures", "Animations",
            "Version", "ContentType", "MimeType", "DownloadSize", "MemoryUsage", "ContentName",
        }, names);
        Assert.Contains("\n", text); // indented
        // No serializer type marker may appear; the class is found again through ContentType
        // alone.
        Assert.DoesNotContain("$type", text);
    }

    /// <summary>
    /// The values are chosen to expose losses. Version 3 differs from the default 4, 1L &lt;&lt; 40
    /// does not fit in 32 bits, one size component is null, and two extensions differ only in case,
    /// so neither may be dropped as a duplicate.
    /// </summary>
    [Fact]
    public void A_round_trip_keeps_every_value()
    {
        var model = new ModelMetadata
        {
            Version = 3, ContentType = TypesContentType.Model, MimeType = "model/gltf-binary", DownloadSize = 1L << 40, MemoryUsage = 77,
            ContentName = "Pump.glb", MaterialCount = 1, DrawCallCount = 2, InstanceCount = 3, VertexCount = 4, TriangleCount = 5,
            AnimationCount = 6, MeshCount = 7, MorphTargetCount = 8,
            Bounds = new Bounds3d { Center = new Bounds3dVector(0.5f, -1.25f, 3f), Size = new Bounds3dVector(1f, null, 2.5f) },
            ExtensionsUsed = { "KHR_a", "khr_a" }, ExtensionsRequired = { "KHR_b" },
            Textures = { Texture("t0"), Texture("t1") },
            Animations = { new AnimationMetadata { ContentType = TypesContentType.Animation, Keyframes = 9, Duration = 1.5f, Channels = 2, Samplers = 3, ContentName = "walk" } },
        };
        var text = MetadataUtil.ToJson(model);
        var read = Assert.IsType<ModelMetadata>(MetadataUtil.ParseMetadata(text, TypesContentType.Model));
        // Written again, the copy gives the same document: every member came back.
        Assert.Equal(text, MetadataUtil.ToJson(read));
        // Comparing texts alone would miss a value lost on the first write, so these members are
        // also checked directly.
        Assert.Equal(3, read.Version);
        Assert.Equal(2, read.ExtensionsUsed.Count);
        Assert.Null(read.Bounds!.Size!.Y);
        // List elements must also come back as their specific class, not as the plain record.
        Assert.IsType<ImageMetadata>(read.Textures[1]);
    }

    /// <summary>
    /// Checks two levels of nesting: the texture inside a model inside a procedure must keep its
    /// name, and each media list must restore records with their own fields.
    /// </summary>
    [Fact]
    public void Procedure_round_trip_keeps_nested_records()
    {
        var procedure = new ProcedureMetadata
        {
            ContentType = TypesContentType.Procedure, ProcedureVersion = "2.1", TotalSteps = 4,
            Models = { new ModelMetadata { ContentType = TypesContentType.Model, Textures = { Texture("x") } } },
            Images = { Texture("i") },
            Videos = { new VideoMetadata { ContentType = TypesContentType.Video, Codec = "h264", Duration = 2.5f, Width = 1920, Height = 1080 } },
            Audio = { new AudioMetadata { ContentType = TypesContentType.Audio, Codec = "vorbis", Bitrate = 128000, SampleRate = 44100, Channels = 2 } },
        };
        var text = MetadataUtil.ToJson(procedure);
        var read = Assert.IsType<ProcedureMetadata>(MetadataUtil.ParseMetadata(text, TypesContentType.Procedure));
        Assert.Equal(text, MetadataUtil.ToJson(read));
        Assert.Equal("x", read.Models[0].Textures[0].ContentName);
    }

    /// <summary>
    /// Only the part after the last dot is replaced, so "a.b.glb" keeps "a.b". A name without an
    /// extension gets the suffix added.
    /// </summary>
    [Theory]
    [InlineData("/c/Pump.glb", "/c/Pump.metadata")]
    [InlineData("/c/a.b.glb", "/c/a.b.metadata")]
    [InlineData("/c/noext", "/c/noext.metadata")]
    public void Side_file_replaces_the_last_extension(string content, string side) =>
        Assert.Equal(side, MetadataUtil.GetMetadataPath(content));

    /// <summary>
    /// Both paths lead to /p/Photo.metadata, so whichever metadata is written last is what both
    /// contents read.
    /// </summary>
    [Fact]
    public void Files_differing_only_by_extension_share_one_side_file() =>
        Assert.Equal(MetadataUtil.GetMetadataPath("/p/Photo.png"), MetadataUtil.GetMetadataPath("/p/Photo.jpg"));

    /// <summary>
    /// Only the name varies between records. ContentType is set explicitly because reading depends
    /// on it to choose the class.
    /// </summary>
    private static ImageMetadata Texture(string name) =>
        new() { ContentType = TypesContentType.Image, ContentName = name, Format = "rgba", BitsPerPixel = 32, Width = 64, Height = 32 };
}
