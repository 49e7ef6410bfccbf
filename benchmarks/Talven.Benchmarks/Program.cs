using BenchmarkDotNet.Running;
using Talven.Engine.RaylibBackend;

namespace Talven.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- --filter '*'
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- mixed-load [--clients 200] [--seconds 60]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- video-relay-steady [--seconds 20] [--fps 15]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- slow-member [--seconds 20]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- hostile-load [--joiners 300] [--flood 300000]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- room-capacity [--members 300] [--talking 300] [--seconds 20] [--max-talkers N] [--accounts 1]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- browser-ab [--rounds 60]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- snapper-ab [--rounds 200]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- frame-profile measurement|wrist|avatars [--bare]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- avatar-frame-ab [--rounds 60]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- avatar-assembly-ab [--rounds 20]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- space-record-ab [--rounds 40]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- measurement-ab [--rounds 200]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- builder-idle-ab
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- content-loaded-ab
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- lms-append-ab
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- guidance-poll-ab
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- search-match-ab
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- clipboard-ab
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- set-record-ab [--log]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- limiter-ab [--rounds 400]
    // xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project benchmarks/Talven.Benchmarks -- translucency-ab [--rounds 20] [--frames 20]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- wrist-ab [rounds]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- procedure-step-latency [--steps 100]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- room-frame [--seconds 20]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- voice-frame [--seconds 20] [--managed]
    // dotnet run -c Release --project benchmarks/Talven.Benchmarks -- relay-ab [--rounds 9] [--warmup 5] [--warmup-seconds 300] [--alloc-types] [--timeline] [--relay-only N] [--bare-only N]
    // xvfb-run -s "-screen 0 1280x720x24" dotnet run -c Release --project benchmarks/Talven.Benchmarks -- canvas-ab [--rounds 10] [--frames 20]
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "mixed-load")
            return Server.MixedLoad.RunAsync(args[1..]).GetAwaiter().GetResult();
        RaylibCodecs.Install();
        if (args.Length > 0 && args[0] == "procedure-step-latency")
            return Procedures.StepLatencyBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "video-relay-steady")
            return Media.VideoRelayBenchmark.RunSteady(args[1..]);
        if (args.Length > 0 && args[0] == "slow-member")
            return Rooms.SlowMemberBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "room-capacity")
            return Rooms.RoomCapacityBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "hostile-load")
            return Rooms.HostileLoadBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "measurement-ab")
            return Content.MeasurementFrameBenchmark.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "browser-ab")
            return Streaming.BrowserStreamBenchmarks.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "snapper-ab")
            return Xr.SnappingBenchmark.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "avatar-frame-ab")
            return Avatars.AvatarFrameBenchmark.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "avatar-assembly-ab")
            return Avatars.AvatarAssemblyBenchmark.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "frame-profile")
            return Engine.FrameProfile.Run(args[1..]);
        if (args.Length > 0 && args[0] == "space-record-ab")
            return Content.SpaceRecordBenchmark.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "builder-idle-ab")
            return Procedures.BuilderIdleFrameBenchmark.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "content-loaded-ab")
            return Procedures.ProcedureContentLoadedBenchmark.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "lms-append-ab")
            return App.LmsEventAppendBenchmark.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "guidance-poll-ab")
            return Procedures.GuidancePollBenchmark.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "search-match-ab")
            return Procedures.SearchMatchBenchmark.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "clipboard-ab")
            return Procedures.InspectorClipboardBenchmark.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "set-record-ab")
            return Procedures.SetRecordBenchmark.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "limiter-ab")
            return Lobby.InputLimiterBenchmark.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "wrist-ab")
            return Xr.WristTooltipFrameBenchmark.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "translucency-ab")
            return UI.WindowTranslucencyBenchmark.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "relay-ab")
            return Rooms.RoomRelayBenchmark.RunAlternating(args[1..]);
        if (args.Length > 0 && args[0] == "room-frame")
            return Rooms.RoomFrameBenchmark.RunFrames(args[1..]);
        if (args.Length > 0 && args[0] == "voice-frame")
            return Rooms.VoiceFrameBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "canvas-ab")
            return UI.WindowCanvasBenchmark.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
