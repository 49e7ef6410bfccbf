/*
 * Checks that the QuickLauncher settings live in the stored preferences rather than in the
 * component. The tests write through one side, either Prefs or a property, and read through the
 * other. The password is the exception, as it ends up in CredentialStore.
 */
using Talven.Engine;
using Talven.Launch;
using Talven.Platform.Credentials;
using Talven.Tests.Engine.Core;

namespace Talven.Tests.Launch;

/// <summary>The quick-launch settings: their defaults, the stored integers, and the password kept out of the plain preferences.</summary>
public sealed class QuickLauncherTests : EngineTestBase
{
    private readonly QuickLauncher _launcher = new SceneObject("Quick Launcher").AddComponent<QuickLauncher>();

    [Fact]
    public void A_fresh_device_reads_only_auto_join_as_on_and_empty_texts()
    {
        // The comparison is by position: the third value, _autoJoin, is the one that reads true
        // while nothing is stored.
        Assert.Equal(new[] { false, false, true, false, false, false, false },
            new[] { _launcher._active, _launcher._autoLaunchPrevious, _launcher._autoJoin, _launcher._useNew, _launcher._autoUseNew, _launcher._editProcedure,
                _launcher._autoEditProcedure });
        Assert.Equal(("", "", ""), (_launcher._newSpace, _launcher._loadSpace, _launcher._spaceId));
        Assert.Null(_launcher._password);
    }

    [Fact]
    public void Values_go_to_the_store_at_once_under_their_keys_and_any_non_zero_integer_is_on()
    {
        Prefs.SetInt(QuickLauncher.QuickLaunch_UseNew, 2);
        Assert.True(_launcher._useNew);
        _launcher._autoJoin = false;
        _launcher._loadSpace = "hall";
        // The fallback of 7 would come back if the key were missing, so 0 proves that false was
        // written out.
        Assert.Equal(0, Prefs.GetInt("QucikLaunch:AutoJoin", 7));
        Assert.Equal("hall", Prefs.GetString("QucikLaunch:LoadSpace"));
        // Another instance sees the same values.
        Assert.Equal("hall", new SceneObject("Other").AddComponent<QuickLauncher>()._loadSpace);
    }

    [Fact]
    public void The_password_moves_once_from_the_preferences_to_the_credential_store()
    {
        Prefs.SetString("QucikLaunch:Password", "old-secret");
        // Reading the property triggers the move, so this assert has to come before the two that
        // look for its effects.
        Assert.Equal("old-secret", _launcher._password);
        Assert.False(Prefs.HasKey("QucikLaunch:Password"));
        Assert.Equal("old-secret", CredentialStore.Get("QucikLaunch:Password"));
        _launcher._password = "new";
        Assert.False(Prefs.HasKey("QucikLaunch:Password"));
        Assert.Equal("new", _launcher._password);
    }
}
