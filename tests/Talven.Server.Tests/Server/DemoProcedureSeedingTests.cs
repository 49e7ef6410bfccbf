/*
 * Checks the seeded demo procedure, its bundles and its shared copy through the server's file
 * endpoints. The tests share one fixture, and so one server and data folder, which means each must
 * leave the seeded files as it found them. Search makes a new authorised client per call and
 * returns the matching entries, while Name, Names and Tag turn entries and tags into comparable or
 * query-ready text. One test restarts the shared server, so no test should keep a client across
 * that call.
 */
using System.Net;
using System.Text.Json;
using Talven.Server.Demo;

namespace Talven.Tests.Server;

/// <summary>The seeded demo procedure, its tagged bundles, the shared copy and the read-only rule for shared files.</summary>
public class DemoProcedureSeedingTests : IClassFixture<ProcedureServerFixture>
{
    private readonly ProcedureServerFixture _fx;

    public DemoProcedureSeedingTests(ProcedureServerFixture fx) => _fx = fx;

    /// <summary>
    /// Takes the query without its leading question mark; values must already be escaped, which Tag
    /// does for tags. Any status other than OK fails the calling test.
    /// </summary>
    private async Task<JsonElement[]> Search(string query)
    {
        using var client = await _fx.AuthorizedClientAsync();
        using var response = await client.GetAsync("api/v3/Files/search?" + query);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return (await ServerFixture.JsonAsync(response)).EnumerateArray().ToArray();
    }

    // Names come URL-escaped, as the client expects them.
    private static string Name(JsonElement file) => Uri.UnescapeDataString(file.GetProperty("originalFileName").GetString()!);

    private static string Tag(string tag) => "Tags=" + Uri.EscapeDataString(tag);

    /// <summary>
    /// Sorting makes comparisons independent of the order in which the server lists files; the
    /// expected names must be sorted the same way.
    /// </summary>
    private static string[] Names(IEnumerable<JsonElement> files) => files.Select(Name).Order().ToArray();

    [Fact]
    public async Task The_document_has_a_thumbnail_and_each_bundle_is_found_by_both_its_tags()
    {
        var documents = await Search("Containers=main&FileExtensions=tvqp");
        var document = Assert.Single(documents);
        Assert.Equal(DemoProcedure.FileName, Name(document));
        Assert.False(string.IsNullOrEmpty(document.GetProperty("Thumbnail").GetString()));
        Assert.False(document.GetProperty("sharedReadOnlyFile").GetBoolean());

        // The procedure tag alone finds the whole set of bundles. Adding a language tag narrows
        // it, so files must carry both: with de_de only one bundle is left.
        var all = await Search("Containers=procedures&" + Tag(DemoProcedure.TagPrefix + DemoProcedure.Id));
        Assert.Equal(DemoProcedure.Bundles.Select(b => DemoProcedure.BundleFileName(DemoProcedure.Id, b)).Order(), Names(all));
        var german = await Search("Containers=procedures&" + Tag(DemoProcedure.TagPrefix + DemoProcedure.Id) + "&" + Tag(DemoProcedure.LanguageTagPrefix + "de_de"));
        Assert.Equal(new[] { DemoProcedure.BundleFileName(DemoProcedure.Id, "de_de") }, Names(german));
    }

    [Fact]
    public async Task The_shared_copy_shows_only_when_shared_workspaces_are_asked_for_and_is_marked_read_only()
    {
        // Without the flag the shared copy must stay hidden, even though this search names no
        // container.
        Assert.DoesNotContain(DemoProcedure.SharedFileName, Names(await Search("FileExtensions=tvqp")));

        var withShared = await Search("FileExtensions=tvqp&IncludeSharedWorkspace=True");
        var shared = Assert.Single(withShared, f => Name(f) == DemoProcedure.SharedFileName);
        Assert.True(shared.GetProperty("sharedReadOnlyFile").GetBoolean());
        // The bundles carry the shared procedure's own id in their tag, so this search doesn't
        // pick up those of the main document.
        var bundles = await Search("IncludeSharedWorkspace=True&" + Tag(DemoProcedure.TagPrefix + DemoProcedure.SharedId));
        Assert.Equal(3, bundles.Length);
        Assert.All(bundles, b => Assert.True(b.GetProperty("sharedReadOnlyFile").GetBoolean()));
    }

    [Fact]
    public async Task Writes_to_a_shared_file_are_forbidden_and_leave_it_in_place()
    {
        var shared = (await Search("FileExtensions=tvqp&IncludeSharedWorkspace=True"))
            .Single(f => Name(f) == DemoProcedure.SharedFileName).GetProperty("id").GetString()!;
        using var client = await _fx.AuthorizedClientAsync();

        // The order matters: after the refused delete, the update must also answer Forbidden, and
        // the refresh below must still find the file. A delete that went through despite its
        // status would show up there.
        using var delete = await client.DeleteAsync("api/v3/Files/delete?id=" + shared);
        Assert.Equal(HttpStatusCode.Forbidden, delete.StatusCode);
        using var form = new MultipartFormDataContent { { new StringContent(shared), "id" }, { new ByteArrayContent(new byte[] { 1 }), "File", "x.tvqp" } };
        using var update = await client.PutAsync("api/v3/Files/update", form);
        Assert.Equal(HttpStatusCode.Forbidden, update.StatusCode);

        using var refresh = await client.GetAsync("api/v3/Files/refresh?id=" + shared);
        Assert.Equal(HttpStatusCode.OK, refresh.StatusCode);
        Assert.True((await ServerFixture.JsonAsync(refresh)).GetProperty("sharedReadOnlyFile").GetBoolean());
        // A random id gives NotFound, which shows that Forbidden is the answer for a shared file
        // and not for just any id that can't be deleted.
        using var unknown = await client.DeleteAsync("api/v3/Files/delete?id=" + Guid.NewGuid());
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    [Fact]
    public async Task A_restart_on_the_same_data_folder_seeds_nothing_again()
    {
        // Seeding twice would show in the counts: a second document breaks Assert.Single, and a
        // second set of bundles would give 6 instead of 3.
        await _fx.RestartAsync();
        Assert.Single(await Search("Containers=main&FileExtensions=tvqp"));
        Assert.Equal(3, (await Search("Containers=procedures&" + Tag(DemoProcedure.TagPrefix + DemoProcedure.Id))).Length);
    }
}
