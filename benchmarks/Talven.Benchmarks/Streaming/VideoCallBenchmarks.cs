using BenchmarkDotNet.Attributes;
using Modules.RemoteVideoSystem;
using Modules.StreamingConnectionManager;
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Streaming;

/// <summary>
/// A connection package and a call-signalling package written and read; and the callee's frame pipeline at
/// 1280 x 720 on the headless engine, one cycle (capture, read-back wait, scale, read, push) per invocation.
/// </summary>
[MemoryDiagnoser]
public class VideoCallBenchmarks
{
    private EngineTestHost? _host;
    private RemoteVideoManager? _calls;
    private int _pushed;

    private readonly StreamConnectionPackage _package = new()
    {
        SyncOptions = StreamSyncOptions.Specific, PlayerId = "2", ChannelDomain = RemoteVideoManager.Domain,
        ChannelName = StreamConnectionManager.NewPrivateChannelName(), SendingPlayerId = "1", SendingPlayerNickname = "Demo Host",
        ClientRole = StreamClientRole.Broadcaster, PublishCustomVideoTrack = true,
    };
    private readonly RemoteVideoNetworkPackage _answer = new()
    {
        PackageType = RemoteVideoPackageType.Response, SendingPlayer = 2, AdditionalInfo = RemoteVideoManager.AcceptedText,
        RemoteVideoConfiguration = new RemoteVideoConfiguration { AspectRatio = 0.5625f },
    };
    private byte[] _packageBytes = [];
    private byte[] _answerBytes = [];

    [GlobalSetup(Targets = [nameof(WriteConnectionPackage), nameof(ReadConnectionPackage), nameof(WriteAnswer), nameof(ReadAnswer)])]
    public void SetupPackages()
    {
        _packageBytes = StreamConnectionPackage.StreamConnectionPackageToByteArray(_package);
        _answerBytes = RemoteVideoNetworkPackage.RemoteVideoNetworkPackageToByteArray(_answer);
    }

    [Benchmark] public byte[] WriteConnectionPackage() => StreamConnectionPackage.StreamConnectionPackageToByteArray(_package);

    [Benchmark] public StreamConnectionPackage ReadConnectionPackage() => StreamConnectionPackage.StreamConnectionPackageFromByteArray(_packageBytes);

    [Benchmark] public byte[] WriteAnswer() => RemoteVideoNetworkPackage.RemoteVideoNetworkPackageToByteArray(_answer);

    [Benchmark] public RemoteVideoNetworkPackage ReadAnswer() => RemoteVideoNetworkPackage.RemoteVideoNetworkPackageFromByteArray(_answerBytes);

    [GlobalSetup(Target = nameof(PipelineCycle))]
    public void SetupPipeline()
    {
        _host = new EngineTestHost();
        var user = new TalvenUserState();
        _calls = new SceneObject("Calls").AddComponent<RemoteVideoManager>();
        _calls.UseStateHolders(user, null, null);
        _calls.StartCameraBufferCoroutine();
        _host.Step(10);
    }

    /// <summary>Frames until the pipeline has read one more picture back (no engine: the push is skipped).</summary>
    [Benchmark]
    public int PipelineCycle()
    {
        var buffer = _calls!.ScreenCaptureBuffer;
        int frames = 0;
        // A cycle spans the capture frame, the read-back, the blit, the read and the push: five frames here.
        for (; frames < 5; frames++) _host!.Step();
        _pushed += buffer is null ? 0 : 1;
        return frames + _pushed;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _calls?.StopCameraBufferCoroutine();
        _host?.Dispose();
        _host = null;
    }
}
