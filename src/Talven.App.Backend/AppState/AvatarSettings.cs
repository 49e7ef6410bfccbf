/*
 * Holds one user's avatar choices, with a model id per part, colours, bookmarks and custom
 * avatars, as JSON fields that travel as UTF-8 bytes. ChooseComponent changes a model id and
 * raises OnSettingsChanged, while the colour setters raise only OnColorsChanged.
 * ValidateAgainstBackendList checks one stored id against the files on offer and may replace it,
 * but raises neither event, so listeners hear of it only if TriggerChangeCallback is called
 * afterwards. GetObjectIds collects the model ids that are filled in.
 */
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.Foundation.Serialization;

namespace Talven.AppState;

public enum Gender { Male = 0, Female = 1 }

/// <summary>How one user's avatar looks; stored in the user's custom data and sent to participants as bytes.</summary>
[JsonObject(MemberSerialization.OptIn)]
public class AvatarSettings
{
    public enum AvatarSetting
    {
        LogoVisibility = 0, SkinTone = 1, ClothingType = 2, ClothingColor = 3, HairType = 4, HairColor = 5,
        Face = 6, Eyes = 7, Shirt = 8, Glasses = 9, Hat = 10, Beard = 11, Stubble = 12,
    }

    public enum ClothesType { fShirt = 0, fSuit = 1, fTShirt = 2, mShirt = 3, mSuit = 4, mTShirt = 5, mHLShirt = 6, mPCShirt = 7 }

    private static int _identityCounter;
    /// <summary>
    /// Numbers the instances in order of creation, deserialized ones included, and identifies them
    /// in the log. Numbers can repeat once the registered reset has put the counter back to 0.
    /// </summary>
    private readonly int _localCounter = _identityCounter++;

    private Action<AvatarSettings>? _onSettingsChanged;

    public event Action<AvatarSettings>? OnSettingsChanged
    {
        add => _onSettingsChanged += value;
        remove => _onSettingsChanged -= value;
    }

    public event Action<AvatarSettings>? OnColorsChanged;

    [JsonProperty] public int _avatarSettingsVersion = 1;
    /// <summary>
    /// No code here assigns it after construction, so a value other than Male comes in through the
    /// JSON.
    /// </summary>
    [JsonProperty] private Gender _gender = Gender.Male;
    [JsonProperty] public string? FaceModelId;
    [JsonProperty] public string? HairModelId;
    [JsonProperty] public string? ShirtModelId;
    [JsonProperty] public string? EyeModelId;
    [JsonProperty] public string? GlassesModelId;
    [JsonProperty] public string? HatModelId;
    [JsonProperty] public string? BeardModelId;
    [JsonProperty] public string? StubbleModelId;
    /// <summary>
    /// Red, green, blue and alpha from 0 to 1, so 189f / 255f is about 0.741. An array of another
    /// length is read back as opaque black.
    /// </summary>
    [JsonProperty] public float[]? _skinTone = { 189f / 255f, 164f / 255f, 138f / 255f, 1f };
    [JsonProperty] public float[]? _clothingColor = { 112f / 255f, 142f / 255f, 166f / 255f, 1f };
    [JsonProperty] public int _hairType;
    [JsonProperty] public float[]? _hairColor = { 138f / 255f, 108f / 255f, 84f / 255f, 1f };
    [JsonProperty] public List<Bookmark> _bookmarks = new();
    [JsonProperty] public List<RPMAvatarInfo> CustomAvatars = new();
    [JsonProperty] public int ChosenCustomAvatar = -1;
    [JsonProperty] public int ChosenStandardAvatar = -1;

    public int LocalCounter => _localCounter;
    public Gender Gender => _gender;
    public List<Bookmark> Bookmarks => _bookmarks;

    public Color SkinTone
    {
        get => FloatArrayToColor(_skinTone);
        set
        {
            _skinTone = ColorToFloatArray(value);
            OnColorsChanged?.Invoke(this);
        }
    }

    public Color HairColor
    {
        get => FloatArrayToColor(_hairColor);
        set
        {
            _hairColor = ColorToFloatArray(value);
            OnColorsChanged?.Invoke(this);
        }
    }

    /// <summary>
    /// Nulls are written out rather than skipped, so a model id that was not set appears in the
    /// JSON as an explicit null.
    /// </summary>
    public static byte[]? SerializeToByteArray(AvatarSettings? settings) =>
        settings is null ? null : Encoding.UTF8.GetBytes(JsonHelper.ToJson(settings, false, TypeNameHandling.None, NullValueHandling.Include));

    /// <summary>Reads settings without an allowed-type table, so any type name in the bytes is refused.</summary>
    public static AvatarSettings? Deserialize(byte[]? bytes) =>
        bytes is null ? null : JsonHelper.FromJsonBytes<AvatarSettings>(bytes);

    public static float[] ColorToFloatArray(Color color) => new[] { color.R, color.G, color.B, color.A };

    /// <summary>
    /// Stored data may lack the array or hold one of the wrong length; both give opaque black
    /// instead of an index error.
    /// </summary>
    public static Color FloatArrayToColor(float[]? array) =>
        array is { Length: 4 } ? new Color(array[0], array[1], array[2], array[3]) : new Color(0, 0, 0, 1);

    /// <summary>
    /// Goes through the properties so that OnColorsChanged is raised; a setting other than these
    /// two is ignored without notice.
    /// </summary>
    public void SetColor(Color color, AvatarSetting setting)
    {
        if (setting == AvatarSetting.SkinTone) SkinTone = color;
        else if (setting == AvatarSetting.HairColor) HairColor = color;
    }

    /// <summary>
    /// Settings other than these two give black with alpha 0, unlike the alpha 1 that
    /// FloatArrayToColor returns for a bad array.
    /// </summary>
    public Color GetColor(AvatarSetting setting) => setting switch
    {
        AvatarSetting.SkinTone => SkinTone,
        AvatarSetting.HairColor => HairColor,
        _ => new Color(0, 0, 0, 0),
    };

    /// <summary>
    /// Sets the model id for one part and then tells the listeners, even when the id ends up the
    /// same. With allowEmpty, choosing the current id again takes it off: "h1" chosen over "h1"
    /// leaves "".
    /// </summary>
    public void ChooseComponent(string? id, AvatarSetting setting, bool allowEmpty)
    {
        // Turns null into the empty string first, so that "nothing" is stored in the one form that
        // ValidateModelReference accepts as an empty choice.
        if (allowEmpty) id ??= "";
        switch (setting)
        {
            case AvatarSetting.HairType: SetOrClear(ref HairModelId, id, allowEmpty); break;
            case AvatarSetting.Face: SetOrClear(ref FaceModelId, id, allowEmpty); break;
            case AvatarSetting.Eyes: SetOrClear(ref EyeModelId, id, allowEmpty); break;
            case AvatarSetting.Shirt: SetOrClear(ref ShirtModelId, id, allowEmpty); break;
            case AvatarSetting.Glasses: SetOrClear(ref GlassesModelId, id, allowEmpty); break;
            case AvatarSetting.Hat: SetOrClear(ref HatModelId, id, allowEmpty); break;
            case AvatarSetting.Beard: SetOrClear(ref BeardModelId, id, allowEmpty); break;
            case AvatarSetting.Stubble: SetOrClear(ref StubbleModelId, id, allowEmpty); break;
            // Settings without a model id, such as SkinTone, leave here, before the log line and
            // the callback.
            default: return;
        }
        Log.Info("[AvatarSettings] Setting " + setting + " OnSettingsChanged " + _localCounter);
        TriggerChangeCallback();
    }

    /// <summary>
    /// Works as a toggle only when allowEmpty is true; otherwise the id is stored as given, null
    /// included.
    /// </summary>
    public static void SetOrClear(ref string? member, string? id, bool allowEmpty) =>
        member = allowEmpty && member == id ? "" : id;

    /// <summary>
    /// Lists the ids in a fixed order, leaving out null and empty ones. An id used for two parts
    /// appears twice.
    /// </summary>
    public List<string> GetObjectIds()
    {
        var ids = new List<string>();
        AddToIds(ids, FaceModelId);
        AddToIds(ids, HairModelId);
        AddToIds(ids, StubbleModelId);
        AddToIds(ids, BeardModelId);
        AddToIds(ids, EyeModelId);
        AddToIds(ids, ShirtModelId);
        AddToIds(ids, GlassesModelId);
        AddToIds(ids, HatModelId);
        return ids;
    }

    public static void AddToIds(List<string> list, string? id)
    {
        if (!string.IsNullOrEmpty(id)) list.Add(id);
    }

    /// <summary>
    /// Checks the id of one part against the backend's files. A null list changes nothing, whereas
    /// an empty list is checked and leaves no id to fall back on.
    /// </summary>
    public void ValidateAgainstBackendList(List<BackendFileInfo?>? list, AvatarSetting setting, bool allowEmptySelection)
    {
        if (list is null) return;
        // Only the keys are consulted later, so it does not matter that the last of several
        // entries with the same id wins.
        var table = new Dictionary<string, BackendFileInfo>(StringComparer.Ordinal);
        foreach (var info in list)
            if (info?.id is not null) table[info.id] = info;
        // The first four parts get a default even when their id is null. Beard stays null but has
        // an unknown id replaced. Glasses, Hat and Stubble pass no list, so an unknown id becomes
        // null.
        switch (setting)
        {
            case AvatarSetting.HairType: ValidateModelReference(ref HairModelId, table, allowEmptySelection, true, list); break;
            case AvatarSetting.Face: ValidateModelReference(ref FaceModelId, table, allowEmptySelection, true, list); break;
            case AvatarSetting.Eyes: ValidateModelReference(ref EyeModelId, table, allowEmptySelection, true, list); break;
            case AvatarSetting.Shirt: ValidateModelReference(ref ShirtModelId, table, allowEmptySelection, true, list); break;
            case AvatarSetting.Beard: ValidateModelReference(ref BeardModelId, table, allowEmptySelection, false, list); break;
            case AvatarSetting.Glasses: ValidateModelReference(ref GlassesModelId, table, allowEmptySelection, false, null); break;
            case AvatarSetting.Hat: ValidateModelReference(ref HatModelId, table, allowEmptySelection, false, null); break;
            case AvatarSetting.Stubble: ValidateModelReference(ref StubbleModelId, table, allowEmptySelection, false, null); break;
        }
    }

    /// <summary>
    /// Keeps an id found in the table, otherwise clears it or falls back to the first entry. With
    /// files "a" and "b", an unknown "x" becomes "a", and null becomes "a" only if setIfNull is
    /// true.
    /// </summary>
    public static void ValidateModelReference(ref string? member, Dictionary<string, BackendFileInfo> ids, bool emptyAllowed,
        bool setIfNull, List<BackendFileInfo?>? list)
    {
        if (member is not null && ids.ContainsKey(member)) return;
        // Comes before the test for empty, so without a list an empty string becomes null too,
        // even where emptyAllowed is true.
        if (list is null)
        {
            member = null;
            return;
        }
        if (!setIfNull && member is null) return;
        if (emptyAllowed && member == "") return;
        // Skips null entries; a list with no other entries gives null.
        member = list.FirstOrDefault(f => f is not null)?.id;
    }

    public void TriggerChangeCallback() => _onSettingsChanged?.Invoke(this);

    public override string ToString() => "Avatar: " + ColorText(SkinTone) + ",  " + ColorText(HairColor);

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every device, so it is not
    /// confused with the commas between the values.
    /// </summary>
    private static string ColorText(Color c) =>
        string.Format(CultureInfo.InvariantCulture, "RGBA({0}, {1}, {2}, {3})", c.R, c.G, c.B, c.A);

    /// <summary>
    /// Static field initialisers run before this body, and the body runs before the first instance
    /// is made, so the reset is registered before the counter is used.
    /// </summary>
    static AvatarSettings() => StaticResets.Register("AppState.AvatarSettings", () => _identityCounter = 0);
}

/// <summary>A custom avatar reference.</summary>
public class RPMAvatarInfo
{
    public string? OriginalURL;
}
