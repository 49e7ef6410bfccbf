/*
 * Fixes the stored form and the behaviour of the user-state records, so that a change to either
 * shows up as a failing test. The JSON tests serialise a record and parse the text again, which
 * makes key names and their order count as well as the values. The avatar tests drive the setters
 * and count the events raised, then check the repair of model ids against a backend list. The last
 * tests build platform, user and session states directly and compare their names, flags and text
 * forms.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Talven.Backend.Records;
using Talven.Engine;
using Talven.AppState;
using Talven.Foundation.Serialization;
using Talven.Foundation.State;

namespace Talven.Tests.Foundation;

public class AppStateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the capture opens before the
    /// test body and Dispose closes it afterwards.
    /// </summary>
    private readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    [Fact]
    public void New_user_custom_data_has_version_3_and_default_browser_settings()
    {
        var root = JObject.Parse(JsonHelper.ToJson(new UserCustomData()));
        // Sequences are compared in order, so adding, renaming or moving a serialised member fails
        // here. The bookmarks appear under their underscore name, which stored records depend on.
        Assert.Equal(new[] { "CustomDataVersion", "AvatarSettings", "LatestWorkSpaceId", "_bookmarks", "UserDisplayName", "UseInches",
            "ContentBrowserSettings", "EquipmentBrowserSettings", "OptedOutOfEngineAnalytics" }, root.Properties().Select(p => p.Name));
        Assert.Equal(3, (int)root["CustomDataVersion"]!);
        Assert.Empty((JArray)root["_bookmarks"]!);
        // Both browsers must start from the same settings, so one loop checks the two objects.
        foreach (var key in new[] { "ContentBrowserSettings", "EquipmentBrowserSettings" })
        {
            var s = root[key]!;
            Assert.Equal(2, (int)s["SortMode"]!);
            Assert.True((bool)s["SortSmallestFirst"]!);
            Assert.Equal(1.0f, (float)s["NormalizedScroll"]!);
            Assert.Equal(1, (int)s["ContentTypeAsInt"]!);
            Assert.Equal("", (string?)s["SearchString"]);
        }
    }

    [Fact]
    public void User_custom_data_round_trips_with_bookmarks_and_avatar()
    {
        var data = new UserCustomData { UserDisplayName = "Ann", UseInches = true, AvatarSettings = new AvatarSettings { HairModelId = "h" } };
        data.Bookmarks = new List<Bookmark> { new("https://x", "X") };
        var json = JsonHelper.ToJson(data);
        // Looks at the raw text because the read-back below would still pass if writing and
        // reading agreed on a different key name.
        Assert.Contains("\"_url\":\"https://x\",\"_title\":\"X\"", json);
        var read = JsonHelper.FromJson<UserCustomData>(json);
        Assert.Equal("Ann", read.UserDisplayName);
        Assert.True(read.UseInches);
        Assert.Equal("https://x", read.Bookmarks[0].Url);
        Assert.Equal("h", read.AvatarSettings!.HairModelId);
        Assert.True(JsonHelper.TestForJsonToken(json, Newtonsoft.Json.JsonToken.PropertyName, "CustomDataVersion", 3));
    }

    [Fact]
    public void Writing_bookmarks_always_raises_the_event_and_old_records_take_them_from_the_avatar()
    {
        var data = new UserCustomData();
        int raised = 0;
        data.OnBookmarkSettingsChanged += _ => raised++;
        // Assigning the property its own value still counts as a change: the setter raises without
        // comparing, so a caller that edits the list in place can assign it back to notify
        // listeners.
        data.Bookmarks = data.Bookmarks;
        Assert.Equal(1, raised);
        var avatar = new AvatarSettings();
        avatar._bookmarks.Add(new Bookmark("u", "t"));
        // The record built from an avatar takes over the same list object, not a copy, so a later
        // change made through one is seen through the other.
        Assert.Same(avatar.Bookmarks, new UserCustomData(avatar).Bookmarks);
    }

    [Fact]
    public void New_avatar_settings_serialise_with_the_defaults_in_order_and_without_type_names()
    {
        var bytes = AvatarSettings.SerializeToByteArray(new AvatarSettings())!;
        var root = JObject.Parse(Encoding.UTF8.GetString(bytes));
        // The order is part of the check here too. Names with an underscore and names without one
        // are both stored keys, so renaming such a member changes the format.
        Assert.Equal(new[] { "_avatarSettingsVersion", "_gender", "FaceModelId", "HairModelId", "ShirtModelId", "EyeModelId", "GlassesModelId",
            "HatModelId", "BeardModelId", "StubbleModelId", "_skinTone", "_clothingColor", "_hairType", "_hairColor", "_bookmarks",
            "CustomAvatars", "ChosenCustomAvatar", "ChosenStandardAvatar" }, root.Properties().Select(p => p.Name));
        Assert.Equal(1, (int)root["_avatarSettingsVersion"]!);
        Assert.Equal(0, (int)root["_gender"]!);
        Assert.Equal(JTokenType.Null, root["BeardModelId"]!.Type);
        // Colours are stored as four floats from 0 to 1, red first and alpha last: 189 / 255 is
        // about 0.741. The comparison has no tolerance, so the text must keep full float
        // precision.
        Assert.Equal(new[] { 189f / 255f, 164f / 255f, 138f / 255f, 1f }, root["_skinTone"]!.Select(t => (float)t));
        Assert.Equal(new[] { 112f / 255f, 142f / 255f, 166f / 255f, 1f }, root["_clothingColor"]!.Select(t => (float)t));
        Assert.Equal(new[] { 138f / 255f, 108f / 255f, 84f / 255f, 1f }, root["_hairColor"]!.Select(t => (float)t));
        // Both choices start at -1, not at the 0 an int has by default, so losing an initialiser
        // fails here.
        Assert.Equal(-1, (int)root["ChosenCustomAvatar"]!);
        Assert.Equal(-1, (int)root["ChosenStandardAvatar"]!);
        // The reader refuses type names, as the next test shows, so the writer must not produce
        // any.
        Assert.DoesNotContain("$type", root.ToString());

        var back = AvatarSettings.Deserialize(bytes)!;
        Assert.Equal(new AvatarSettings().SkinTone, back.SkinTone);
        // Null passes through as null in both directions instead of throwing.
        Assert.Null(AvatarSettings.Deserialize(null));
        Assert.Null(AvatarSettings.SerializeToByteArray(null));
    }

    [Fact]
    public void Avatar_bytes_with_a_type_name_are_refused()
    {
        // An object holding "$type" and "$values" is how Json.NET writes a list when type names
        // are on. Reading it must fail outright, not skip the name and load the empty list;
        // ThrowsAny also accepts exceptions derived from JsonException.
        var bytes = Encoding.UTF8.GetBytes("{\"CustomAvatars\":{\"$type\":\"System.Collections.Generic.List`1[[X]], mscorlib\",\"$values\":[]}}");
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => AvatarSettings.Deserialize(bytes));
    }

    [Fact]
    public void Choosing_components_toggles_with_allow_empty_and_always_raises()
    {
        var a = new AvatarSettings { HairModelId = "h" };
        int changed = 0;
        a.OnSettingsChanged += _ => changed++;
        // Choosing the id that is already set clears it when empty is allowed, and it becomes "",
        // not null.
        a.ChooseComponent("h", AvatarSettings.AvatarSetting.HairType, allowEmpty: true);
        Assert.Equal("", a.HairModelId);
        // Setting the property directly raises nothing: the count of 2 below comes from the two
        // ChooseComponent calls alone. The second of them keeps "h" and still raises.
        a.HairModelId = "h";
        a.ChooseComponent("h", AvatarSettings.AvatarSetting.HairType, allowEmpty: false);
        Assert.Equal("h", a.HairModelId);
        Assert.Equal(2, changed);
        _log.Clear();
        // A colour setting has no model id to choose, so the call changes nothing, raises nothing
        // and logs nothing. The log is cleared first so that only this call is judged.
        a.ChooseComponent("x", AvatarSettings.AvatarSetting.ClothingColor, true);
        Assert.Equal(2, changed);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Colours_raise_once_for_colour_settings_and_default_to_black()
    {
        var a = new AvatarSettings();
        int raised = 0;
        a.OnColorsChanged += _ => raised++;
        a.SetColor(new Color(1, 0, 0, 1), AvatarSettings.AvatarSetting.SkinTone);
        // Beard is not a colour setting, so this call is ignored and the count stays at 1.
        a.SetColor(new Color(1, 0, 0, 1), AvatarSettings.AvatarSetting.Beard);
        Assert.Equal(1, raised);
        Assert.Equal(new Color(1, 0, 0, 1), a.GetColor(AvatarSettings.AvatarSetting.SkinTone));
        // There are two different fallbacks: asking for the colour of a non-colour setting gives a
        // fully transparent black, while an array that is null or too short converts to an opaque
        // black.
        Assert.Equal(new Color(0, 0, 0, 0), a.GetColor(AvatarSettings.AvatarSetting.Hat));
        Assert.Equal(new Color(0, 0, 0, 1), AvatarSettings.FloatArrayToColor(new float[] { 1, 2 }));
        Assert.Equal(new Color(0, 0, 0, 1), AvatarSettings.FloatArrayToColor(null));
        Assert.StartsWith("Avatar: RGBA(1, 0, 0, 1),  RGBA(", a.ToString());
    }

    [Fact]
    public void Object_ids_skip_empty_ones_in_fixed_order()
    {
        var a = new AvatarSettings { FaceModelId = "a", HairModelId = "", HatModelId = "h", StubbleModelId = "s" };
        // The order is face, stubble, hat, whatever order the ids were set in: the hat is assigned
        // before the stubble above but comes after it here. The empty hair id and the ids left
        // unset are skipped.
        Assert.Equal(new[] { "a", "s", "h" }, a.GetObjectIds());
    }

    [Fact]
    public void Repair_against_the_backend_list()
    {
        // The list may hold null entries, which the repair must step over. Its first usable id,
        // "x", is the replacement expected below; "z" is in no entry.
        var list = new List<BackendFileInfo?> { null, new() { id = "x" }, new() { id = "y" } };
        var a = new AvatarSettings { HairModelId = "z", GlassesModelId = "z", BeardModelId = null, FaceModelId = "y", ShirtModelId = "" };
        a.ValidateAgainstBackendList(list, AvatarSettings.AvatarSetting.HairType, false);
        a.ValidateAgainstBackendList(list, AvatarSettings.AvatarSetting.Glasses, false);
        a.ValidateAgainstBackendList(list, AvatarSettings.AvatarSetting.Beard, false);
        a.ValidateAgainstBackendList(list, AvatarSettings.AvatarSetting.Face, false);
        a.ValidateAgainstBackendList(list, AvatarSettings.AvatarSetting.Shirt, true);
        // Traced by case: hair "z" is unknown and becomes "x"; glasses "z" is unknown too but
        // becomes null; a null beard stays null; face "y" is listed and stays; an empty shirt
        // stays empty when the last argument is true.
        Assert.Equal("x", a.HairModelId);
        Assert.Null(a.GlassesModelId);
        Assert.Null(a.BeardModelId);
        Assert.Equal("y", a.FaceModelId);
        Assert.Equal("", a.ShirtModelId);
        a.BeardModelId = "gone";
        // A beard id that is set but unknown does get the first entry, unlike the null one above.
        a.ValidateAgainstBackendList(list, AvatarSettings.AvatarSetting.Beard, false);
        Assert.Equal("x", a.BeardModelId);
    }

    [Fact]
    public void Consecutive_records_have_consecutive_counters()
    {
        var first = new AvatarSettings();
        var second = new AvatarSettings();
        // The counter is shared by all instances, so this holds only while nothing else creates
        // avatar settings between the two lines. That rests on the tests of the assembly running
        // one at a time.
        Assert.Equal(first.LocalCounter + 1, second.LocalCounter);
    }

    /// <summary>
    /// A VR device is reported as "Android" whatever its model, and the PC row shows that
    /// simulating an iPhone does not change the name when the editor flag is off.
    /// </summary>
    [Theory]
    [InlineData(PlatformState.Type.VR, "Pico 4", false, false, "Android")]
    [InlineData(PlatformState.Type.iOS, "iPad13,1", false, false, "iOS")]
    [InlineData(PlatformState.Type.PC, "PC", true, false, "PC")]
    [InlineData(PlatformState.Type.Mac, "Mac", false, false, "Mac")]
    [InlineData(PlatformState.Type.Unknown, "x", false, false, "Unknown")]
    public void Platform_names(PlatformState.Type type, string model, bool simulateIphone, bool editor, string expected) =>
        Assert.Equal(expected, new PlatformState(type, PlatformState.SubState.Virtual, simulateIphone, model, editor).UserFormattedPlatformName());

    [Fact]
    public void Platform_flags()
    {
        var pico = new PlatformState(PlatformState.Type.VR, PlatformState.SubState.AR, false, "Pico Neo", false);
        Assert.True(pico.IsPicoHeadset.Value);
        Assert.False(pico.IsOculusQuest.Value);
        Assert.False(pico.Is2dPlatform.Value);
        Assert.True(pico.IsARSupported.Value);
        var ipad = new PlatformState(PlatformState.Type.iOS, PlatformState.SubState.Virtual, false, "iPad", false);
        Assert.True(ipad.IsIpad.Value);
        Assert.False(ipad.IsIphone.Value);
        // The simulated iPhone counts only together with the editor flag: the same PC state gives
        // false without it and true with it.
        Assert.False(new PlatformState(PlatformState.Type.PC, default, true, "PC", false).IsIphone.Value);
        Assert.True(new PlatformState(PlatformState.Type.PC, default, true, "PC", true).IsIphone.Value);
        Assert.True(new PlatformState(PlatformState.Type.Mac, default, false, "", false).IsProcedureBuilderSupportedOnPlatform.Value);
    }

    [Fact]
    public void User_state_text_forms_and_ordering()
    {
        var user = new TalvenUserState();
        user.Publish(true);
        user.ConnectionState.Set(TalvenUserState.NetworkState.Connected | TalvenUserState.NetworkState.Joined);
        // The states are flags that can be set together, and the text lists the names joined by a
        // comma and a space.
        Assert.Equal("Connected, Joined", user.ConnectionState.ToString());
        // Guards the numeric order of the login states: moving OfflineMode below HasAppSettings
        // would make a "has at least the app settings" comparison fail for offline users.
        Assert.True((int)TalvenUserState.LoginState.OfflineMode >= (int)TalvenUserState.LoginState.HasAppSettings);
        // The count and the two end keys are checked, so an added or removed field is noticed, but
        // a swap between two middle fields is not.
        Assert.Equal(26, user.GetFieldDict().Count);
        Assert.Equal("UserFlowState", user.GetFieldDict().Keys.First());
        Assert.Equal("BadHostChecks", user.GetFieldDict().Keys.Last());
        Assert.NotNull(user.UserOrganizationInfo.Value);

        var session = new TalvenSessionState();
        // The value prints as a tuple whose first part is empty, hence nothing before the comma.
        Assert.Equal("(, False)", session.QuickLauncherSpaceState.ToString());
        Assert.Equal(40f, session.SpatialFalloff.Value);
        // The property gives its text in lower case, unlike the "False" that .NET prints in the
        // tuple above.
        Assert.Equal("false", TalvenSessionProperties.IncludeSharedWorkSpaceOptions.Get(false));
    }
}
