/*
 * Pins how ValidationConstantsParser lays JSON over the built-in defaults of ValidationConstants.
 * Members missing from the text keep their defaults, nested objects are merged member by member,
 * dictionary entries are replaced whole, and lists and sets grow. The tests either read single
 * values or serialize the result and compare it with a default object changed by hand, which also
 * catches unwanted changes elsewhere.
 */
using Newtonsoft.Json;
using Talven.ContentProcessingModule.Validation;

namespace Talven.Tests.Media;

public class ValidationConstantsTests
{
    /// <summary>
    /// Comparing serialized text compares the whole object tree by value, with no need for equality
    /// members on the classes.
    /// </summary>
    private static string Json(object o) => JsonConvert.SerializeObject(o);

    [Fact]
    public void Empty_object_gives_the_defaults()
    {
        var parsed = ValidationConstantsParser.ParseValidationConstants("{}")!;
        Assert.Equal(Json(new ValidationConstants()), Json(parsed));
    }

    [Fact]
    public void Defaults_hold_the_tabled_values()
    {
        var c = new ValidationConstants();
        Assert.Equal(50, c.SpaceValidation!.DefaultLimits!.Fps!.Warning);
        Assert.Equal(40, c.SpaceValidation.DefaultLimits.Fps.Error);
        Assert.Null(c.ModelValidation!.DefaultLimits!.ModelProperties);
        // A null bound means that this level has no limit, so code reading a pair must allow for
        // either side being null.
        Assert.Null(c.ModelValidation.DefaultLimits.DiagonalSizeMetersMin!.Error);
        Assert.Equal(13, c.ModelValidation.DefaultLimits.SupportedExtensions!.Count);
        Assert.Equal(new[] { "hevc" }, c.VideoValidation!.DefaultLimits!.Codec!.Error);
        Assert.Equal("676C5446", c.ModelValidation.FileRequirements!["GLB"].Header!.Bytes);
        Assert.Null(c.AudioValidation!.FileRequirements!["MP3"].Header);
        // Limit classes created on their own are empty; the tabled values appear only when a
        // ValidationConstants is created.
        Assert.Null(new ModelEvaluationLimits().TriangleCnt);
        Assert.Null(new WarningErrorValues<int?>().Warning);
    }

    [Fact]
    public void A_partial_pair_updates_only_what_it_names()
    {
        var parsed = ValidationConstantsParser.ParseValidationConstants(
            "{\"ModelValidation\":{\"DefaultLimits\":{\"TriangleCnt\":{\"Warning\":100000}}}}")!;
        Assert.Equal(100000, parsed.ModelValidation!.DefaultLimits!.TriangleCnt!.Warning);
        // The pair is filled in place, so the Error bound that the text does not mention survives
        // at 1500000.
        Assert.Equal(1500000, parsed.ModelValidation.DefaultLimits.TriangleCnt.Error);
        var defaults = new ValidationConstants();
        defaults.ModelValidation!.DefaultLimits!.TriangleCnt!.Warning = 100000;
        Assert.Equal(Json(defaults), Json(parsed));
    }

    /// <summary>
    /// The new PNG entry starts from nothing, so the default header is gone and only the size is
    /// set. JPG and JPEG are untouched, and png joins them: PNG, JPG, JPEG and png make 4.
    /// </summary>
    [Fact]
    public void Requirement_entries_are_replaced_by_key_and_others_stay()
    {
        var parsed = ValidationConstantsParser.ParseValidationConstants(
            "{\"ImageValidation\":{\"FileRequirements\":{\"PNG\":{\"FileSizeMbMax\":50},\"png\":{\"FileSizeMbMax\":1}}}}")!;
        var table = parsed.ImageValidation!.FileRequirements!;
        Assert.Equal(50, table["PNG"].FileSizeMbMax);
        Assert.Null(table["PNG"].Header);
        Assert.Equal("FFD8", table["JPG"].Header!.Bytes);
        Assert.Equal("FFD8", table["JPEG"].Header!.Bytes);
        // A lower-case key is an entry of its own, which upper-case lookups never find.
        Assert.Equal(1, table["png"].FileSizeMbMax);
        Assert.Equal(4, table.Count);
    }

    /// <summary>
    /// Member names match regardless of case, unlike dictionary keys. The video codec list keeps
    /// duplicates, so the default hevc plus the given one makes two. SupportedExtensions is a set:
    /// of the two names given one is already present, so 13 becomes 14. The doubled audio codec
    /// likewise collapses to one.
    /// </summary>
    [Fact]
    public void Lists_are_appended_and_sets_united()
    {
        var parsed = ValidationConstantsParser.ParseValidationConstants(
            "{\"videovalidation\":{\"defaultlimits\":{\"codec\":{\"error\":[\"hevc\"]}}}," +
            "\"ModelValidation\":{\"DefaultLimits\":{\"SupportedExtensions\":[\"KHR_texture_basisu\",\"KHR_materials_sheen\"]}}," +
            "\"AudioValidation\":{\"DefaultLimits\":{\"Codec\":{\"Error\":[\"a\",\"a\"]}}}}")!;
        Assert.Equal(new[] { "hevc", "hevc" }, parsed.VideoValidation!.DefaultLimits!.Codec!.Error);
        Assert.Equal(14, parsed.ModelValidation!.DefaultLimits!.SupportedExtensions!.Count);
        Assert.Single(parsed.AudioValidation!.DefaultLimits!.Codec!.Error!);
    }

    /// <summary>
    /// An explicit null overwrites the default, whereas a missing member keeps it: Error becomes
    /// null beside an untouched Warning of 30. ModelProperties is null by default, so naming it
    /// creates a new pair with only Warning set.
    /// </summary>
    [Fact]
    public void Null_unsets_and_unknown_members_are_ignored()
    {
        var parsed = ValidationConstantsParser.ParseValidationConstants(
            "{\"SpaceValidation\":null,\"ImageValidation\":{\"DefaultLimits\":{\"FileSizeMb\":{\"Error\":null}}},\"Extra\":1,\"ModelValidation\":{\"DefaultLimits\":{\"ModelProperties\":{\"Warning\":[\"x\"]}}}}")!;
        Assert.Null(parsed.SpaceValidation);
        Assert.Equal(30, parsed.ImageValidation!.DefaultLimits!.FileSizeMb!.Warning);
        Assert.Null(parsed.ImageValidation.DefaultLimits.FileSizeMb.Error);
        Assert.Equal(new[] { "x" }, parsed.ModelValidation!.DefaultLimits!.ModelProperties!.Warning);
        Assert.Null(parsed.ModelValidation.DefaultLimits.ModelProperties.Error);
    }

    /// <summary>
    /// The JSON literal null is valid and yields null, so callers must check the result. Cut-off
    /// text and a value of the wrong type raise subclasses of JsonException, hence ThrowsAny; a
    /// null argument is refused before parsing.
    /// </summary>
    [Fact]
    public void Json_null_gives_no_record_and_bad_text_raises()
    {
        Assert.Null(ValidationConstantsParser.ParseValidationConstants("null"));
        Assert.ThrowsAny<JsonException>(() => ValidationConstantsParser.ParseValidationConstants("{\"ModelValidation\":"));
        Assert.ThrowsAny<JsonException>(() => ValidationConstantsParser.ParseValidationConstants("{\"ImageValidation\":{\"DefaultLimits\":{\"FileSizeMb\":{\"Warning\":\"many\"}}}}"));
        Assert.Throws<ArgumentNullException>(() => ValidationConstantsParser.ParseValidationConstants(null!));
    }
}
