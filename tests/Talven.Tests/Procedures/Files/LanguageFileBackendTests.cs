/*
 * Sends language bundles through ProcedureFileUtils to a local server and reads them back,
 * covering replacement, a missing locale and a missing procedure id. The constructor wires storage
 * and upload into the static ProcedureFileUtils, which must happen before any upload or download.
 * StoredBundles queries the server directly, so stored names are checked independently of the code
 * under test.
 */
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
public class LanguageFileBackendTests : CallsTestBase
{
    private readonly string _folder = FileFixture.NewScratchFolder();
    private readonly FileUpload _upload;
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own id and its tag search finds
    /// no bundles from other tests.
    /// </summary>
    private readonly string _procedureId = "proc-" + Guid.NewGuid().ToString("N");

    public LanguageFileBackendTests(ServerFixture fx) : base(fx)
    {
        var storage = new StorageManager(Containers.main, _ => Task.FromResult(Token));
        storage.Downloader.SetWorkspace(ServerFixture.Workspace);
        _upload = new FileUpload(storage);
        ProcedureFileUtils.Init(storage, _upload);
    }

    public override void Dispose()
    {
        // The upload object goes first, before the base class is torn down and the folder with its
        // source files is deleted.
        _upload.Dispose();
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The local file is named after the locale only, so a repeated locale rewrites it with the new
    /// content before sending.
    /// </summary>
    private bool UploadBundle(string locale, string content) =>
        Call(() => ProcedureFileUtils.UploadLanguageFile(locale, FileFixture.Touch(_folder, locale + ".langzip", content), _procedureId, "pump", null));

    private JsonElement[] StoredBundles()
    {
        using var api = Host.Wait(Task.Run(() => Fx.AuthorizedClientAsync()));
        // The tag contains vertical bars, so it is escaped before it goes into the query string.
        var found = Host.Wait(Task.Run(() => api.GetFromJsonAsync<JsonElement>(
            "api/v3/Files/search?Containers=procedures&Tags=" + Uri.EscapeDataString("|tvq|Procedure|" + _procedureId))));
        return found.EnumerateArray().ToArray();
    }

    [Fact]
    public void Each_locale_has_one_bundle_that_a_second_upload_replaces_under_its_stored_name()
    {
        Assert.True(UploadBundle("en_us", "english one"));
        Assert.True(UploadBundle("de_de", "deutsch"));
        Assert.True(UploadBundle("en_us", "english two"));

        // Sorting removes any dependence on the server's order. Three uploads leave two names,
        // because the second en_us bundle replaced the first.
        var names = StoredBundles().Select(f => f.GetProperty("originalFileName").GetString()).Order();
        Assert.Equal(new[] { _procedureId + "_de_de.langzip", _procedureId + "_en_us.langzip" }, names);

        var (english, error) = Call(() => ProcedureFileUtils.DownloadLanguageFile("en_us", _procedureId, "pump", false));
        Assert.Null(error);
        Assert.Equal("english two", File.ReadAllText(english!));
        var (german, _) = Call(() => ProcedureFileUtils.DownloadLanguageFile("de_de", _procedureId, "pump", false));
        Assert.Equal("deutsch", File.ReadAllText(german!));
    }

    [Fact]
    public void A_missing_bundle_is_not_found_and_a_missing_id_is_refused_before_asking()
    {
        // With one bundle stored, the procedure does have files, so the NotFound below is about
        // the locale.
        Assert.True(UploadBundle("en_us", "english"));
        var (path, error) = Call(() => ProcedureFileUtils.DownloadLanguageFile("fr_fr", _procedureId, "pump", false));
        Assert.Null(path);
        Assert.Equal(TalvenErrorStatus.NotFound, error!.StatusCode);
        Assert.Equal("Missing files for procedure " + _procedureId, error.ErrorText);

        var (_, noId) = Call(() => ProcedureFileUtils.DownloadLanguageFile("en_us", "", "pump", false));
        Assert.Equal(TalvenErrorStatus.BadRequest, noId!.StatusCode);
        Assert.Equal("Empty Procedure Id", noId.ErrorText);
        // An upload without an id reports failure by returning false, whereas the download returns
        // an error object.
        Assert.False(Call(() => ProcedureFileUtils.UploadLanguageFile("en_us", FileFixture.Touch(_folder, "x.langzip"), null, "pump", null)));
    }
}
