/*
 * Checks WiringFields first on the application's real types and the real kept list, then on
 * fixtures with known answers. Find and NeedlessKept read the same two inputs from opposite sides:
 * one reports public underscore fields of types outside the list, the other list entries whose
 * type has no such field.
 */
namespace Talven.Tests.Architecture;

/// <summary>The application keeps its wiring fields internal, apart from records stored by their field names.</summary>
public class WiringFieldTests
{
    [Fact]
    public void No_application_type_has_a_public_wiring_field()
    {
        // Made a list because both searches below walk it; the assemblies are then scanned once.
        var types = WiringFields.ApplicationTypes().ToList();
        var open = WiringFields.Find(types, KeptWiringFields.All);
        Assert.True(open.Count == 0,
            "public fields to make internal with [SerializeField] (or keep in KeptWiringFields with the reason):\n" + string.Join("\n", open));
        // An entry whose type is renamed or gone also lands here, because its name never enters
        // the set of open types.
        var needless = WiringFields.NeedlessKept(types, KeptWiringFields.All);
        Assert.True(needless.Count == 0, "kept types without a public _x field (take them out of KeptWiringFields): " + string.Join(", ", needless));
    }

    public static TheoryData<Type, string[]> Fixtures() => new()
    {
        { typeof(WiringFieldFixtures.OpenComponent), ["_target"] },
        { typeof(WiringFieldFixtures.WiredComponent), [] },
        { typeof(WiringFieldFixtures.OpenRecord), ["_name"] },
        { typeof(WiringFieldFixtures.PlainRecord), [] },
        { typeof(WiringFieldFixtures.DerivedComponent), ["_extra"] },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Public_wiring_fields_are_found_and_internal_or_private_ones_are_not(Type type, string[] fields)
    {
        // Nested types carry a plus sign in FullName, as in
        // WiringFieldFixtures+OpenComponent._target. Find sorts ordinally, so the expected names
        // are sorted alike.
        var expected = fields.Select(f => type.FullName + "." + f).Order(StringComparer.Ordinal);
        Assert.Equal(expected, WiringFields.Find([type], new Dictionary<string, string>()));
    }

    [Fact]
    public void A_kept_type_is_left_out_and_a_kept_type_without_such_fields_is_stale()
    {
        var kept = new Dictionary<string, string>
        {
            [typeof(WiringFieldFixtures.OpenRecord).FullName!] = "stored by name",
            [typeof(WiringFieldFixtures.PlainRecord).FullName!] = "stored by name",
        };
        Type[] types = [typeof(WiringFieldFixtures.OpenRecord), typeof(WiringFieldFixtures.PlainRecord)];
        Assert.Empty(WiringFields.Find(types, kept));
        Assert.Equal([typeof(WiringFieldFixtures.PlainRecord).FullName!], WiringFields.NeedlessKept(types, kept));
    }
}
