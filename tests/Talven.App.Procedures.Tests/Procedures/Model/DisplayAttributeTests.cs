/*
 * Checks the attributes that describe fields and types for display, and the factory that creates a
 * value for a given type. The tests build an attribute or pass a type and compare the result. The
 * factory also reports through the log, which is captured around each test.
 */
using Talven.Common.Procedures;
using Talven.Foundation.Display;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Model;

public class DisplayAttributeTests : IDisposable
{
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    /// <summary>
    /// With a sensitivity of 0, -5 to 5 gives (5 + 5) / 10 = 1. A value other than 0 is kept, as
    /// the 2 in the last row.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0.1f)]
    [InlineData(-5f, 5f, 0f, 1f)]
    [InlineData(0f, 10f, 2f, 2f)]
    public void Range_sensitivity_of_zero_is_a_tenth_of_the_range(float min, float max, float sensitivity, float expected)
    {
        Assert.Equal(expected, new RangeAndChangeAttribute(min, max, sensitivity).Sensitivity, 5);
    }

    [Fact]
    public void Bool_defaults_without_arguments()
    {
        var attribute = new BoolDefaultsAttribute();

        Assert.Equal((true, false, "True", "False"), (attribute.DefaultNewValue, attribute.NullMeansPrevious, attribute.TrueName, attribute.FalseName));
    }

    [Fact]
    public void Display_title_comes_from_the_exact_type_only()
    {
        Assert.Equal(("Reach Inside Area", "ReachInside"), DisplayTitleAttribute.TryGetDisplayTitleAndIcon(typeof(ReachInsideAreaOperation)));
        // A type can have a title without an icon, and the icon is then null.
        Assert.Equal(("Step", (string?)null), DisplayTitleAttribute.TryGetDisplayTitleAndIcon(typeof(Step)));
        Assert.Equal(("Image", "ImageContent"), DisplayTitleAttribute.TryGetDisplayTitleAndIcon(typeof(ImageContentConfiguration)));
    }

    [Fact]
    public void Object_factory_gives_empty_text_defaults_and_new_objects()
    {
        Assert.Equal("", ObjectOfTypeFactory.CreateObjectOfType(typeof(string)));
        Assert.Equal(0f, ObjectOfTypeFactory.CreateObjectOfType(typeof(float)));
        Assert.IsType<QuizAnswer>(ObjectOfTypeFactory.CreateObjectOfType(typeof(QuizAnswer)));
        Assert.Contains("[ObjectOfTypeFactory] Calling default constructor for Talven.Common.Procedures.QuizAnswer", _log.Infos);

        // Uri has no constructor without parameters, so the factory logs an error and returns null
        // instead of throwing.
        Assert.Null(ObjectOfTypeFactory.CreateObjectOfType(typeof(Uri)));
        Assert.Equal("[ObjectOfTypeFactory] No default constructor found for type Uri", Assert.Single(_log.Errors));
    }
}
