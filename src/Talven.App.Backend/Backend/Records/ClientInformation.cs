/*
 * Captures the application's version and name together with the platform and device identifiers,
 * which are read once at construction.
 */
using Newtonsoft.Json;
using Talven.Engine;

namespace Talven.Backend.Records;

/// <summary>The identity of the running application.</summary>
public class ClientInformation
{
    [JsonIgnore] public int VersionMajor;
    [JsonIgnore] public int VersionMinor;
    [JsonIgnore] public int VersionBuild;
    public string ApplicationName;
    public string CurrentPlatform;
    public string InstallationID;

    public ClientInformation(int major, int minor, int build, string applicationName)
    {
        VersionMajor = major;
        VersionMinor = minor;
        VersionBuild = build;
        ApplicationName = applicationName;
        // Invariant lowering gives the same text on every system; a Turkish culture would turn "I"
        // into a dotless i.
        CurrentPlatform = Application.PlatformId.ToLowerInvariant();
        InstallationID = Application.DeviceUniqueIdentifier;
    }

    /// <summary>
    /// The parts are left out of the JSON, which carries only this joined form, such as "2.4.1".
    /// </summary>
    public string Version => VersionMajor + "." + VersionMinor + "." + VersionBuild;
}
