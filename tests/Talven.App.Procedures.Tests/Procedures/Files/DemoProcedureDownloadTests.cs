using Talven.Backend.Records;
using Talven.Foundation.Serialization;
using Talven.Procedures.Files;
using Talven.Server.Demo;
using Talven.Tests.Server;

namespace Talven.Tests.Procedures.Files;

/// <summary>The seeded demo procedure downloaded as a user would: own copy and shared copy.</summary>
public class DemoProcedureDownloadTests : ProcedureBackendTestBase, IClassFixture<ProcedureServerFixture>
{
    public DemoProcedureDownloadTests(ProcedureServerFixture fx) : base(fx)
    {
    }

    private BackendFileInfo Document(string fileName) => Host.Wait(Task.Run(async () =>
    {
        using var api = await Fx.AuthorizedClientAsync();
        string json = await api.GetStringAsync("api/v3/Files/search?FileExtensions=tvqp&IncludeSharedWorkspace=True");
        return JsonHelper.FromJson<List<BackendFileInfo>>(json).Single(f => f.originalFileName == fileName);
    }));

    private byte[] StoredBytes(BackendFileInfo record) => Host.Wait(Task.Run(async () =>
    {
        using var http = new HttpClient();
        return await http.GetByteArrayAsync(record.uri);
    }));

    [Theory]
    [InlineData(DemoProcedure.FileName, false)]
    [InlineData(DemoProcedure.SharedFileName, true)]
    public void The_demo_arrives_whole_with_its_three_bundles_and_thumbnail(string fileName, bool shared)
    {
        var record = Document(fileName);
        Assert.Equal(shared, record.sharedReadOnlyFile);
        string output = Path.Combine(Folder, "out");

        var result = Call(() => ProcedureMenuUtils.DownloadProcedureFromBackend(record, output));

        Assert.True(result.Success, result.Error);
        Assert.Equal(StoredBytes(record), File.ReadAllBytes(Path.Combine(output, fileName)));
        Assert.True(new FileInfo(Path.Combine(output, "thumbnail.jpg")).Length > 100);
        string data = Path.Combine(output, "data");
        Assert.True(File.Exists(Path.Combine(data, "common", "Models", DemoProcedure.ModelName + ".glb")));
        Assert.True(File.Exists(Path.Combine(data, "common", "Images", DemoProcedure.LogoName + ".png")));
        foreach (var locale in new[] { "en_us", "de_de" })
        {
            Assert.True(File.Exists(Path.Combine(data, locale, locale + ".tvqv")));
            Assert.True(File.Exists(Path.Combine(data, locale, "Images", DemoProcedure.SignName + ".png")));
        }
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(data, "en_us", "Images", DemoProcedure.SignName + ".png")),
            File.ReadAllBytes(Path.Combine(data, "de_de", "Images", DemoProcedure.SignName + ".png")));
        Assert.Empty(Directory.GetFiles(output, "*.langzip", SearchOption.AllDirectories));
        Assert.Equal("Prüfen Sie das Pumpengehäuse und lesen Sie das Schild.",
            ProcedureFileUtils.ReadSpeechDictionary(Path.Combine(data, "de_de", "de_de.tvqv"))["s1"]);
    }
}
