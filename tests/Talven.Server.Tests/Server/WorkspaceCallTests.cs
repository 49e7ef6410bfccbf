/*
 * Calls a range of workspace endpoints over HTTP, all against one server shared by the class.
 * Tests that need a user take a signed-in client from the fixture, while the tips and the
 * read-back of temporary data use other clients. Data written by one test, such as the new user
 * name or the tips image, stays on that server for the tests after it, so a new test should not
 * count on untouched data.
 */
using System.Net;
using System.Text.Json;

namespace Talven.Tests.Server;

/// <summary>Settings, user data, temporary storage, PIN, IoT, meetings and the tips feed.</summary>
public sealed class WorkspaceCallTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Settings_carry_the_workspaces_game_version()
    {
        using var api = await fx.AuthorizedClientAsync();
        using var response = await api.GetAsync("api/v3/Settings/settings");
        var settings = await ServerFixture.JsonAsync(response);
        Assert.Equal("7", settings.GetProperty("networkGameVersion").GetString());
        // Either value passes. The check is that the property is there, since GetProperty throws
        // when it is missing, and that it is a JSON boolean rather than a string.
        Assert.True(settings.GetProperty("lmsEnabled").ValueKind is JsonValueKind.True or JsonValueKind.False);
        // No endpoint stored: the server names its own room hub.
        Assert.Equal(new Uri(fx.Server.BaseAddress, "rooms").ToString(), settings.GetProperty("networkEndpoint").GetString());
    }

    /// <summary>
    /// A stored address is kept as it is, while white space and a JSON null both count as blank and
    /// give way to the second argument.
    /// </summary>
    [Theory]
    [InlineData("{\"networkEndpoint\":\"wss://rooms.example/rooms\"}", "wss://rooms.example/rooms")]
    [InlineData("{\"networkEndpoint\":\"  \"}", "http://h/rooms")]
    [InlineData("{\"networkEndpoint\":null,\"a\":1}", "http://h/rooms")]
    public void A_blank_room_endpoint_becomes_the_hub_address(string stored, string expected)
    {
        var answer = JsonDocument.Parse(Talven.Server.Endpoints.SettingsEndpoints.WithRoomEndpoint(stored, "http://h/rooms")).RootElement;
        Assert.Equal(expected, answer.GetProperty("networkEndpoint").GetString());
    }

    [Fact]
    public async Task Name_and_custom_data_are_stored_and_bad_json_changes_nothing()
    {
        using var api = await fx.AuthorizedClientAsync();
        using (var name = await api.PostAsync("api/v3/users/update-name", new MultipartFormDataContent { { new StringContent("Renamed"), "name" } }))
            Assert.Equal(HttpStatusCode.OK, name.StatusCode);
        using (var data = await api.PostAsync("api/v3/users/update-custom-data", new MultipartFormDataContent { { new StringContent("{\"DataVersion\":3}"), "customData" } }))
            Assert.Equal(HttpStatusCode.OK, data.StatusCode);
        // Sent after the good data on purpose: the text isn't valid JSON, and the read below must
        // still find DataVersion 3.
        using (var bad = await api.PostAsync("api/v3/users/update-custom-data", new MultipartFormDataContent { { new StringContent("{broken"), "customData" } }))
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        var info = await ServerFixture.JsonAsync(await api.GetAsync("api/v3/users/info"));
        Assert.Equal("Renamed", info.GetProperty("name").GetString());
        // Custom data comes back as a string that contains JSON, not as a nested object, so it is
        // compared as exact text.
        Assert.Equal("{\"DataVersion\":3}", info.GetProperty("customData").GetString());
    }

    [Fact]
    public async Task Temporary_data_is_fetched_back_without_a_token()
    {
        using var api = await fx.AuthorizedClientAsync();
        var data = new byte[] { 9, 8, 7, 6 };
        // The three values are content, field name and file name. The key of the stored data
        // travels as the file name.
        var form = new MultipartFormDataContent { { new ByteArrayContent(data), "value", Guid.NewGuid().ToString() } };
        using var store = await api.PostAsync("api/v3/cache/set", form);
        Assert.Equal(HttpStatusCode.OK, store.StatusCode);
        var url = await store.Content.ReadAsStringAsync();
        // This client has neither a token nor a base address, so the returned address has to be
        // absolute and carry all that the read needs.
        using var anonymous = new HttpClient();
        Assert.Equal(data, await anonymous.GetByteArrayAsync(url));
        // Puts an extra 1 in front of the signature. If the address had no sig= part, nothing
        // would be replaced, the fetch would succeed and the assertion below would fail.
        using var tampered = await anonymous.GetAsync(url.Replace("sig=", "sig=1"));
        Assert.Equal(HttpStatusCode.Forbidden, tampered.StatusCode);
    }

    /// <summary>
    /// Each row breaks one rule only: the bad keys come with 4 bytes, and the good key comes with
    /// 65537 bytes, one more than 64 KiB.
    /// </summary>
    [Theory]
    [InlineData("../escape", 4, HttpStatusCode.BadRequest)]
    [InlineData("a/b", 4, HttpStatusCode.BadRequest)]
    [InlineData("ok-key", 65537, HttpStatusCode.RequestEntityTooLarge)]
    public async Task Temporary_storage_refuses_bad_keys_and_big_data(string key, int size, HttpStatusCode expected)
    {
        using var api = await fx.AuthorizedClientAsync();
        var form = new MultipartFormDataContent { { new ByteArrayContent(new byte[size]), "value", key } };
        using var response = await api.PostAsync("api/v3/cache/set", form);
        Assert.Equal(expected, response.StatusCode);
    }

    /// <summary>
    /// An unknown PIN and an empty one are told apart: 404 for the first, 400 for the second, where
    /// the query still carries pin= with nothing after it.
    /// </summary>
    [Theory]
    [InlineData("4711", HttpStatusCode.OK)]
    [InlineData("0000", HttpStatusCode.NotFound)]
    [InlineData("", HttpStatusCode.BadRequest)]
    public async Task Pin_lookup(string pin, HttpStatusCode expected)
    {
        using var api = await fx.AuthorizedClientAsync();
        using var response = await api.PostAsync("api/v3/Lms/authenticate?pin=" + Uri.EscapeDataString(pin), null);
        Assert.Equal(expected, response.StatusCode);
        // Only the successful row has a space to read, so the body is left alone for the others.
        if (expected == HttpStatusCode.OK)
            Assert.Equal("space-1", (await ServerFixture.JsonAsync(response)).GetProperty("SpaceId").GetString());
    }

    [Fact]
    public async Task Tips_feeds_are_public_and_images_stay_in_their_folder()
    {
        // The image goes inside the tips folder and the secret one level above it, exactly where
        // the escape request below points.
        Directory.CreateDirectory(Path.Combine(fx.DataFolder, "tips"));
        await File.WriteAllBytesAsync(Path.Combine(fx.DataFolder, "tips", "a.png"), [1, 2]);
        await File.WriteAllTextAsync(Path.Combine(fx.DataFolder, "secret.txt"), "x");
        foreach (var path in new[] { "index.json", "index_offline.json" })
        {
            using var feed = await fx.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, feed.StatusCode);
            Assert.Equal(JsonValueKind.Array, (await ServerFixture.JsonAsync(feed)).GetProperty("tips").ValueKind);
        }
        Assert.Equal([1, 2], await fx.Http.GetByteArrayAsync("tips/a.png"));
        // The slash is sent as %2F because the client would resolve a plain tips/../secret.txt to
        // secret.txt before sending, and the server would never see the climb out of the folder.
        using var escape = await fx.Http.GetAsync("tips/..%2Fsecret.txt");
        Assert.Equal(HttpStatusCode.NotFound, escape.StatusCode);
    }

    // A desktop counts as STANDALONE: a headset's tip listing it would be offered to desktop users. A handheld (iOS)
    // is neither, and its loading screen would have no tip at all; offline it reads the offline feed.
    [Theory]
    [InlineData("index.json")]
    [InlineData("index_offline.json")]
    public async Task The_shipped_tips_give_the_headset_the_desktop_and_the_handheld_each_their_own(string path)
    {
        using var feed = await fx.Http.GetAsync(path);
        // Maps each tip id to its platforms. ToDictionary throws on a repeated id, so two tips
        // sharing one also fail the test.
        var platforms = (await ServerFixture.JsonAsync(feed)).GetProperty("tips").EnumerateArray()
            .ToDictionary(t => t.GetProperty("id").GetString()!, t => t.GetProperty("platforms").EnumerateArray().Select(p => p.GetString() ?? "").ToArray());
        Assert.Equal(new[] { "VR" }, platforms["tip-teleport"]);
        // One matching tip is enough here and in the next check; other tips may list several
        // platforms together.
        Assert.Contains(platforms.Values, p => p.Contains("STANDALONE") && !p.Contains("VR"));
        Assert.Contains(platforms.Values, p => p.Contains("iOS") && !p.Contains("VR") && !p.Contains("STANDALONE"));
    }

    [Fact]
    public async Task Meetings_and_iot_answer_lists()
    {
        using var api = await fx.AuthorizedClientAsync();
        Assert.Equal(JsonValueKind.Array, (await ServerFixture.JsonAsync(await api.GetAsync("api/v3/Meetings/list"))).ValueKind);
        Assert.Equal(JsonValueKind.Array, (await ServerFixture.JsonAsync(await api.GetAsync("api/v3/iot-client/list-devices"))).ValueKind);
        using var values = await api.PostAsync("api/v3/iot-client/latest-values", new MultipartFormDataContent { { new StringContent("none"), "compositeKeys" } });
        // The key matches no device, so an empty list is expected. GetArrayLength throws on
        // anything but an array, which checks the kind as well.
        Assert.Equal(0, (await ServerFixture.JsonAsync(values)).GetArrayLength());
    }
}
