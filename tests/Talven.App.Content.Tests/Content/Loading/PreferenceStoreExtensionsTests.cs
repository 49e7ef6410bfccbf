/*
 * Checks that booleans kept as integers in the preferences are written as 1 or 0 and read back as
 * true only for 1, with the default used when nothing is stored.
 */
using Talven.Content.Loading;
using Talven.Engine;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Content.Loading;

public class PreferenceStoreExtensionsTests : EngineTestBase
{
    [Fact]
    public void Booleans_are_stored_as_one_and_zero()
    {
        PreferenceStoreExtensions.SetBool("flag", true);
        Assert.Equal(1, Prefs.GetInt("flag"));
        Assert.True(PreferenceStoreExtensions.GetBool("flag"));
        PreferenceStoreExtensions.SetBool("flag", false);
        Assert.Equal(0, Prefs.GetInt("flag"));
        // A stored 0 wins over the default of true.
        Assert.False(PreferenceStoreExtensions.GetBool("flag", true));
    }

    /// <summary>
    /// A null row leaves the key unset, so only there does the default show. A stored 2 reads as
    /// false even with a default of true.
    /// </summary>
    [Theory]
    [InlineData(null, false, false, true)]
    [InlineData(1, true, true, true)]
    [InlineData(0, false, false, false)]
    [InlineData(2, false, false, false)]
    public void Reading_compares_the_stored_integer_with_one(int? stored, bool plain, bool withFalseDefault, bool withTrueDefault)
    {
        if (stored is { } value) Prefs.SetInt("key", value);
        Assert.Equal(plain, PreferenceStoreExtensions.GetBool("key"));
        Assert.Equal(withFalseDefault, PreferenceStoreExtensions.GetBool("key", false));
        Assert.Equal(withTrueDefault, PreferenceStoreExtensions.GetBool("key", true));
    }
}
