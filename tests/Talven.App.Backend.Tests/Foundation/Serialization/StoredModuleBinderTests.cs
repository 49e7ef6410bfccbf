/*
 * Checks how application types are named in the type text that goes into stored JSON. The theory
 * sends values through JsonHelper.ToJson and looks for the expected fragment, while the fact asks
 * the binder itself about a framework type.
 */
using Talven.Backend.Records;
using Talven.Foundation.Serialization;

namespace Talven.Tests.Foundation.Serialization;

/// <summary>A value written with its type's name names the module stored files always carried, whichever project holds the type.</summary>
public class StoredModuleBinderTests
{
    /// <summary>
    /// The two collections are empty, so the stored module has to be put into the generic arguments
    /// of the collection's own name; no element is there to supply it.
    /// </summary>
    public static TheoryData<object, string> Values() => new()
    {
        { new BackendFileInfo { id = "f1" }, "\"$type\":\"Talven.Backend.Records.BackendFileInfo, Talven.App\"" },
        { new List<BackendFileInfo>(), "\"$type\":\"System.Collections.Generic.List`1[[Talven.Backend.Records.BackendFileInfo, Talven.App]], System.Private.CoreLib\"" },
        { new Dictionary<string, BackendFileInfo>(), "[[System.String, System.Private.CoreLib],[Talven.Backend.Records.BackendFileInfo, Talven.App]], System.Private.CoreLib\"" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_of_an_application_type_is_named_with_the_stored_module(object value, string expected)
    {
        Assert.Contains(expected, JsonHelper.ToJson(value));
    }

    [Fact]
    public void A_type_of_another_assembly_keeps_its_own_module()
    {
        StoredModuleBinder.Instance.BindToName(typeof(Uri), out var assembly, out var name);
        // Compares the text before the first comma, so a full assembly name with version and
        // culture passes as well as a short one.
        Assert.Equal("System.Private.Uri", assembly?.Split(',')[0]);
        Assert.Equal("System.Uri", name);
    }
}
