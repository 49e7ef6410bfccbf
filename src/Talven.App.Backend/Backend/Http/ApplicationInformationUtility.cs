/*
 * Works out the application's version and name, identifies this launch, and compares versions.
 * Awake fills the version numbers, then builds the client information from them and the launch id
 * from that, so both are usable only after Awake. The name is worked out on each read from the
 * device model. The static helpers need no instance: they turn dotted texts into three numbers,
 * strictly or tolerantly, and the comparison overloads all end in the one for arrays.
 */
using System.Globalization;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Runtime;

namespace Talven.Backend.Http;

/// <summary>The application's version and name, the client identity sent to the backend and this run's launch id.</summary>
public class ApplicationInformationUtility : MonoSingleton<ApplicationInformationUtility>
{
    [SerializeField] private string _textBeforeVersion = "";
    [SerializeField] private string _textAfterVersion = "";
    [SerializeField] private string _applicationName = Application.ProductName;
    [SerializeField] private bool _considerAlternativeAppNames;
    [SerializeField] private List<AlternativeAppNames> _alternativeAppNames = new();
    [SerializeField] private bool _getVersionFromPlayerSettings = true;

    /// <summary>
    /// These keep their preset values when the version is not taken from the application; otherwise
    /// Awake overwrites them.
    /// </summary>
    public int VersionMajor;
    public int VersionMinor;
    public int VersionBuild;

    public string UniqueLaunchId { get; private set; } = "";

    /// <summary>
    /// Null until Awake has run, although the type does not say so.
    /// </summary>
    public ClientInformation ClientInformation { get; private set; } = null!;

    public string TextBeforeVersion { get => _textBeforeVersion; set => _textBeforeVersion = value; }
    public string TextAfterVersion { get => _textAfterVersion; set => _textAfterVersion = value; }
    public string DefaultApplicationName { get => _applicationName; set => _applicationName = value; }
    public bool ConsiderAlternativeAppNames { get => _considerAlternativeAppNames; set => _considerAlternativeAppNames = value; }
    /// <summary>
    /// Null becomes an empty list, so the loop in ApplicationName can rely on having one.
    /// </summary>
    public List<AlternativeAppNames> AlternativeNames { get => _alternativeAppNames; set => _alternativeAppNames = value ?? new(); }
    public bool GetVersionFromPlayerSettings { get => _getVersionFromPlayerSettings; set => _getVersionFromPlayerSettings = value; }

    protected override void Awake()
    {
        if (_getVersionFromPlayerSettings)
        {
            // "3.7" sets major and minor and leaves VersionBuild as it was; a fourth part is
            // ignored. The first three parts must be whole numbers, since int.Parse throws
            // otherwise and Awake ends before the client information exists.
            var parts = Application.Version.Split('.');
            if (parts.Length > 0) VersionMajor = int.Parse(parts[0], CultureInfo.InvariantCulture);
            if (parts.Length > 1) VersionMinor = int.Parse(parts[1], CultureInfo.InvariantCulture);
            if (parts.Length > 2) VersionBuild = int.Parse(parts[2], CultureInfo.InvariantCulture);
        }
        // Takes the numbers and the name as they are now; later changes to the version fields show
        // in VersionString but not here.
        ClientInformation = new ClientInformation(VersionMajor, VersionMinor, VersionBuild, ApplicationName);
        // Needs the installation id from the line above; the UTC ticks tell launches of the same
        // installation apart.
        UniqueLaunchId = ClientInformation.InstallationID + "_" + DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
    }

    public string ApplicationName
    {
        get
        {
            if (!_considerAlternativeAppNames) return _applicationName;
            string model = Application.DeviceModel ?? "";
            // The first match wins, so a longer identifier must stand before a shorter one that it
            // begins with: "Tab" listed before "Tab 5" also takes the "Tab 5" models. Case
            // matters, and an empty or null identifier matches every model.
            foreach (var alternative in _alternativeAppNames)
                if (model.StartsWith(alternative.DeviceIdentifier ?? "", StringComparison.Ordinal)) return alternative.Name;
            return _applicationName;
        }
    }

    /// <summary>
    /// The separating spaces stay when the texts are empty: 3.7.0 then gives " 3.7.0 ".
    /// </summary>
    public string VersionString => _textBeforeVersion + " " + VersionMajor + "." + VersionMinor + "." + VersionBuild + " " + _textAfterVersion;

    /// <summary>
    /// A new array on each call, so changing it does not touch the fields.
    /// </summary>
    public int[] GetVersionArray() => new[] { VersionMajor, VersionMinor, VersionBuild };

    /// <summary>Three parts of a dotted version; missing parts are 0 and further ones ignored. A non-number fails.</summary>
    public static int[]? GetVersionFromString(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split('.');
        var version = new int[3];
        for (int i = 0; i < 3 && i < parts.Length; i++) version[i] = int.Parse(parts[i], CultureInfo.InvariantCulture);
        return version;
    }

    /// <summary>
    /// Like <see cref="GetVersionFromString"/>, but for version texts from outside: each part counts by its leading
    /// digits ("3.7.0-beta" is 3.7.0), and a text without such numbers gives false instead of throwing.
    /// </summary>
    public static bool TryGetVersionFromString(string? text, out int[] version)
    {
        // After false the array may be partly filled: "3.x.1" leaves 3, 0, 0. Use it only after
        // true.
        version = new int[3];
        if (string.IsNullOrWhiteSpace(text)) return false;
        // Without the trim, a leading space would leave the first part with no leading digits and
        // fail the text.
        var parts = text.Trim().Split('.');
        for (int i = 0; i < 3 && i < parts.Length; i++)
        {
            string part = parts[i];
            int digits = 0;
            while (digits < part.Length && char.IsAsciiDigit(part[digits])) digits++;
            // No leading digits means an empty span, which does not parse, so "3..1" gives false;
            // so does a number too large for an int.
            if (!int.TryParse(part.AsSpan(0, digits), NumberStyles.None, CultureInfo.InvariantCulture, out version[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// A null or empty text parses to null and ends in ArgumentNullException from the array
    /// overload; a part that is no number throws while parsing.
    /// </summary>
    public static int VersionCompare(string a, string b) => VersionCompare(GetVersionFromString(a)!, GetVersionFromString(b)!);

    /// <summary>
    /// The text always becomes three numbers, so an array of 3, 7 is smaller than "3.7.0" by its
    /// length.
    /// </summary>
    public static int VersionCompare(int[] a, string b) => VersionCompare(a, GetVersionFromString(b)!);

    /// <summary>Position by position; with an equal common prefix the shorter sequence is smaller.</summary>
    public static int VersionCompare(int[] a, int[] b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        int common = Math.Min(a.Length, b.Length);
        for (int i = 0; i < common; i++)
        {
            // Compares numbers, not text: 3.10.0 against 3.9.5 is decided at the second position,
            // where 10 is greater than 9, and gives 1.
            if (a[i] < b[i]) return -1;
            if (a[i] > b[i]) return 1;
        }
        // CompareTo promises only a sign, so the switch pins the result to -1, 0 or 1.
        return a.Length.CompareTo(b.Length) switch { < 0 => -1, > 0 => 1, _ => 0 };
    }
}
