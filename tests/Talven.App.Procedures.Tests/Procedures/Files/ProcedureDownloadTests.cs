/*
 * Exercises the download of a whole procedure from the local server, and the folder housekeeping
 * around it. The download tests put one zipped bundle per locale on the server with UploadBundle,
 * then the document with UploadDocument, and pass the returned record to
 * DownloadProcedureFromBackend. Bundles and document carry the same ProcedureId, which is what
 * ties them together. The last two tests use only hand-made folders: one rebuilds the states an
 * interrupted download can leave and runs DiscardPartialDownload on them, the other covers
 * ClearDirectory and GetUniqueDirName.
 */
using System.IO.Compression;
using System.Text;
using Talven.Backend.Calls;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Content.Storage;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Procedures.Files;
using Talven.Tests.Backend.Calls;
using Talven.Tests.Server;

namespace Talven.Tests.Procedures.Files;

/// <summary>A whole procedure fetched from the local server: document, bundles and thumbnail.</summary>
public class ProcedureDownloadTests : ProcedureBackendTestBase
{
    public ProcedureDownloadTests(ServerFixture fx) : base(fx)
    {
    }

    /// <summary>
    /// Zips a one-picture folder and uploads it as the bundle of this locale. The picture's text
    /// names the locale, so a bundle unpacked into the wrong folder would show. A second call for
    /// the same locale in the same Folder would throw, because ZipFile does not overwrite an
    /// existing zip.
    /// </summary>
    private void UploadBundle(string locale)
    {
        string source = Path.Combine(Folder, "src", locale);
        FileFixture.Touch(source, "Images/pic.png", "image of " + locale);
        string zip = Path.Combine(Folder, locale + ".langzip");
        // The last argument keeps the base folder in the archive, so entries read
        // "en_us/Images/pic.png" and not "Images/pic.png".
        ZipFile.CreateFromDirectory(source, zip, CompressionLevel.Fastest, true);
        Assert.True(Call(() => ProcedureFileUtils.UploadLanguageFile(locale, zip, ProcedureId, "demo", null)));
    }

    /// <summary>
    /// Uploads a document that lists en_us and de_de, and returns the server's record with the
    /// exact bytes sent, so that a test can compare the downloaded file byte for byte. A null
    /// thumbnail sends the form without that part.
    /// </summary>
    private (BackendFileInfo Record, byte[] Document) UploadDocument(byte[]? thumbnail)
    {
        var procedure = new Procedure { ID = ProcedureId, Title = "Demo", InternalFormatCount = (int)ProcedureVersioningUtils.ConversionLevel.GuidanceOverrideToShortFormat };
        procedure.Languages.Add(new LanguageSetting { Locale = "en_us" });
        procedure.Languages.Add(new LanguageSetting { Locale = "de_de" });
        byte[] document = ProcedureFileUtils.SerializeFileProcedure(procedure)!;
        // Task.Run puts the HTTP work on the thread pool, so its awaits need not resume on the
        // thread that Host.Wait keeps busy.
        var record = Host.Wait(Task.Run(async () =>
        {
            using var api = await Fx.AuthorizedClientAsync();
            using var form = new MultipartFormDataContent { { new ByteArrayContent(document), "File", "demo.tvqp" } };
            if (thumbnail is not null) form.Add(new ByteArrayContent(thumbnail), "Thumbnail", "thumb.jpg");
            using var response = await api.PostAsync("api/v3/Files/upload", form);
            string body = await response.Content.ReadAsStringAsync();
            // The body doubles as the assertion message, so a refusal by the server shows its
            // reason in the test output.
            Assert.True(response.IsSuccessStatusCode, body);
            return JsonHelper.FromJson<BackendFileInfo>(body);
        }));
        return (record, document);
    }

    [Fact]
    public void The_document_bundles_and_thumbnail_land_in_the_folder_and_the_zips_are_gone()
    {
        // "common" is uploaded although the document does not list it: a download needs that
        // bundle too, as the missing bundle test shows.
        foreach (var locale in new[] { "common", "en_us", "de_de" }) UploadBundle(locale);
        var (record, document) = UploadDocument(Encoding.UTF8.GetBytes("jpeg"));
        string output = Path.Combine(Folder, "out");

        var result = Call(() => ProcedureMenuUtils.DownloadProcedureFromBackend(record, output));

        Assert.True(result.Success, result.Error);
        Assert.Equal(Path.Combine(output, "demo.tvqp"), result.Path);
        Assert.Equal(document, File.ReadAllBytes(result.Path!));
        Assert.Equal("jpeg", File.ReadAllText(Path.Combine(output, "thumbnail.jpg")));
        // The file system promises no order for directories, so the names are sorted before they
        // are compared.
        Assert.Equal(new[] { "common", "de_de", "en_us" }, Directory.GetDirectories(Path.Combine(output, "data")).Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFiles(output, "*.langzip", SearchOption.AllDirectories));
        // The partial folder must be gone after success, since its presence is what marks a
        // download as possibly unfinished.
        Assert.False(Directory.Exists(Path.Combine(output, ProcedureMenuUtils.PartialDownloadFolder)));
        foreach (var locale in new[] { "common", "en_us", "de_de" })
            Assert.Equal("image of " + locale, File.ReadAllText(Path.Combine(output, "data", locale, "Images", "pic.png")));
        Assert.Contains("[ProcedureMenuUtils] Extracted zip for de_de", Texts);
    }

    [Fact]
    public void A_missing_bundle_fails_with_the_language_text_and_writes_nothing()
    {
        // Both listed languages are there and only "common" is left out, so one absent bundle is
        // enough to fail the whole download.
        UploadBundle("en_us");
        UploadBundle("de_de");
        var (record, _) = UploadDocument(null);
        string output = Path.Combine(Folder, "out");

        var result = Call(() => ProcedureMenuUtils.DownloadProcedureFromBackend(record, output));

        Assert.False(result.Success);
        Assert.Equal("Something went wrong when downloading the procedure language files", result.Error);
        // Not even the output folder may exist after the failure, so the caller has nothing to
        // clean up.
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public void Downloads_without_a_folder_never_share_one()
    {
        foreach (var locale in new[] { "common", "en_us", "de_de" }) UploadBundle(locale);
        var (record, _) = UploadDocument(null);

        // With a null folder the download picks its own below PersistentDataPath. The same record
        // is fetched twice to prove that the second run does not land on top of the first.
        var first = Call(() => ProcedureMenuUtils.DownloadProcedureFromBackend(record, null));
        var second = Call(() => ProcedureMenuUtils.DownloadProcedureFromBackend(record, null));

        Assert.True(first.Success && second.Success);
        Assert.NotEqual(Path.GetDirectoryName(first.Path), Path.GetDirectoryName(second.Path));
        // GetFullPath on both sides brings separators and relative parts into one form, without
        // which the prefix check could fail on spelling alone.
        Assert.StartsWith(Path.GetFullPath(Application.PersistentDataPath), Path.GetFullPath(first.Path!));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(first.Path)!, "thumbnail.jpg")));
    }

    // What a download stopped at each point leaves: staged files, then media moved in before the document, then all moved in.
    [Theory]
    [InlineData("staged", true)]
    [InlineData("media moved", true)]
    [InlineData("document moved", false)]
    public void A_download_stopped_before_its_document_is_in_place_is_discarded_and_a_finished_one_kept(string stoppedAfter, bool discarded)
    {
        string folder = Path.Combine(Folder, "stopped");
        string staging = Path.Combine(folder, ProcedureMenuUtils.PartialDownloadFolder);
        // A file that is not part of the download sits in the folder in all three cases and has to
        // survive the discard.
        FileFixture.Touch(folder, "notes.txt", "the user's");
        switch (stoppedAfter)
        {
            // The document exists only in the staging folder and nothing has been moved, so the
            // discard returns true.
            case "staged":
                FileFixture.Touch(staging, "demo.tvqp", "{}");
                FileFixture.Touch(staging, "data/en_us/a.png", "half");
                break;
            // Media already lies in its final place but the document is still staged. The data
            // folder and thumbnail.jpg then count as leftovers and go as well.
            case "media moved":
                FileFixture.Touch(staging, "demo.tvqp", "{}");
                FileFixture.Touch(folder, "data/en_us/a.png", "whole");
                FileFixture.Touch(folder, "thumbnail.jpg", "jpeg");
                break;
            // The document is in place and staging is empty, which means the download finished.
            // Only the staging folder is removed, and the result is false.
            default:
                Directory.CreateDirectory(staging);
                FileFixture.Touch(folder, "data/en_us/a.png", "whole");
                FileFixture.Touch(folder, "demo.tvqp", "{}");
                break;
        }

        Assert.Equal(discarded, ProcedureMenuUtils.DiscardPartialDownload(folder));

        Assert.False(Directory.Exists(staging));
        Assert.Equal("the user's", File.ReadAllText(Path.Combine(folder, "notes.txt")));
        Assert.Equal(!discarded, File.Exists(Path.Combine(folder, "demo.tvqp")));
        Assert.Equal(!discarded, Directory.Exists(Path.Combine(folder, "data")));
        // With the staging folder gone a second call has nothing to judge by and returns false, so
        // repeating it does no harm.
        Assert.False(ProcedureMenuUtils.DiscardPartialDownload(folder));
    }

    [Fact]
    public void Clearing_keeps_dot_entries_and_unique_names_count_up()
    {
        string dir = Path.Combine(Folder, "work");
        FileFixture.Touch(dir, ".git/HEAD");
        FileFixture.Touch(dir, "a.tvqp");
        FileFixture.Touch(dir, "data/common/x");
        // Only entries directly inside the folder whose names start with a dot stay. Here a.tvqp
        // and the whole data tree go, while the folder itself remains.
        ProcedureMenuUtils.ClearDirectory(dir);
        Assert.Equal(new[] { ".git" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));

        string x = Path.Combine(Folder, "X");
        // A free path comes back unchanged, without the suffix.
        Assert.Equal(x, ProcedureMenuUtils.GetUniqueDirName(x, "_copy"));
        Directory.CreateDirectory(x);
        // A plain file blocks a name just as a folder does: X is taken by a folder and X_copy by a
        // file, so the next candidate is X_copy_1.
        File.WriteAllText(x + "_copy", "");
        Assert.Equal(x + "_copy_1", ProcedureMenuUtils.GetUniqueDirName(x, "_copy"));
    }
}
