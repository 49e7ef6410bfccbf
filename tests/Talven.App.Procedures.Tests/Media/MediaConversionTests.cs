/*
 * Runs the audio and video services against real ffmpeg and ffprobe processes, and checks both the
 * argument lists they build and the files they produce. A conversion returns null on success or an
 * error text, so the tests assert null or a prefix. Calls that need the engine go through Host,
 * whose frames the test steps by hand; the cancellation tests depend on which frame an event falls
 * in. Inputs are made on the spot in a temporary folder that belongs to one test instance.
 */
using System.Diagnostics;
using Talven.Common.Localization;
using Talven.Engine;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Media;

/// <summary>The sound and video conversions through the real ffmpeg, and clips loaded from their output.</summary>
public sealed class MediaConversionTests : RuntimeTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps cases that run side
    /// by side out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "talven-media-" + Guid.NewGuid().ToString("N"));

    public MediaConversionTests() => Directory.CreateDirectory(_folder);

    public override void Dispose()
    {
        // The runtime is shut down before the folder goes, so that files it still holds can be
        // released. A delete that fails with an IOException is ignored and leaves the folder
        // behind instead of failing the test.
        base.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// Each pair is the built text first and the expected text second; no process is started. In
    /// the last pair the backslash keeps the comma inside eq(n,7) from ending the select filter,
    /// and because ffmpeg counts frames from 0, n=7 is the eighth frame. The scale of -2:720 fixes
    /// the height and lets ffmpeg pick an even width that keeps the proportions.
    /// </summary>
    public static TheoryData<string, string> ArgumentTexts() => new()
    {
        { AudioService.GenericAudioToOggArguments("/a b/in.wav", "/o/out.ogg").Text, "-loglevel error -y -i \"/a b/in.wav\" -acodec libvorbis \"/o/out.ogg\"" },
        { AudioService.PcmToOggArguments("in.raw", "out.ogg", 48000).Text, "-loglevel error -f s16le -y -ar 48000 -i \"in.raw\" -acodec libvorbis \"out.ogg\"" },
        { AudioService.ThumbnailArguments("in.ogg", "wave.png").Text,
            "-loglevel error -i \"in.ogg\" -filter_complex \"[0:a]aformat=channel_layouts=mono,showwavespic=s=1280x720:colors=black\" -frames:v 1 -pix_fmt argb \"wave.png\"" },
        { VideoService.Mp4Arguments("in.mov", "out.mp4").Text,
            "-loglevel error -i \"in.mov\" -vf \"scale=-2:720\" -c:v libx264 -crf 23 -preset medium -c:a aac -b:a 128k \"out.mp4\"" },
        { VideoService.ThumbnailArguments("in.mov", "thumb.jpg").Text, "-loglevel error -i \"in.mov\" -vf \"scale=-2:720,select=eq(n\\,7)\" -vsync vfr \"thumb.jpg\"" },
    };

    [Theory]
    [MemberData(nameof(ArgumentTexts))]
    public void The_tool_gets_the_argument_texts_exactly(string actual, string expected) => Assert.Equal(expected, actual);

    [Fact]
    public void The_list_keeps_a_path_with_blanks_and_quotes_as_one_argument()
    {
        // The quotes inside this path would end the quoted argument in the text form and let "-f
        // lavfi" through as options. In the list form the whole path stays the fifth of eight
        // elements.
        var arguments = AudioService.GenericAudioToOggArguments("/a b/x\" -f lavfi \"y.wav", "out.ogg");
        Assert.Equal(new[] { "-loglevel", "error", "-y", "-i", "/a b/x\" -f lavfi \"y.wav", "-acodec", "libvorbis", "out.ogg" }, arguments.List);
    }

    [Fact]
    public void A_wav_made_in_code_becomes_ogg_that_loads_as_a_clip_and_draws_a_waveform()
    {
        string wav = In("tone in.wav"), ogg = In("tone.ogg"), wave = In("wave.png");
        MediaFiles.Wav(wav, 1, 22050, 1);
        Assert.Null(Host.Run(() => AudioService.ConvertGenericAudioToOgg(wav, ogg, 22050)));
        // Ogg data begins with these four bytes, so this checks the content and not just the file
        // name's extension.
        Assert.Equal("OggS", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(ogg), 0, 4));
        var (clip, error) = Host.Run(() => AudioService.ImportAudioClip(ogg, null));
        Assert.Null(error);
        Assert.True(clip!.Samples > 0 && clip.Channels == 1);
        Assert.Null(Host.Run(() => AudioService.GenerateThumbnail(ogg, wave)));
        Assert.True(new FileInfo(wave).Length > 0);
        // The blank in "tone in.wav" makes this check the quoting in the logged command as well.
        Assert.Contains(Texts, t => t.StartsWith("[FfmpegRun] toolPath ", StringComparison.Ordinal) && t.Contains(" args: -loglevel error -y -i \"" + wav + "\""));
    }

    [Fact]
    public void Raw_speech_becomes_ogg_at_48000()
    {
        string raw = In("speech.raw"), ogg = In("speech.ogg");
        // At two bytes a sample this is 48000 samples, one second of mono silence. Raw data has no
        // header, so the rate found on the clip below must have come from the converter's
        // arguments.
        File.WriteAllBytes(raw, new byte[48000 * 2]);
        Assert.Null(Host.Run(() => TextToSpeechWrapper.ConvertRawToOgg(raw, ogg)));
        var (clip, _) = Host.Run(() => AudioService.ImportAudioClip(ogg, null));
        Assert.Equal(48000, clip!.Frequency);
    }

    [Fact]
    public void An_unreadable_file_gives_ffmpegs_lines_after_the_prefix()
    {
        string bad = In("not audio.wav");
        File.WriteAllText(bad, "this is no sound");
        string error = Host.Run(() => AudioService.ConvertGenericAudioToOgg(bad, In("out.ogg"), 48000))!;
        Assert.StartsWith("Failed to convert to ogg: ", error);
        // StartsWith would also pass for the bare prefix. Asking for more than five further
        // characters shows that ffmpeg's own output was appended.
        Assert.True(error.Length > "Failed to convert to ogg: ".Length + 5, error);
    }

    [Fact]
    public async Task A_load_cancelled_while_it_runs_ends_at_the_next_frame()
    {
        string wav = In("long.wav");
        MediaFiles.Wav(wav, 30, 48000, 2);
        using var cancel = new CancellationTokenSource();
        Task<(AudioClip? Clip, string? Error)>? load = null;
        // The load starts and is cancelled inside one callback, so no frame passes between the
        // two. The callback returns a finished task, which lets Host.Run come back without waiting
        // for the load itself.
        Host.Run(() =>
        {
            load = AudioService.ImportAudioClip(wav, cancel);
            cancel.Cancel();
            return Task.CompletedTask;
        });
        Host.Step(2);
        // Completion is asserted before the await, so a load that ignores the cancellation fails
        // here instead of hanging the test.
        Assert.True(load!.IsCompleted);
        Assert.Equal(((AudioClip?)null, "Load canceled"), await load);
    }

    /// <summary>
    /// The two orders differ in whether the clip exists when the import notices the cancellation.
    /// In the second, the import has already reported its result when the clip turns up, and the
    /// clip must still be destroyed.
    /// </summary>
    public static TheoryData<string> ClipsNobodyTakes() => new() { "cancelled in the frame it arrived", "cancelled before it arrived" };

    [Theory]
    [MemberData(nameof(ClipsNobodyTakes))]
    public async Task A_loaded_clip_the_import_does_not_hand_on_is_destroyed(string how)
    {
        var clip = AudioClip.Create("clip", 22050, 1, 22050);
        // The arrives source plays the part of the engine's load, which lets the test choose the
        // moment the clip turns up. RunContinuationsAsynchronously keeps SetResult from running
        // the waiting code inside the test's own call.
        var arrives = new TaskCompletionSource<AudioClip>(TaskCreationOptions.RunContinuationsAsynchronously);
        var done = new TaskCompletionSource<(AudioClip?, string?)>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var cancel = new CancellationTokenSource();
        Host.Run(() =>
        {
            Talven.Foundation.Runtime.CoroutineRunner.StartCoroutine(Talven.ContentProcessingModule.Util.AudioClipImport.FollowClipLoad(arrives.Task, "file:///clip.wav", done, cancel, null));
            cancel.Cancel();
            if (how != "cancelled before it arrived") arrives.SetResult(clip);
            return Task.CompletedTask;
        });
        Host.Step(2);
        // In the late case this holds while the clip is still outstanding: the caller gets its
        // answer without waiting for the load.
        Assert.True(done.Task.IsCompleted);
        if (how == "cancelled before it arrived") arrives.SetResult(clip);

        // Destruction may come some frames after the result, so it is polled up to a bound rather
        // than checked at once.
        Host.RunUntil(() => clip.IsDestroyed, 60, "the clip destroyed");
        // Completed two steps ago: the await goes on at once, on the engine's thread.
        var (loaded, message) = await done.Task;
        Assert.Null(loaded);
        Assert.Equal("Load canceled", message);
    }

    /// <summary>
    /// The limit is 5 minutes plus bytes / 10 MiB minutes, with fractions kept: 1 GiB is 1024 MiB,
    /// so 102.4 + 5 = 107.4. The comparison rounds to one decimal.
    /// </summary>
    [Theory]
    [InlineData(0L, 5.0)]
    [InlineData(10L * 1024 * 1024, 6.0)]
    [InlineData(1024L * 1024 * 1024, 107.4)]
    public void An_audio_conversion_may_run_five_minutes_and_a_minute_more_per_ten_megabytes(long bytes, double minutes) =>
        Assert.Equal(minutes, AudioService.ConversionLimit(bytes).TotalMinutes, 1);

    [Fact]
    public void A_clip_without_samples_is_a_failed_import()
    {
        string wav = In("empty.wav");
        // Length 0 gives a file with no samples. The import must turn it into an error that names
        // the file by its URI, not hand on an empty clip.
        MediaFiles.Wav(wav, 0, 48000, 1);
        var (clip, error) = Host.Run(() => AudioService.ImportAudioClip(wav, null));
        Assert.Null(clip);
        Assert.StartsWith("Could not", error);
        Assert.Contains(new Uri(wav).AbsoluteUri, error);
    }

    [Fact]
    public void A_test_clip_becomes_a_720_line_h264_aac_mp4_with_a_frame_seven_thumbnail()
    {
        string source = In("source clip.mp4"), mp4 = In("out.mp4"), thumb = In("thumb.jpg");
        // The source differs from the target in height and in both codecs, so the probe below
        // passes only after a real conversion. Ten frames a second for two seconds give 20 frames,
        // enough for the thumbnail's frame 7 to exist.
        MediaFiles.Ffmpeg("-f", "lavfi", "-i", "testsrc=size=320x240:rate=10:duration=2", "-f", "lavfi", "-i", "sine=frequency=440:duration=2",
            "-c:v", "mpeg4", "-c:a", "mp2", "-shortest", source);
        Assert.Null(Host.Wait(VideoService.ConvertGenericVideoToMp4(source, mp4), 120_000));
        // ffprobe prints a line per stream: codec and height for the video, the codec alone for
        // the sound, which has no height.
        Assert.Equal("h264,720\naac", Probe(mp4));
        Assert.Null(Host.Wait(VideoService.GenerateThumbnail(source, thumb), 60_000));
        Assert.True(new FileInfo(thumb).Length > 0);
    }

    [Fact]
    public void A_video_that_cannot_be_read_names_the_action()
    {
        string bad = In("bad.mp4");
        File.WriteAllText(bad, "no video");
        string error = Host.Wait(VideoService.ConvertGenericVideoToMp4(bad, In("out.mp4")), 60_000)!;
        Assert.StartsWith("Failed to convert video: ", error);
        // The same unreadable file gives a different prefix here, so the user can tell which of
        // the two actions failed.
        Assert.StartsWith("Failed to create thumbnail: ", Host.Wait(VideoService.GenerateThumbnail(bad, In("t.jpg")), 60_000));
    }

    /// <summary>
    /// Returns the codec and height of the streams in the file, joined by line feeds. The csv
    /// option p=0 leaves out the section name; blank lines, line-end differences and trailing
    /// commas are removed so that the result compares equal on any platform.
    /// </summary>
    private static string Probe(string path)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each element as one argument, so a path with blanks needs no
        // quoting.
        foreach (var a in new[] { "-v", "error", "-show_entries", "stream=codec_name,height", "-of", "csv=p=0", path }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(30_000)) process.Kill(true);
        return string.Join("\n", output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(l => l.TrimEnd(',')));
    }
}
