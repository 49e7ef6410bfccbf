/*
 * Checks that narrowing a file search in the database, by LIKE patterns built from the wanted
 * containers and tags, does not change which files the search answers. Some tests look at the
 * pattern or the generated SQL directly; the others upload files over HTTP, search for them and
 * compare ids. The tests share one server through the class fixture, so each search test puts a
 * fresh Guid into a tag or container to keep other files out of its answer.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Talven.Server.Data;
using Talven.Server.Identity;
using Talven.Server.Storage;

namespace Talven.Tests.Server;

/// <summary>The database narrows a search by containers and tags; the answers must stay exactly the in-memory filter's.</summary>
public sealed class FileSearchNarrowingTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    private static byte[] Bytes(int seed) { var b = new byte[64]; new Random(seed).NextBytes(b); return b; }

    /// <summary>
    /// Keeps the order of the answer, so comparing the result with a list also checks the sorting.
    /// </summary>
    private static string[] Ids(IEnumerable<System.Text.Json.JsonElement> found) => found.Select(f => f.GetProperty("id").GetString()!).ToArray();

    /// <summary>
    /// Runs of widened characters collapse into one wildcard: in "50% off" the percent sign and the
    /// space together become a single %. The letters i and s are widened too, which is why Training
    /// becomes Tra%n%ng and why "iss", left without any literal character, gives null.
    /// </summary>
    [Theory]
    [InlineData("Training", "%\"Tra%n%ng\"%")]
    [InlineData("client-12", "%\"cl%ent-12\"%")]
    [InlineData("50% off", "%\"50%off\"%")]
    [InlineData("<Ünit>+1", "%\"%n%t%1\"%")]
    [InlineData("%_%", null)]
    [InlineData("iss", null)]
    public void Patterns_keep_letters_and_digits_and_widen_the_rest(string value, string? expected) =>
        Assert.Equal(expected, FileSearchNarrowing.Pattern(value));

    /// <summary>
    /// The value is made of plain letters that would otherwise be kept in a pattern, so null here
    /// can only come from its length of 201.
    /// </summary>
    [Fact]
    public void A_value_too_long_to_match_is_not_narrowed() => Assert.Null(FileSearchNarrowing.Pattern(new string('a', 201)));

    [Fact]
    public void Containers_and_tags_reach_the_database_as_parameters()
    {
        using var scope = fx.Server.Services.CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
        // ToQueryString renders the SQL without running it, so no files are needed.
        var sql = FileSearchNarrowing.Files(db, ["client-1", "bay'); DROP TABLE Files; --"], ["pump"]).ToQueryString();
        Assert.Contains("\"Containers\" LIKE", sql);
        Assert.Contains("\"Tags\" LIKE", sql);
        // The rendered text also lists parameter values, on lines starting with .param, where the
        // odd container name may appear. Those lines are dropped so that only the statement itself
        // is searched.
        Assert.DoesNotContain("DROP", sql.Split('\n').Where(l => !l.StartsWith(".param")).Aggregate("", string.Concat));
        // "%%" yields no pattern and there are no tags, so nothing is left to narrow by. The very
        // same set must come back, not a query wrapped around it.
        Assert.Same(db.Files, FileSearchNarrowing.Files(db, ["%%"], []));
    }

    /// <summary>
    /// Covers letters outside ASCII that resemble or fold to ASCII ones, names holding LIKE
    /// wildcards, a quote inside a name, and one name that is the start of another. No expected
    /// answer is listed, because the test works it out for each pair.
    /// </summary>
    public static TheoryData<string, string> CasePairs => new()
    {
        { "Training", "TRAINING" },
        { "Ünit+1", "üNIT+1" },
        { "cl\u0131ent", "CLIENT" },
        { "\u017Fign", "SIGN" },
        { "Kelvin-\u212A", "kelvin-k" },
        { "a_b", "a%b" },
        { "50% off", "50%25 off" },
        { "x\"y", "X\"Y" },
        { "client-1", "client-10" },
    };

    [Theory]
    [MemberData(nameof(CasePairs))]
    public async Task A_container_search_matches_exactly_what_the_case_folding_filter_matches(string stored, string wanted)
    {
        using var api = await fx.AuthorizedClientAsync();
        var marker = Guid.NewGuid().ToString("N");
        var record = await FileFlow.UploadAsync(api, "case.bin", Bytes(1), [marker], [stored, "other-" + marker]);

        // Escaping keeps the wanted text literal: without it the + in "üNIT+1" would be read as a
        // space and the %25 in "50%25 off" would be decoded to a bare percent sign.
        var found = await FileFlow.SearchAsync(api, "Containers=" + Uri.EscapeDataString(wanted) + "&Tags=" + marker);

        // The comparison itself is the reference. For "a_b" and "a%b" it says no match, even
        // though a LIKE with raw wildcards would accept the pair.
        var expected = string.Equals(stored, wanted, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(expected, Ids(found).Contains(record.GetProperty("id").GetString()));
    }

    [Fact]
    public async Task Any_wanted_container_and_every_wanted_tag_select_newest_first()
    {
        using var api = await fx.AuthorizedClientAsync();
        var tag = "t" + Guid.NewGuid().ToString("N");
        var older = await FileFlow.UploadAsync(api, "a.bin", Bytes(2), [tag, "pump"], ["Bay-1"]);
        // Keeps the two upload times apart, so that newest first has one definite order.
        await Task.Delay(20);
        var newer = await FileFlow.UploadAsync(api, "b.bin", Bytes(3), [tag, "PUMP", "valve"], ["bay-2"]);
        // This file has both tags but the wrong container, and the next has a wanted container but
        // lacks pump. One matching container is enough, while each wanted tag must be present.
        var neither = await FileFlow.UploadAsync(api, "c.bin", Bytes(4), [tag, "pump"], ["Bay-3"]);
        var noPump = await FileFlow.UploadAsync(api, "d.bin", Bytes(5), [tag], ["Bay-1"]);

        var found = Ids(await FileFlow.SearchAsync(api, $"Containers=bay-1&Containers=BAY-2&Tags={tag}&Tags=pump"));

        Assert.Equal([newer.GetProperty("id").GetString()!, older.GetProperty("id").GetString()!], found);
        Assert.DoesNotContain(neither.GetProperty("id").GetString(), found);
        Assert.DoesNotContain(noPump.GetProperty("id").GetString(), found);
        // Exclusions still apply to what the containers selected.
        Assert.Equal([noPump.GetProperty("id").GetString()!, older.GetProperty("id").GetString()!],
            Ids(await FileFlow.SearchAsync(api, $"Containers=bay-1&Containers=bay-2&Tags={tag}&TagsExcluded=valve")));
    }

    [Fact]
    public async Task A_container_of_the_same_name_in_another_workspace_stays_out()
    {
        const string email = "narrowing-other@example.test";
        // The second account and its membership must be saved before a client can log in with them
        // below.
        using (var scope = fx.Server.Services.CreateScope())
        {
            var db = scope.ServiceProvider.GetRequiredService<ServerDbContext>();
            var user = new UserAccount { Id = Guid.NewGuid().ToString("N"), Email = email, DisplayName = "Other", PasswordHash = PasswordHasher.Hash(ServerFixture.Password, 1000) };
            db.Users.Add(user);
            db.Memberships.Add(new Membership { UserId = user.Id, WorkspaceId = ServerFixture.OtherWorkspace, Role = Membership.Admin });
            await db.SaveChangesAsync();
        }
        var container = "same-" + Guid.NewGuid().ToString("N");
        using var main = await fx.AuthorizedClientAsync();
        using var other = await fx.AuthorizedClientAsync(email, ServerFixture.OtherWorkspace);
        var mine = await FileFlow.UploadAsync(main, "mine.bin", Bytes(6), [], [container]);
        var theirs = await FileFlow.UploadAsync(other, "theirs.bin", Bytes(7), [], [container]);

        Assert.Equal([mine.GetProperty("id").GetString()!], Ids(await FileFlow.SearchAsync(main, "Containers=" + container)));
        Assert.Equal([theirs.GetProperty("id").GetString()!], Ids(await FileFlow.SearchAsync(other, "Containers=" + container)));
    }

    [Fact]
    public async Task Many_containers_fall_back_to_the_whole_workspace()
    {
        using var api = await fx.AuthorizedClientAsync();
        var container = "many-" + Guid.NewGuid().ToString("N");
        var record = await FileFlow.UploadAsync(api, "many.bin", Bytes(8), [], [container]);
        // Forty names that match nothing, c0 to c39, plus the real one in upper case make 41
        // wanted containers. Only the answer is checked, so the test holds whichever query the
        // server runs.
        var query = string.Join("&", Enumerable.Range(0, 40).Select(i => "Containers=c" + i)) + "&Containers=" + container.ToUpperInvariant();

        using var response = await api.GetAsync("api/v3/Files/search?" + query + "&IncludeSharedWorkspace=False&IncludeContentMetadata=False");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal([record.GetProperty("id").GetString()!], Ids((await ServerFixture.JsonAsync(response)).EnumerateArray()));
    }
}
