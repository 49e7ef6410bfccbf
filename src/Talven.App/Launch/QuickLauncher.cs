/*
 * Wraps the quick-launch preferences in properties that keep no copy in memory, so a write through
 * one instance is what the next read through another returns. Switches are stored as integers,
 * names and ids as strings, and the password goes through the credential classes under its own
 * key.
 */
using Talven.App.Login;
using Talven.Engine;
using Talven.Platform.Credentials;

namespace Talven.Launch;

/// <summary>
/// The device's quick-launch settings. Every property reads and writes the preference store at once, so all instances
/// and later runs see the same values; the password lives in the credential store.
/// </summary>
public class QuickLauncher : Component
{
    public const string QuickLaunch_Active = "QuickLaunch:Active";
    public const string QuickLaunch_AutoLaunchPrevious = "QuickLaunch:AutoLaunchPrevious";
    // The misspelt keys are what installed devices hold.
    public const string QuickLaunch_AutoJoin = "QucikLaunch:AutoJoin";
    public const string QuickLaunch_UseNew = "QuickLaunch:UseNew";
    public const string QuickLaunch_AutoUseNew = "QuickLaunch:AutoUseNew";
    public const string QuickLaunch_EditProcedure = "QuickLaunch:EditProcedure";
    public const string QuickLaunch_AutoEditProcedure = "QuickLaunch:AutoEditProcedure";
    public const string QuickLaunch_NewSpace = "QuickLaunch:NewSpace";
    /// <summary>
    /// This key and the next two share AutoJoin's spelling. Under a corrected key, a value already
    /// stored would no longer be found and the fallback would be returned.
    /// </summary>
    public const string QuickLaunch_LoadSpace = "QucikLaunch:LoadSpace";
    public const string QuickLaunch_SpaceId = "QucikLaunch:SpaceId";
    public const string QuickLaunch_Password = "QucikLaunch:Password";

    /// <summary>
    /// A missing key gives the fallback. Of the stored values 0 is false and any other number is
    /// true.
    /// </summary>
    private static bool GetBool(string key, bool fallback) => Prefs.GetInt(key, fallback ? 1 : 0) != 0;

    private static void SetBool(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    /// <summary>
    /// Has no setter, so this class only reads the value.
    /// </summary>
    public bool _active => GetBool(QuickLaunch_Active, false);

    public bool _autoLaunchPrevious { get => GetBool(QuickLaunch_AutoLaunchPrevious, false); set => SetBool(QuickLaunch_AutoLaunchPrevious, value); }

    /// <summary>
    /// On until it is switched off: with nothing stored this reads true, while the other switches
    /// read false.
    /// </summary>
    public bool _autoJoin { get => GetBool(QuickLaunch_AutoJoin, true); set => SetBool(QuickLaunch_AutoJoin, value); }

    public bool _useNew { get => GetBool(QuickLaunch_UseNew, false); set => SetBool(QuickLaunch_UseNew, value); }

    public bool _autoUseNew { get => GetBool(QuickLaunch_AutoUseNew, false); set => SetBool(QuickLaunch_AutoUseNew, value); }

    public bool _editProcedure { get => GetBool(QuickLaunch_EditProcedure, false); set => SetBool(QuickLaunch_EditProcedure, value); }

    public bool _autoEditProcedure { get => GetBool(QuickLaunch_AutoEditProcedure, false); set => SetBool(QuickLaunch_AutoEditProcedure, value); }

    /// <summary>
    /// Reads as an empty string when nothing is stored, as do the two below, so callers test for
    /// empty and not for null.
    /// </summary>
    public string _newSpace { get => Prefs.GetString(QuickLaunch_NewSpace, ""); set => Prefs.SetString(QuickLaunch_NewSpace, value); }

    public string _loadSpace { get => Prefs.GetString(QuickLaunch_LoadSpace, ""); set => Prefs.SetString(QuickLaunch_LoadSpace, value); }

    public string _spaceId { get => Prefs.GetString(QuickLaunch_SpaceId, ""); set => Prefs.SetString(QuickLaunch_SpaceId, value); }

    public string? _password
    {
        // Reading and writing go through different classes, so both must keep using the same key.
        get => LoginHolder.ReadSecret(QuickLaunch_Password);
        set => CredentialStore.Set(QuickLaunch_Password, value);
    }
}
