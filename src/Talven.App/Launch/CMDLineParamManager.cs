/*
 * Decodes launch links and test-run arguments into LaunchArguments. A command-line link holds an
 * encrypted payload and, beside it, Base64 values under named keys: ExtractPayload cuts the
 * payload out, Decrypt turns it into tab-separated text, and the scorm and training decoders read
 * the named values from the link itself. ExtractPayload depends on _prefix, so the prefix must be
 * set before decoding. Decryption reports a wrong key or damaged data as four zero bytes, which
 * DecodeCommandLineArgs rejects along with other malformed text. EncryptPayload is the reverse
 * path and must stay in step with Decrypt.
 */
using System.Security.Cryptography;
using System.Text;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.UI.PopupSystem;

namespace Talven.Launch;

/// <summary>
/// Turns launch links (the "tvq://" scheme, deep links, QR links, test-run arguments) into one set of launch
/// arguments and drives the application into the account, workspace and space they name.
/// </summary>
public partial class CMDLineParamManager : Component
{
    /// <summary>What one launch link asks for; every text may be empty.</summary>
    public class LaunchArguments
    {
        public string? Username;
        public string? Password;
        public string? WorkspaceId;
        public string? SpaceId;
        public string? DeepLinkMultiuserSessionId;
        public ScormPackageInfo ScormPackageInfo;
        public TrainingInfo? TrainingInfo;
        public bool GenericCode;

        /// <summary>
        /// Both must be present, and a value of only spaces counts as missing; a launch signs in by
        /// itself only when this is true.
        /// </summary>
        public bool HasUsernamePassword => !string.IsNullOrWhiteSpace(Username) && !string.IsNullOrWhiteSpace(Password);

        /// <summary>
        /// A link without credentials names no account, so any user is accepted. Otherwise the
        /// state must be LoggedIn or later and the names must match by case: "Anna" signed in does
        /// not satisfy a link for "anna".
        /// </summary>
        public bool IsLoggedInWithCorrectUser(TalvenUserState userState)
        {
            if (!HasUsernamePassword) return true;
            return userState.UserLoginState.Value >= TalvenUserState.LoginState.LoggedIn
                && string.Equals(userState.UserLoginName.Value, Username, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Least number of tab-separated fields in a payload. The four indexes below stay under it, so
    /// checking the count once makes them valid; further fields are ignored.
    /// </summary>
    public const int _fixedIndexLenght = 4;
    public const int _usernameIndex = 0;
    public const int _passwordIndex = 1;
    public const int _workspaceIndex = 2;
    public const int _spaceIndex = 3;
    public const char _urlParameterSplitChar = '\t';
    public const string _markerType = "Marker";
    public const char _autoTestSplitChar = '|';
    /// <summary>
    /// Test-run positions start at 1 because field 0 holds the command word.
    /// </summary>
    public const int _atUsernameIndex = 1;
    public const int _atPasswordIndex = 2;
    public const int _atWorkspaceIndex = 3;
    public const int _atTestIdIndex = 4;
    /// <summary>
    /// The highest test-run index; IsCompleteAutoTestArgument derives the required six fields from
    /// it.
    /// </summary>
    public const int _atOutputFolderIndex = 5;
    public const string LogPrefix = "[Training Launcher] ";
    public const string Masked = "***";

    /// <summary>
    /// In bytes; also the length of the IV that precedes the ciphertext.
    /// </summary>
    private const int AesBlockSize = 16;

    /// <summary>
    /// The test id and output folder are kept here by DecodeAutoTestArgs because LaunchArguments
    /// has no place for them.
    /// </summary>
    [SerializeField] internal string? _autotestId;
    [SerializeField] internal string? _autoTestOutputFolder;
    [SerializeField] internal TalvenUserState? _userState;
    [SerializeField] internal TalvenSessionState? _sessionState;
    [SerializeField] internal LmsStateHolder? _lmsState;
    [SerializeField] internal string? _url;
    [SerializeField] internal string? _prefix;
    [SerializeField] internal string _lmsPrefix = "";
    [SerializeField] internal string _autoTestPrefix = "";
    [SerializeField] internal TalvenPopup? _errorPopup;

    /// <summary>
    /// An explicitly set key wins; while this is null, each read of Key asks LaunchPayloadKey
    /// again.
    /// </summary>
    private byte[]? _key;

    /// <summary>The payload key as bytes, read when a link is decoded; none when the deployment set none, and then every payload fails to decode.</summary>
    public byte[]? Key
    {
        get => _key ?? LaunchPayloadKey.Bytes();
        set => _key = value;
    }

    public void SetPrefix(string lms, string auto)
    {
        _lmsPrefix = lms ?? "";
        _autoTestPrefix = auto ?? "";
    }

    /// <summary>Sets the prefix that payload extraction looks for (the last flow's: the command line's, or none for a deep link).</summary>
    public void UsePrefix(string? prefix) => _prefix = prefix;

    /// <summary>
    /// Returns null when there is no payload, too few fields, a control character other than the
    /// tab, or a named value that does not decode. A payload of impossible Base64 length throws a
    /// FormatException from Decrypt instead.
    /// </summary>
    public LaunchArguments? DecodeCommandLineArgs(string cmd)
    {
        if (ExtractPayload(cmd) is not { } payload) return null;
        // A missing key becomes an empty one, which decryption answers with four zero bytes. That
        // text has no tab, so it splits into one field and fails the count below.
        string text = Decrypt(Key ?? Array.Empty<byte>(), payload);
        string[] fields = text.Split(_urlParameterSplitChar);
        // A changed ciphertext character turns its block into noise; the padding check alone lets most of that through.
        if (fields.Length < _fixedIndexLenght || text.Any(c => c != _urlParameterSplitChar && char.IsControl(c))) return null;
        var arguments = new LaunchArguments
        {
            Username = fields[_usernameIndex],
            Password = fields[_passwordIndex],
            WorkspaceId = fields[_workspaceIndex],
            SpaceId = fields[_spaceIndex],
        };
        // Read from the whole link, not from the decrypted text. An absent value is accepted, a
        // malformed one rejects the link.
        if (!DecodeScormPackageInfo(cmd, out var scorm)) return null;
        if (!DecodeTrainingInfo(cmd, out var training)) return null;
        arguments.ScormPackageInfo = scorm;
        arguments.TrainingInfo = training;
        return arguments;
    }

    /// <summary>
    /// Missing fields read as empty: "runtest|u|p|w" gives workspace "w" with an empty test id and
    /// folder. Completeness is the caller's check, through IsCompleteAutoTestArgument.
    /// </summary>
    public LaunchArguments DecodeAutoTestArgs(string cmd)
    {
        string[] fields = (cmd ?? "").Split(_autoTestSplitChar);
        string Field(int i) => i < fields.Length ? fields[i] : "";
        _autotestId = Field(_atTestIdIndex);
        _autoTestOutputFolder = Field(_atOutputFolderIndex);
        return new LaunchArguments { Username = Field(_atUsernameIndex), Password = Field(_atPasswordIndex), WorkspaceId = Field(_atWorkspaceIndex) };
    }

    /// <summary>True when the argument has every field a test run needs.</summary>
    public static bool IsCompleteAutoTestArgument(string cmd) => (cmd ?? "").Split(_autoTestSplitChar).Length > _atOutputFolderIndex;

    /// <summary>
    /// Returns the first non-empty run of payload characters that directly follows the prefix. With
    /// prefix "p:" and input "p: p:Ab-9&amp;x=1", the first match is followed by a space and gives
    /// nothing, so the search moves on and returns "Ab-9".
    /// </summary>
    public string? ExtractPayload(string input)
    {
        if (string.IsNullOrEmpty(input)) return null;
        string prefix = _prefix ?? "";
        int from = 0;
        while (from <= input.Length)
        {
            // An empty prefix would match at any position, so the search jumps to the first
            // payload character instead.
            int at = prefix.Length == 0 ? FirstPayloadChar(input, from) : input.IndexOf(prefix, from, StringComparison.Ordinal);
            if (at < 0) return null;
            int start = at + prefix.Length;
            int end = start;
            while (end < input.Length && IsPayloadChar(input[end])) end++;
            if (end > start) return input[start..end];
            // Steps one character past the failed match, not past the whole prefix, so overlapping
            // matches are tried too.
            from = at + 1;
        }
        return null;
    }

    private static int FirstPayloadChar(string input, int from)
    {
        for (int i = from; i < input.Length; i++)
            if (IsPayloadChar(input[i])) return i;
        return -1;
    }

    /// <summary>
    /// The URL-safe Base64 alphabet. The padding sign is not part of it and ends a run; Decrypt
    /// adds padding back.
    /// </summary>
    private static bool IsPayloadChar(char c) => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-';

    /// <summary>
    /// Returns the raw text between "key=" and the next '&amp;' or the end, without unescaping. For
    /// key "y" in "x=1&amp;y=2" the match is at 4, the value starts at 6 and the result is "2".
    /// </summary>
    public static string ExtractString(string key, string input, string defaultValue)
    {
        if (string.IsNullOrEmpty(input) || string.IsNullOrEmpty(key)) return defaultValue;
        int at = input.IndexOf(key + "=", StringComparison.Ordinal);
        if (at < 0) return defaultValue;
        int start = at + key.Length + 1;
        int end = input.IndexOf('&', start);
        return end < 0 ? input[start..] : input[start..end];
    }

    public static bool ExtractBool(string key, string input, bool defaultValue)
    {
        // Null as the default tells an absent key from a present one; an absent value and one that
        // is no boolean both give defaultValue.
        string? value = ExtractString(key, input, null!);
        return value is not null && bool.TryParse(value, out bool result) ? result : defaultValue;
    }

    /// <summary>
    /// False means only that the value was malformed. An absent one gives true with six empty
    /// texts.
    /// </summary>
    public bool DecodeScormPackageInfo(string cmd, out ScormPackageInfo info)
    {
        info = new ScormPackageInfo("", "", "", "", "", "");
        if (DecodeBase64Value("scormPackage", cmd, "Could not decode scorm package from base64 string: ") is not { } result) return false;
        if (result.Length == 0) return true;
        info = new ScormPackageInfo(ExtractString("spaceVersion", result, ""), ExtractString("packageId", result, ""),
            ExtractString("packageVersion", result, ""), ExtractString("lmsHost", result, ""), ExtractString("learnerId", result, ""),
            ExtractString("learnerName", result, ""));
        return true;
    }

    /// <summary>
    /// An absent value gives true and leaves info null, which callers read as no training data. The
    /// completed popup is on unless the value turns it off.
    /// </summary>
    public bool DecodeTrainingInfo(string cmd, out TrainingInfo? info)
    {
        info = null;
        if (DecodeBase64Value("trainingInfo", cmd, "Could not decode training info from base64 string: ") is not { } result) return false;
        if (result.Length == 0) return true;
        info = new TrainingInfo
        {
            TargetSpaceId = ExtractString("targetSpaceId", result, ""),
            ShowCompletedPopup = ExtractBool("showCompletedPopup", result, true),
            MultiuserTrainingId = ExtractString("multiuserTrainingId", result, ""),
        };
        return true;
    }

    // "" when the key is absent or empty; none when its value is not Base64 of UTF-8.
    private static string? DecodeBase64Value(string key, string cmd, string error)
    {
        string value = ExtractString(key, cmd ?? "", "");
        if (value.Length == 0) return "";
        try
        {
            // The strict decoder throws on invalid UTF-8, so bad bytes take the same path as bad
            // Base64 instead of passing as replacement characters.
            return StrictUtf8.GetString(Convert.FromBase64String(value.TrimEnd('/')));
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            Log.Warning(LogPrefix + e.Message);
            // The value is a learner's launch data: its length, not its text, goes to the log.
            Log.Error(LogPrefix + error + Masked + " (" + value.Length + " characters)");
            return null;
        }
    }

    /// <summary>
    /// Splits before unescaping, so an encoded '&amp;' or '=' stays inside its value. Keys are
    /// lower-cased, the last of equal keys wins, and a piece without exactly one '=' is skipped:
    /// "A=1&amp;a=2&amp;b" gives just a = 2.
    /// </summary>
    public static Dictionary<string, string> ParseStringArguments(string urlParameters)
    {
        var result = new Dictionary<string, string>();
        if (string.IsNullOrEmpty(urlParameters)) return result;
        foreach (string pair in urlParameters.Split('&'))
        {
            string[] parts = pair.Split('=');
            if (parts.Length != 2) continue;
            result[Uri.UnescapeDataString(parts[0]).ToLowerInvariant()] = Uri.UnescapeDataString(parts[1]);
        }
        return result;
    }

    public string Decrypt(byte[] key, string input)
    {
        string text = input.Replace('-', '+').Replace('_', '/');
        // Restores the padding that EncryptPayload strips: 43 characters leave 3 and get one '='.
        // No Base64 text leaves 1, so that length is reported and thrown.
        switch (text.Length % 4)
        {
            case 1:
                BadURL();
                throw new FormatException("Invalid base64 string length.");
            case 2: text += "=="; break;
            case 3: text += "="; break;
        }
        byte[] data;
        // Text that is not Base64 becomes empty data, which DecryptWithAES turns into its failure
        // value.
        try { data = Convert.FromBase64String(text); }
        catch (FormatException) { data = Array.Empty<byte>(); }
        try
        {
            return StrictUtf8.GetString(DecryptWithAES(data, key));
        }
        catch (DecoderFallbackException)
        {
            // Not UTF-8: the payload was changed on its way, so it reads as a failed decryption.
            return Encoding.UTF8.GetString(new byte[4]);
        }
    }

    /// <summary>
    /// The second argument makes decoding throw on invalid bytes; the catch blocks that reject
    /// changed data depend on it.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>AES-256-CBC with the first block as the IV; any failure gives four zero bytes, never an error.</summary>
    public static byte[] DecryptWithAES(byte[] data, byte[] key)
    {
        try
        {
            // There must be at least one byte after the IV, and AES-256 needs a 32-byte key.
            // Ciphertext that is not a whole number of blocks throws and is caught below.
            if (data.Length <= AesBlockSize || key.Length != 32) return new byte[4];
            using var aes = Aes.Create();
            aes.Key = key;
            return aes.DecryptCbc(data.AsSpan(AesBlockSize), data.AsSpan(0, AesBlockSize), PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            return new byte[4];
        }
    }

    /// <summary>The payload for these fields under the key: the issuing side of <see cref="Decrypt"/> (tests and the local server's twin).</summary>
    public static string EncryptPayload(byte[] key, params string[] fields)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        // A fresh IV per call makes equal fields give different payloads, so compare decrypted
        // fields, not payload texts.
        aes.GenerateIV();
        byte[] cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(string.Join(_urlParameterSplitChar, fields)), aes.IV, PaddingMode.PKCS7);
        // The IV goes first, where DecryptWithAES expects it.
        byte[] all = new byte[aes.IV.Length + cipher.Length];
        aes.IV.CopyTo(all, 0);
        cipher.CopyTo(all, aes.IV.Length);
        // Mirrors the replacements at the start of Decrypt; a change to one needs the same change
        // in the other.
        return Convert.ToBase64String(all).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
