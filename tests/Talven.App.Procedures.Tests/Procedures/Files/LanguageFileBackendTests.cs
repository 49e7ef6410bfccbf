using System.Net.Http.Json;
using System.Text.Json;
using Talven.Backend.Calls;
using Talven.Backend.Http;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Procedures.Files;
using Talven.Tests.Backend.Calls;
using Talven.Tests.Server;

namespace Talven.Tests.Procedures.Files;

/// <summary>The three-step upload and the tagged download of language bundles against the local server.</summary>
public class LanguageFileBackendTests : ProcedureBackendTestBase
{
    public LanguageFileBackendTests(ServerFixture fx) : base(fx)
    {
    }

    private bool UploadBundle(string locale, string content) =>
        Call(() => ProcedureFileUtils.UploadLanguageFile(locale, FileFixture.Touch(Folder, locale + ".langzip", content), ProcedureId, "pump", null));

    private JsonElement[] StoredBundles()
    {
        using var api = Host.Wait(Task.Run(() => Fx.AuthorizedClientAsync()));
        var found = Host.Wait(Task.Run(() => api.GetFromJsonAsync<JsonElement>(
            "api/v3/Files/search?Containers=procedures&Tags=" + Uri.EscapeDataString("|tvq|Procedure|" + ProcedureId))));
        return found.EnumerateArray().ToArray();
    }

    [Fact]
    public void Each_locale_has_one_bundle_that_a_second_upload_replaces_under_its_stored_name()
    {
        Assert.True(UploadBundle("en_us", "english one"));
        Assert.True(UploadBundle("de_de", "deutsch"));
        Assert.True(UploadBundle("en_us", "english two"));

        var names = StoredBundles().Select(f => f.GetProperty("originalFileName").GetString()).Order();
        Assert.Equal(new[] { ProcedureId + "_de_de.langzip", ProcedureId + "_en_us.langzip" }, names);

        var (english, error) = Call(() => ProcedureFileUtils.DownloadLanguageFile("en_us", ProcedureId, "pump", false));
        Assert.Null(error);
        Assert.Equal("english two", File.ReadAllText(english!));
        var (german, _) = Call(() => ProcedureFileUtils.DownloadLanguageFile("de_de", ProcedureId, "pump", false));
        Assert.Equal("deutsch", File.ReadAllText(german!));
    }

    [Fact]
    public void A_missing_bundle_is_not_found_and_a_missing_id_is_refused_before_asking()
    {
        Assert.True(UploadBundle("en_us", "english"));
        var (path, error) = Call(() => ProcedureFileUtils.DownloadLanguageFile("fr_fr", ProcedureId, "pump", false));
        Assert.Null(path);
        Assert.Equal(TalvenErrorStatus.NotFound, error!.StatusCode);
        Assert.Equal("Missing files for procedure " + ProcedureId, error.ErrorText);

        var (_, noId) = Call(() => ProcedureFileUtils.DownloadLanguageFile("en_us", "", "pump", false));
        Assert.Equal(TalvenErrorStatus.BadRequest, noId!.StatusCode);
        Assert.Equal("Empty Procedure Id", noId.ErrorText);
        Assert.False(Call(() => ProcedureFileUtils.UploadLanguageFile("en_us", FileFixture.Touch(Folder, "x.langzip"), null, "pump", null)));
    }
}
