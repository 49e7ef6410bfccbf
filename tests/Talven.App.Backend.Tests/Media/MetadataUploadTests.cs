/*
 * Follows one model through the whole round trip against the local server. Metadata is generated
 * beside a sample file, both are uploaded in one request, and a search by tag must bring the
 * metadata back as a typed record from which a report can be built. The generated record is kept,
 * so the returned one can be compared with it.
 */
using Talven.Backend.Http;
using Talven.Backend.Queue;
using Talven.Backend.Records;
using Talven.Common.PerformanceReport;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.ContentProcessingModule.Validation;
using Talven.Tests.Backend.Calls;
using Talven.Tests.Engine.Gltf;
using Talven.Tests.Server;

namespace Talven.Tests.Media;

/// <summary>A model's generated side file travels with it to the local server and comes back on search.</summary>
public class MetadataUploadTests(ServerFixture fx) : CallsTestBase(fx)
{
    [Fact]
    public void A_uploaded_model_with_its_metadata_gives_a_model_record_and_report_on_search()
    {
        // A fresh folder name keeps the side file of one run from being taken for that of another.
        var folder = Path.Combine(Path.GetTempPath(), "talven-upload-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            ContentReportUtil.InitializeConstants();
            var path = Path.Combine(folder, "Pump.glb");
            File.WriteAllBytes(path, SampleModels.Glb(SampleModels.Hierarchy()));
            var generated = Call(() => MetadataUtil.GenerateMetadata(path, TypesContentType.Model, MetadataUtil.MetadataGenerationReason.ContentImported, true));
            Assert.IsType<ModelMetadata>(generated);
            var sideFile = MetadataUtil.GetMetadataPath(path);
            Assert.True(File.Exists(sideFile));

            // The random tag ties the search to this upload; with a fixed one, other uploads on
            // the same server could break the single-result check.
            var tag = "metadata-" + Guid.NewGuid().ToString("N")[..8];
            // The side file travels as its own bytes and name at the end of the argument list,
            // next to the model's, so no second request is made for it.
            var (uploaded, uploadError) = Call(() => Connection.RunUploadFileRequest(new UploadSettings("box", tag, null), null, null,
                File.ReadAllBytes(path), "Pump.glb", null, null, null, OperationPriority.Medium, null, null, null, File.ReadAllBytes(sideFile), "Pump.metadata"));
            Assert.Null(uploadError);
            Assert.NotNull(uploaded);

            var (found, searchError) = Call(() => Connection.RunDownloadInfoListRequest(new SearchSettings(null, tag, null, null), null, false, true,
                OperationPriority.Medium, null));
            Assert.Null(searchError);
            var info = Assert.Single(found);
            var metadata = Assert.IsType<ModelMetadata>(info.ContentMetadata);
            Assert.Equal(2, metadata.MeshCount);
            // The memory figure is compared with the generated record instead of a fixed number,
            // so the test does not depend on how it is calculated.
            Assert.Equal(generated!.MemoryUsage, metadata.MemoryUsage);
            Assert.Single(metadata.Textures);

            var report = Assert.IsType<ModelContentReport>(info.GetContentReport(new ValidationConstants()));
            // The report must refer to the very record that the search returned, not to a copy.
            Assert.Same(metadata, report.Metadata);
            Assert.Single(report.TextureReports);
            Assert.Equal("Others", report.Entries[^1].Description);
        }
        finally
        {
            // A file still in use must not turn a passed test into a failed one or hide the real
            // failure, so an IOException here is dropped.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
