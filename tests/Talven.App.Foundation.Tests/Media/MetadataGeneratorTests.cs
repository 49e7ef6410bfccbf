/*
 * Runs the metadata generators on small files made during each test and checks the numbers they
 * measure. The static MetadataGenerator.Generate chooses a generator by content kind and returns a
 * task, which also carries any failure. Audio, video, image and PDF tests go through real files or
 * streams, some of them made by ffmpeg. Model tests instead hand CreateMetadata a JSON tree from
 * Analysis, often edited first, so that each rule for pairing, summing and falling back can be
 * tried alone.
 */
using Newtonsoft.Json.Linq;
using Talven.Common.PerformanceReport;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.ContentProcessingModule.Types;
using Talven.Engine;
using UglyToad.PdfPig.Writer;

namespace Talven.Tests.Media;

public class MetadataGeneratorTests : TempFolder
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the constants are set up before each one and
    /// the call has to stand being repeated.
    /// </summary>
    public MetadataGeneratorTests() => ContentReportUtil.InitializeConstants();

    [Fact]
    public async Task A_ten_second_stereo_wav_is_probed()
    {
        var path = PathOf("tone.wav");
        MediaFiles.Wav(path, 10, 44100, 2);
        var audio = Assert.IsType<AudioMetadata>(await MetadataGenerator.Generate(path, TypesContentType.Audio));
        Assert.Equal("pcm_s16le", audio.Codec);
        Assert.Equal("audio/pcm_s16le", audio.MimeType);
        Assert.Equal(44100, audio.SampleRate);
        Assert.Equal(2, audio.Channels);
        Assert.Equal(10f, audio.Duration);
        // 44100 samples x 2 channels x 16 bits is 1411200 bits a second. Ten seconds of that is
        // 14112000 bits, or the 1764000 bytes expected as memory use.
        Assert.Equal(1411200, audio.Bitrate);
        Assert.Equal(1764000, audio.MemoryUsage);
        // No name was passed to Generate, so the file name is used, extension included.
        Assert.Equal("tone.wav", audio.ContentName);
        Assert.Equal(new FileInfo(path).Length, audio.DownloadSize);
    }

    [Fact]
    public async Task Ogg_and_mp4_from_ffmpeg_are_probed()
    {
        var ogg = PathOf("clip.ogg");
        // The lavfi input makes ffmpeg synthesise the sound itself, so no sample file is needed.
        MediaFiles.Ffmpeg("-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000:duration=1", "-c:a", "libvorbis", ogg);
        var audio = (AudioMetadata)await MetadataGenerator.Generate(ogg, TypesContentType.Audio);
        Assert.Equal("vorbis", audio.Codec);
        Assert.Equal(48000, audio.SampleRate);
        Assert.Equal(1, audio.Channels);

        // The upper-case extension checks that the MIME type does not depend on the case of the
        // file name.
        var mp4 = PathOf("clip.MP4");
        MediaFiles.Ffmpeg("-f", "lavfi", "-i", "testsrc=size=320x240:rate=10:duration=1", "-pix_fmt", "yuv420p", "-c:v", "mpeg4", mp4);
        var video = Assert.IsType<VideoMetadata>(await MetadataGenerator.Generate(mp4, TypesContentType.Video));
        Assert.Equal("video/mp4", video.MimeType);
        Assert.Equal("mpeg4", video.Codec);
        Assert.Equal((320, 240), (video.Width, video.Height));
        // The tolerance allows for an encoded length that is not exactly one second.
        Assert.Equal(1f, video.Duration, 0.15f);
        Assert.Equal(ContentProcessingModule.Util.MemoryEstimates.CalculateVideoEstimate(240, 320), video.MemoryUsage);
    }

    [Fact]
    public async Task A_file_ffprobe_cannot_read_fails_naming_the_path()
    {
        var path = PathOf("noise.wav");
        File.WriteAllText(path, "not audio");
        var e = await Assert.ThrowsAnyAsync<Exception>(() => MetadataGenerator.Generate(path, TypesContentType.Audio));
        // Audio and video failures carry the same wording with their own kind and the full path,
        // compared exactly.
        Assert.Equal("Error parsing audio: " + path, e.Message);
        e = await Assert.ThrowsAnyAsync<Exception>(() => MetadataGenerator.Generate(path, TypesContentType.Video));
        Assert.Equal("Error parsing video: " + path, e.Message);
    }

    [Theory]
    [InlineData(TypesContentType.Animation)]
    [InlineData(TypesContentType.Environment)]
    [InlineData(TypesContentType.Procedure)]
    [InlineData(TypesContentType.Space)]
    public async Task Kinds_without_generator_fail(TypesContentType kind)
    {
        // The call stands outside the assertion on purpose: an exception thrown here, and not
        // through the returned task, would fail the test.
        var task = MetadataGenerator.Generate("x", kind);
        var e = await Assert.ThrowsAnyAsync<Exception>(() => task);
        Assert.Equal("No metadata generator for type: " + kind, e.Message);
    }

    [Theory]
    [InlineData(TypesContentType.Image)]
    [InlineData(TypesContentType.Document)]
    public async Task Generators_that_measure_at_once_fail_the_task_too(TypesContentType kind)
    {
        // The random part makes sure that no such file exists.
        string missing = Path.Combine(Path.GetTempPath(), "talven-missing-" + Guid.NewGuid().ToString("N"));
        var task = MetadataGenerator.Generate(missing, kind);
        var e = await Assert.ThrowsAnyAsync<Exception>(() => task);
        Assert.Contains(missing, e.Message);
    }

    [Fact]
    public async Task Base_generator_asks_to_be_overridden()
    {
        // The instance method of the base class measures nothing; only derived generators do. The
        // static method, which takes a kind, is the one that chooses among them.
        var e = await Assert.ThrowsAnyAsync<Exception>(() => new MetadataGenerator().Generate("x", null));
        Assert.Equal("Override this class", e.Message);
    }

    [Fact]
    public async Task A_png_is_measured_from_its_header()
    {
        var path = PathOf("Photo.PNG");
        // The buffer holds 4 bytes for each of the 4 x 6 pixels, which is where the 32 bits per
        // pixel come from.
        File.WriteAllBytes(path, ImageCodec.EncodePng(new byte[4 * 6 * 4], 4, 6));
        var image = Assert.IsType<ImageMetadata>(await MetadataGenerator.Generate(path, TypesContentType.Image));
        Assert.Equal("image/png", image.MimeType);
        Assert.Equal((4, 6), (image.Width, image.Height));
        Assert.Equal(32, image.BitsPerPixel);
        Assert.Equal("rgba", image.Format);
        // 96 bytes x 1.34 is 128.64, and the cast cuts it to 128. A change from cutting to
        // rounding would break this.
        Assert.Equal((long)(4 * 6 * 4 * 1.34f), image.MemoryUsage);
        Assert.Equal("Photo.PNG", image.ContentName);
    }

    [Fact]
    public async Task A_16_bit_rgba_image_has_64_bits_per_pixel()
    {
        var path = PathOf("deep.png");
        MediaFiles.Ffmpeg("-f", "lavfi", "-i", "color=c=red:size=8x4", "-frames:v", "1", "-pix_fmt", "rgba64be", path);
        var image = (ImageMetadata)await MetadataGenerator.Generate(path, TypesContentType.Image);
        // Four channels of 16 bits make 64 bits, or 8 bytes a pixel: 8 x 4 x 8 = 256 bytes before
        // the factor, 343 after it.
        Assert.Equal(64, image.BitsPerPixel);
        Assert.Equal((long)(8 * 4 * 8 * 1.34f), image.MemoryUsage);
    }

    [Fact]
    public void A_ktx2_header_gives_its_size_and_one_byte_a_pixel()
    {
        using var stream = new MemoryStream();
        stream.Write(new byte[] { 0xAB, 0x4B, 0x54, 0x58, 0x20, 0x32, 0x30, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A });
        // These words follow the 12 identifier bytes. The third and fourth are read as width and
        // height, here 1024 and 512.
        foreach (uint word in new uint[] { 37, 1, 1024, 512 }) stream.Write(BitConverter.GetBytes(word));
        stream.Position = 0;
        Assert.True(ImageMetadataGenerator.IsKtx2Header(stream));
        // The check has to rewind the stream, because Generate reads the same one from its start
        // afterwards.
        Assert.Equal(0, stream.Position);
        var image = new ImageMetadataGenerator().Generate(stream, "t.ktx2", 99, null);
        Assert.Equal((1024, 512), (image.Width, image.Height));
        Assert.Equal(8, image.BitsPerPixel);
        Assert.Equal("", image.Format);
        Assert.Equal("image/ktx2", image.MimeType);
        // At one byte a pixel, 1024 x 512 is 524288, and times 1.34 that is cut to 702545.
        Assert.Equal(702545, image.MemoryUsage);
        // The download size is the number passed in, not the length of the stream, which is only
        // 28 bytes here.
        Assert.Equal(99, image.DownloadSize);
    }

    [Fact]
    public void Short_or_unknown_data_is_no_ktx2_and_an_unknown_image_fails()
    {
        using var shortStream = new MemoryStream(new byte[] { 0xAB, 0x4B });
        // Two bytes are fewer than the identifier needs. The answer is false, not an exception,
        // and the position is restored in this case too.
        Assert.False(ImageMetadataGenerator.IsKtx2Header(shortStream));
        Assert.Equal(0, shortStream.Position);
        using var text = new MemoryStream(System.Text.Encoding.ASCII.GetBytes("hello, this is no image"));
        var e = Assert.ThrowsAny<Exception>(() => new ImageMetadataGenerator().Generate(text, "a.png", text.Length, null));
        Assert.Equal("Could not parse image 'a.png'", e.Message);
    }

    /// <summary>
    /// Page sizes are doubled and then, if a side exceeds 2048, shrunk to fit with the proportions
    /// kept. 612x792 becomes 1224x1584; 500x3000 becomes 1000x6000 and then 341x2048, since 1000 x
    /// 2048 / 6000 is 341.3.
    /// </summary>
    [Theory]
    [InlineData(612, 792, 1224, 1584)]
    [InlineData(2000, 1000, 2048, 1024)]
    [InlineData(1500, 1500, 2048, 2048)]
    [InlineData(500, 3000, 341, 2048)]
    public async Task Pdf_pages_are_scaled_and_fitted(double width, double height, int expectedWidth, int expectedHeight)
    {
        var path = PathOf("doc.pdf");
        using (var builder = new PdfDocumentBuilder())
        {
            builder.AddPage(width, height);
            // The small second page must raise the page count without affecting the measured size,
            // which comes from the first page.
            builder.AddPage(100, 100);
            File.WriteAllBytes(path, builder.Build());
        }
        var doc = Assert.IsType<DocumentMetadata>(await MetadataGenerator.Generate(path, TypesContentType.Document));
        Assert.Equal((expectedWidth, expectedHeight), (doc.Width, doc.Height));
        Assert.Equal(2, doc.PageCount);
        Assert.Equal("application/pdf", doc.MimeType);
        long length = new FileInfo(path).Length;
        // Each page is charged the whole file length plus 3 bytes a pixel at the first page's
        // size, and the sum is then multiplied by the 2 pages.
        Assert.Equal((length + expectedWidth * expectedHeight * 3) * 2, doc.MemoryUsage);
    }

    // The caller may be the main thread: a document that is slow to read (here a pipe nobody writes yet) must not hold it.
    [Fact]
    public async Task A_document_is_read_off_the_caller_s_thread()
    {
        var path = PathOf("slow.pdf");
        // Opening a named pipe for reading blocks until someone opens it for writing, which gives
        // a read that is slow for certain.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)) await mkfifo.WaitForExitAsync();
        byte[] pdf;
        using (var builder = new PdfDocumentBuilder())
        {
            builder.AddPage(612, 792);
            pdf = builder.Build();
        }
        // A thread of its own takes the call, so if Generate did block it would hold that thread
        // and not the test's.
        var call = Task.Factory.StartNew(() => new DocumentMetadataGenerator().Generate(path, null), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        bool returned = await Task.WhenAny(call, Task.Delay(TimeSpan.FromSeconds(10))) == call;
        // Written whether or not the call came back, so neither side is left waiting on the pipe.
        await File.WriteAllBytesAsync(path, pdf);
        Assert.True(returned, "Generate did not return before the document could be read");
        // The first await gives the task that Generate returned, the second the record itself.
        var doc = Assert.IsType<DocumentMetadata>(await await call);
        Assert.Equal((1224, 1584, 1), (doc.Width, doc.Height, doc.PageCount));
    }

    /// <summary>
    /// Builds the tree that CreateMetadata reads: one buffer, the given number of images with a
    /// matching texture row each, and two meshes. Without instances the mesh counts are 0, and
    /// without bounds the box keys are left out altogether.
    /// </summary>
    private static JObject Analysis(int textures, bool instances = true, bool bounds = true)
    {
        var resources = new JArray(new JObject { ["pointer"] = "/buffers/0", ["byteLength"] = 1000 });
        var rows = new JArray();
        for (int i = 0; i < textures; i++)
        {
            // Sizes grow with the index, so a row paired with the wrong image shows up in its
            // numbers.
            resources.Add(new JObject
            {
                ["pointer"] = "/images/" + i, ["byteLength"] = 10 + i,
                ["image"] = new JObject { ["format"] = "rgb", ["bits"] = 24, ["width"] = 100 + i, ["height"] = 50 + i },
            });
            rows.Add(new JObject { ["name"] = "tex" + i, ["mimeType"] = "image/png", ["size"] = 10 + i, ["gpuSize"] = 1000 + i });
        }
        // The validator's total of 77 triangles differs on purpose from the 29 that the meshes add
        // up to, so a test can tell which source was used.
        var output = new JObject
        {
            ["inspectResult"] = new JObject
            {
                ["meshes"] = new JObject
                {
                    ["properties"] = new JArray(
                        new JObject { ["instances"] = instances ? 2 : 0, ["glPrimitives"] = 12, ["attributes"] = new JArray("POSITION", "COLOR_0") },
                        new JObject { ["instances"] = instances ? 1 : 0, ["glPrimitives"] = 5, ["attributes"] = new JArray("POSITION") }),
                },
                ["textures"] = new JObject { ["properties"] = rows },
            },
            ["validatorResult"] = new JObject
            {
                ["mimeType"] = "model/gltf-binary",
                ["info"] = new JObject
                {
                    ["totalVertexCount"] = 10, ["totalTriangleCount"] = 77, ["resources"] = resources,
                    ["extensionsUsed"] = new JArray("KHR_texture_transform"), ["extensionsRequired"] = new JArray(),
                },
            },
            ["morphTargetCount"] = 2,
        };
        if (bounds)
        {
            output["bboxMin"] = new JArray(-1, 0, 2);
            // The maxima sit at two depths and one has a null coordinate, so the search must go
            // down the whole tree and cope with an incomplete point.
            output["nested"] = new JObject { ["bboxMax"] = new JArray(3, 4, JValue.CreateNull()), ["more"] = new JObject { ["bboxMax"] = new JArray(1, 2, 6) } };
        }
        return output;
    }

    [Fact]
    public void Canned_analysis_gives_instance_sums_memory_bounds_and_vertex_colours()
    {
        var path = PathOf("m.glb");
        File.WriteAllBytes(path, new byte[123]);
        var record = ModelMetadataGenerator.CreateMetadata(Analysis(2), path, "");
        Assert.Equal("", record.ContentName); // an empty name is kept
        Assert.Equal(3, record.InstanceCount);
        // Each mesh counts once per instance: 2 x 12 + 1 x 5 = 29.
        Assert.Equal(2 * 12 + 5, record.TriangleCount);
        Assert.Equal(2, record.MeshCount);
        Assert.Equal(123, record.DownloadSize);
        // The buffer's 1000 bytes, then 10 vertices x 2 morph targets x 36, then the GPU sizes of
        // the two textures: 3721 in all.
        Assert.Equal(1000 + 10 * 2 * 36 + 1000 + 1001, record.MemoryUsage);
        // TVQ_VertexColors is not in the input; it is added because a mesh has a COLOR_0
        // attribute. Sorting keeps the test free of the order in the record.
        Assert.Equal(new[] { "KHR_texture_transform", "TVQ_VertexColors" }, record.ExtensionsUsed.OrderBy(e => e, StringComparer.Ordinal));
        Assert.Empty(record.ExtensionsRequired);
        // Points (-1,0,2) and (1,2,6); (3,4,null) is skipped.
        Assert.Equal(new float?[] { 2, 2, 4 }, new[] { record.Bounds!.Size!.X, record.Bounds.Size.Y, record.Bounds.Size.Z });
        // The centre is halfway between the extremes, (2 + 6) / 2 = 4 for Z. Had the skipped point
        // counted, X would reach 3 and its centre would be 1.
        Assert.Equal(new float?[] { 0, 1, 4 }, new[] { record.Bounds.Center!.X, record.Bounds.Center.Y, record.Bounds.Center.Z });
    }

    [Fact]
    public void Without_instances_the_triangles_come_from_the_validator_and_without_boxes_there_are_no_bounds()
    {
        var path = PathOf("m.glb");
        File.WriteAllBytes(path, new byte[1]);
        var record = ModelMetadataGenerator.CreateMetadata(Analysis(0, instances: false, bounds: false), path, null);
        // The instance sum is 0 here, so the validator's total takes its place.
        Assert.Equal(77, record.TriangleCount);
        Assert.Null(record.Bounds);
        // A null name falls back to the file name, unlike the empty name in the test before, which
        // is kept.
        Assert.Equal("m.glb", record.ContentName);
    }

    [Fact]
    public void Twelve_textures_pair_with_their_images_by_number()
    {
        var path = PathOf("m.glb");
        File.WriteAllBytes(path, new byte[1]);
        // Twelve is enough for text order and number order to differ: as text, /images/10 sorts
        // before /images/2.
        var analysis = Analysis(12);
        // The validator lists its resources in any order; pairing goes by image index.
        var resources = (JArray)analysis.SelectToken("$.validatorResult.info.resources")!;
        // ToList must run before the array is cleared, since the sort is lazy and would otherwise
        // find nothing.
        var shuffled = resources.OrderByDescending(r => (string?)r["pointer"], StringComparer.Ordinal).ToList();
        resources.Clear();
        foreach (var r in shuffled) resources.Add(r);
        var record = ModelMetadataGenerator.CreateMetadata(analysis, path, null);
        Assert.Equal(12, record.Textures.Count);
        for (int i = 0; i < 12; i++)
        {
            Assert.Equal("tex" + i, record.Textures[i].ContentName);
            Assert.Equal(100 + i, record.Textures[i].Width);
            Assert.Equal(24, record.Textures[i].BitsPerPixel);
        }
    }

    [Fact]
    public void Ktx2_rows_take_their_own_resolution_and_unnamed_rows_the_pointer()
    {
        var path = PathOf("m.glb");
        File.WriteAllBytes(path, new byte[1]);
        var analysis = Analysis(1);
        var row = (JObject)analysis.SelectToken("$.inspectResult.textures.properties[0]")!;
        row["mimeType"] = "image/ktx2";
        row["compression"] = "KTX2";
        // The row's own text must win over the image's 100x50, just as the compression replaces
        // the format rgb and 8 bits replace 24.
        row["resolution"] = "1024x512";
        row["name"] = "";
        var texture = Assert.Single(ModelMetadataGenerator.CreateMetadata(analysis, path, null).Textures);
        Assert.Equal((1024, 512), (texture.Width, texture.Height));
        Assert.Equal("KTX2", texture.Format);
        Assert.Equal(8, texture.BitsPerPixel);
        // An empty texture name is replaced by the image's pointer, whereas an empty model name is
        // kept.
        Assert.Equal("/images/0", texture.ContentName);
    }

    [Fact]
    public void More_texture_rows_than_images_fail()
    {
        var path = PathOf("m.glb");
        File.WriteAllBytes(path, new byte[1]);
        // Index 2 is the second image, as the buffer comes first. Two rows then face one image,
        // which must fail and not leave a row unpaired.
        var analysis = Analysis(2);
        ((JArray)analysis.SelectToken("$.validatorResult.info.resources")!).RemoveAt(2);
        Assert.ThrowsAny<Exception>(() => ModelMetadataGenerator.CreateMetadata(analysis, path, null));
        analysis = Analysis(0);
        // A box with two numbers fails the whole call, while one with a null coordinate is only
        // skipped. There are no textures in this tree, so they cannot be the cause.
        analysis["bboxMin"] = new JArray(1, 2);
        Assert.ThrowsAny<Exception>(() => ModelMetadataGenerator.CreateMetadata(analysis, path, null));
    }
}
