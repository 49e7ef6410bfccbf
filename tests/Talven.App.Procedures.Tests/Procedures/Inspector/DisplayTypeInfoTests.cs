/*
 * Tests what the inspector learns from a type by reflection: title, icon, nullability, list
 * element type, sorted field lists and the attributes of each field, and also the dropdown options
 * built from subclasses and enums. Type information and option lists are cached per type, so a
 * later call gets what the first one built, and a test that depends on the first call needs a type
 * that others leave alone. The remaining tests check text formatting and default settings by input
 * and result.
 */
using Talven.Common.Procedures;
using Talven.Foundation.Display;
using Talven.Lobby;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Inspector;

public class DisplayTypeInfoTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    private static string[] Names(IEnumerable<System.Reflection.FieldInfo> fields) => fields.Select(f => f.Name).ToArray();

    /// <summary>
    /// The title attribute is not inherited: SubOfTitledFixture falls back to its class name and
    /// has no icon, although its base class has both.
    /// </summary>
    [Theory]
    [InlineData(typeof(TitledFixture), "Titled thing", "ThingIcon")]
    [InlineData(typeof(SubOfTitledFixture), "SubOfTitledFixture", null)]
    [InlineData(typeof(DerivedFieldsFixture), "DerivedFieldsFixture", null)]
    public void Titles_come_from_the_exact_type(Type type, string title, string? icon)
    {
        var info = DisplayTypeInfo.GetCachedInfoForType(type);

        Assert.Equal((title, icon), (info.TypeDisplayName, info.IconName));
    }

    /// <summary>
    /// For int? the display type is the bare int and the flag keeps the nullability. A string
    /// counts as nullable too, while lists and arrays do not, although they are reference types;
    /// for them the child type is the element type.
    /// </summary>
    [Theory]
    [InlineData(typeof(int?), typeof(int), true, false, null)]
    [InlineData(typeof(string), typeof(string), true, false, null)]
    [InlineData(typeof(int), typeof(int), false, false, null)]
    [InlineData(typeof(List<Step>), typeof(List<Step>), false, true, typeof(Step))]
    [InlineData(typeof(Step[]), typeof(Step[]), false, true, typeof(Step))]
    public void Display_type_nullability_and_lists(Type type, Type displayType, bool nullable, bool isList, Type? childType)
    {
        var info = DisplayTypeInfo.GetCachedInfoForType(type);

        Assert.Equal((displayType, nullable, isList, childType), (info.DisplayType, info.IsNullable, info.IsList, info.ChildType));
        // A list is shown through its elements, so the fields of the list class itself must not
        // turn up.
        if (isList) Assert.Empty(info.AllFields);
    }

    [Fact]
    public void Field_lists_follow_the_markers_and_sort_keys()
    {
        var info = DisplayTypeInfo.GetCachedInfoForType(typeof(FieldListFixture));

        // Each field falls into one of these three lists. NestedFields merges the standard and
        // advanced ones by sort key, and AllFields also puts the ignored ones in their sorted
        // place.
        Assert.Equal(new[] { "Standard1", "Standard2", "StandardLast" }, Names(info.StandardFields));
        Assert.Equal(new[] { "AdvancedFirst", "Advanced1" }, Names(info.AdvancedFields));
        Assert.Equal(new[] { "HiddenOnly" }, Names(info.IgnoredFields));
        // Advanced with order -10 (key -5) leads; standard with order 10 follows the advanced key 5.
        Assert.Equal(new[] { "AdvancedFirst", "Standard1", "Standard2", "Advanced1", "StandardLast" }, Names(info.NestedFields));
        Assert.Equal(new[] { "AdvancedFirst", "Standard1", "Standard2", "HiddenOnly", "Advanced1", "StandardLast" }, Names(info.AllFields));
        // Ignore and JsonIgnore are separate marks. NotSerialized is in none of the lists above
        // and still has a record, whereas Protected has no record at all, so asking for it throws
        // instead of giving defaults.
        Assert.True(info.GetCustomAttributesForField("HiddenOnly").Ignore);
        Assert.False(info.GetCustomAttributesForField("HiddenOnly").JsonIgnore);
        Assert.True(info.GetCustomAttributesForField("NotSerialized").JsonIgnore);
        Assert.Throws<KeyNotFoundException>(() => info.GetCustomAttributesForField("Protected"));
    }

    [Fact]
    public void Base_fields_come_first()
    {
        var info = DisplayTypeInfo.GetCachedInfoForType(typeof(DerivedFieldsFixture));

        Assert.Equal(new[] { "BaseField", "DerivedField" }, Names(info.NestedFields));
    }

    [Fact]
    public void A_field_hidden_by_a_new_field_describes_the_most_derived_and_logs_once()
    {
        var info = DisplayTypeInfo.GetCachedInfoForType(typeof(HidingDerivedFixture));
        // This repeat must be served from the cache; reading the type again would log a second
        // warning and break the Single check below.
        DisplayTypeInfo.GetCachedInfoForType(typeof(HidingDerivedFixture));

        // Shared is listed once. Its type and its title are those of the field that hides the base
        // one.
        Assert.Equal(new[] { "Other", "Shared" }, Names(info.NestedFields));
        Assert.Equal(typeof(string), info.NestedFields[1].FieldType);
        Assert.Equal("Newer", info.GetCustomAttributesForField("Shared").DisplayTitle);
        Assert.Single(_log.Warnings, w => w.Contains("Shared", StringComparison.Ordinal));
    }

    [Fact]
    public void Field_attributes_are_read_into_the_record()
    {
        var info = DisplayTypeInfo.GetCachedInfoForType(typeof(AttributeFixture));
        CustomAttributes A(string name) => info.GetCustomAttributesForField(name);

        // Tuples compare floats exactly by default, so the range values go through a comparer that
        // allows a difference below 1e-5.
        Assert.Equal((true, 0f, 1f, 0.1f), (A("Unit").HasRange, A("Unit").RangeMin, A("Unit").RangeMax, A("Unit").RangeSensitivity), new RangeComparer());
        Assert.Equal(1f, A("Wide").RangeSensitivity, 5);
        Assert.Equal((true, true, false, "True", "False"), (A("Flag").HasBoolDefaults, A("Flag").DefaultNewValue, A("Flag").NullMeansPrevious, A("Flag").TrueName, A("Flag").FalseName));
        Assert.Equal((true, "Hover text"), (A("WithTooltip").HasTooltip, A("WithTooltip").TooltipText));
        Assert.Equal(InputLimiter.PrecisionType.Rotation, A("Angle").Precision);
        Assert.Null(A("NoPrecision").Precision);
        Assert.Equal((true, CustomReadOnlyFormat.Memory), (A("Size").ReadOnly, A("Size").ReadOnlyFormat));
        Assert.Equal(("Add step", "Adds a step"), (A("Items").ChildAddLabel, A("Items").ChildAddTooltip));
        Assert.Equal((true, "Look", true, true, true), (A("Grouped").GroupInFoldable, A("Grouped").GroupInFoldableDisplayTitle, A("Grouped").HidePlus, A("Grouped").HideDelete, A("Grouped").HideNullOption));
        Assert.True(A("Speech").HidePlayback);
        Assert.Equal(("Type here", "Label", "LabelIcon"), (A("Styled").InputPlaceHolderText, A("Styled").DisplayTitle, A("Styled").Icon));
        Assert.False(CustomAttributes.Default.Ignore);
        Assert.Null(CustomAttributes.Default.DisplayTitle);
    }

    private sealed class RangeComparer : IEqualityComparer<(bool, float, float, float)>
    {
        public bool Equals((bool, float, float, float) x, (bool, float, float, float) y) =>
            x.Item1 == y.Item1 && MathF.Abs(x.Item2 - y.Item2) < 1e-5f && MathF.Abs(x.Item3 - y.Item3) < 1e-5f && MathF.Abs(x.Item4 - y.Item4) < 1e-5f;

        /// <summary>
        /// Values that count as equal must have equal hash codes. With a tolerance, a hash of the
        /// exact floats would break that rule, so one constant serves for all.
        /// </summary>
        public int GetHashCode((bool, float, float, float) obj) => 0;
    }

    [Theory]
    [InlineData("1536", "1.5 KB")]
    [InlineData("not a number", "not a number")]
    [InlineData(null, null)]
    public void Memory_text_is_a_file_size_or_unchanged(string? raw, string? expected)
    {
        string? shown = CustomReadOnlyAttribute.GetFormattedString(raw, CustomReadOnlyFormat.Memory);

        // 1536 is 1.5 times 1024, and its text must be the one FileUtilities gives for the same
        // size. Text that is not a number, and null, come back as they went in.
        if (raw == "1536") Assert.Equal(Talven.Content.Storage.FileUtilities.GetFormattedFileSize(1536), shown);
        else Assert.Equal(expected, shown);
        Assert.Equal("1536", CustomReadOnlyAttribute.GetFormattedString("1536", CustomReadOnlyFormat.None));
    }

    [Fact]
    public void Subclass_options_sort_by_title_and_the_first_call_decides_the_blank()
    {
        // The first call for a base type fixes its list. The second call asks for no blank and
        // still gets the list with one, and the other base type shows the reverse, so each order
        // of calls needs a base type of its own.
        var first = DropdownOptionsCache.GetOptionDataList(typeof(OptionBaseFixture), startListWithEmpty: true);
        var again = DropdownOptionsCache.GetOptionDataList(typeof(OptionBaseFixture), startListWithEmpty: false);
        var noBlank = DropdownOptionsCache.GetOptionDataList(typeof(OtherOptionBaseFixture), startListWithEmpty: false);
        var noBlankAgain = DropdownOptionsCache.GetOptionDataList(typeof(OtherOptionBaseFixture), startListWithEmpty: true);

        // The types have no entry for the blank, so the option for a type sits one place further
        // on: AlphaOption is type 0 and option 1.
        Assert.Equal(new[] { typeof(AlphaOption), typeof(ZuluOption) }, first.Types);
        Assert.Equal(new[] { " ", "Alpha", "Zulu" }, first.Options.Select(o => o.Text));
        Assert.Same(first.Options, again.Options);
        Assert.Equal(new[] { "OtherOption" }, noBlankAgain.Options.Select(o => o.Text));
        Assert.Same(noBlank.Options, noBlankAgain.Options);
        Assert.All(first.Options.Skip(1), o => Assert.Equal(56f / 255f, o.Color.R, 5));
        Assert.Equal(new Talven.Engine.Color(56f / 255f, 56f / 255f, 56f / 255f, 1f), first.Options[1].Color);
    }

    [Fact]
    public void Operation_options_leave_out_the_retired_operations()
    {
        var (types, options) = DropdownOptionsCache.GetOptionDataList(typeof(Operation));

        Assert.DoesNotContain(typeof(TransformOperation), types);
        Assert.DoesNotContain(typeof(OverrideSettingsOperation), types);
        Assert.NotEmpty(types);
        // Called without the second argument, the list starts with a blank, which makes the
        // options one longer than the types.
        Assert.Equal(types.Length, options.Count - 1);
    }

    [Fact]
    public void Enum_options_use_titles_else_sentence_case_and_names_match_ignoring_case()
    {
        var (values, indexByName, options) = DropdownOptionsCache.GetEnumOptionDataList(typeof(FixtureMode));

        // Values and options run in parallel, and the dictionary gives the shared index. Its keys
        // are the enum's member names and not the titles, so "secondchoice" finds 1 although that
        // option reads "Custom second".
        Assert.Equal(new[] { FixtureMode.FirstChoice, FixtureMode.SecondChoice, FixtureMode.URLAddress }, values.Cast<FixtureMode>());
        Assert.Equal(new[] { "First choice", "Custom second", "URL address" }, options.Select(o => o.Text));
        Assert.Equal(1, indexByName["secondchoice"]);
        Assert.Equal(2, indexByName["UrlAddress"]);
    }

    /// <summary>
    /// A capital after a small letter starts a new word, which goes to lower case, while a run of
    /// capitals is kept: URLAddress splits into URL and Address and becomes "URL address". A text
    /// of capitals only, or of blanks only, stays as it is.
    /// </summary>
    [Theory]
    [InlineData("ContentSpaceSave", "Content space save")]
    [InlineData("URLAddress", "URL address")]
    [InlineData("3D model", "3D model")]
    [InlineData("PDF", "PDF")]
    [InlineData("  ", "  ")]
    public void Sentence_case(string input, string expected)
    {
        Assert.Equal(expected, InputLimiter.EnforceSentenceCase(input));
    }

    [Fact]
    public void Default_highlight_settings_have_no_option_set()
    {
        Assert.True(new Talven.Xr.Interaction.HighlightOverrideSettings().IsDefault());
        // Setting an option to false is still an override, so only an option left unset counts as
        // default.
        Assert.False(new Talven.Xr.Interaction.HighlightOverrideSettings { ShowHighlightLine = false }.IsDefault());
    }

    [Fact]
    public void Icon_sprite_is_looked_up_once_the_table_exists()
    {
        // The information object is shared through the cache and keeps its icon once looked up, so
        // no other test may read this type's IconSprite earlier with a lookup in place.
        var info = DisplayTypeInfo.GetCachedInfoForType(typeof(TitledFixture));
        var previous = DisplayIconLookup.TryGetSprite;
        try
        {
            DisplayIconLookup.TryGetSprite = null;
            // The null given while no lookup exists must not be remembered, or the lookup
            // installed next would never be asked.
            Assert.Null(info.IconSprite);
            int calls = 0;
            DisplayIconLookup.TryGetSprite = (string? name, out Talven.Engine.Sprite? sprite) =>
            {
                calls++;
                // The lookup reports success but gives a null sprite, so the count of 1 shows that
                // the answer is remembered even when the sprite is null.
                sprite = null;
                return name == "ThingIcon";
            };
            _ = info.IconSprite;
            _ = info.IconSprite;
            Assert.Equal(1, calls);
        }
        finally
        {
            DisplayIconLookup.TryGetSprite = previous;
        }
    }
}
