/*
 * Profiles a benchmark scene frame by frame and prints where the time goes. Run picks a scene by
 * name, sets it up by hand, warms it up and then either counts allocations, spins for an outside
 * profiler, or takes timings. The timings come from three loops of 400 rounds: components and
 * whole steps, canvas placement and layout, and draw lists. All of them, and the hook timers
 * TimeHooks installs, add ticks and calls to one dictionary, perType, which is sorted and printed
 * at the end.
 */
using System.Diagnostics;
using System.Globalization;
using Talven.Engine;

namespace Talven.Benchmarks.Engine;

/// <summary>
/// frame-profile: where a headless frame's time goes, by component type and phase. Each component's update and
/// late update is timed on its own over a few hundred frames, the rest of the frame as one figure.
/// </summary>
public static class FrameProfile
{
    // Wraps each of the loop's phase hooks (read through reflection: only this harness needs them) in a timer.
    private static void TimeHooks(Dictionary<string, (long Ticks, long Calls)> perType)
    {
        // Found by name, so renaming Hooks in EngineLoop compiles but fails here at run time.
        var field = typeof(EngineLoop).GetField("Hooks", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var dict = (System.Collections.IDictionary)field.GetValue(null)!;
        // The keys are copied first because the loop body assigns into the same dictionary.
        foreach (var phase in dict.Keys.Cast<FramePhase>().ToList())
        {
            var hooks = (Array)dict[phase]!;
            // Built with the hooks' own element type, since the dictionary's values are typed
            // arrays and an object array would not fit.
            var wrapped = Array.CreateInstance(hooks.GetType().GetElementType()!, hooks.Length);
            for (int i = 0; i < hooks.Length; i++)
            {
                var hook = hooks.GetValue(i)!;
                var type = hook.GetType();
                string name = (string)type.GetProperty("Name")!.GetValue(hook)!;
                int order = (int)type.GetProperty("Order")!.GetValue(hook)!;
                var action = (Action)type.GetProperty("Action")!.GetValue(hook)!;
                // Hooks that share a phase and a name share a key, so their times add up.
                string key = "hook " + phase + " " + name;
                Action timed = () =>
                {
                    long h = Stopwatch.GetTimestamp();
                    action();
                    h = Stopwatch.GetTimestamp() - h;
                    // A key not seen yet gives (0, 0), so the first call needs no special case.
                    var v = perType.GetValueOrDefault(key);
                    perType[key] = (v.Ticks + h, v.Calls + 1);
                };
                // Keeps the name, order and array position, so the phase runs its hooks in the
                // same sequence; the hook type needs a constructor taking name, order and action.
                wrapped.SetValue(Activator.CreateInstance(type, name, order, timed), i);
            }
            dict[phase] = wrapped;
        }
    }

    /// <summary>
    /// Returns 0 after a run and 2 for an unknown scene. The scene name must be the first argument:
    /// "--dump" alone is taken for a name and ends at the usage line.
    /// </summary>
    public static int Run(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "measurement";
        int frames = 400;
        // Each scene sets both delegates after calling Setup itself, as BenchmarkDotNet is not
        // there to do it; every exit below then has to call cleanup.
        Action step;
        Action cleanup;
        switch (which)
        {
            case "measurement":
                var m = new Content.MeasurementFrameBenchmark();
                m.Setup();
                step = m.StillFrame;
                cleanup = m.Cleanup;
                break;
            case "measurement-nudged":
                var n = new Content.MeasurementFrameBenchmark();
                n.Setup();
                step = n.OneNudgedFrame;
                cleanup = n.Cleanup;
                break;
            case "snapper":
                var sn = new Xr.SnappingBenchmark();
                sn.Setup();
                step = () => sn.SnappedRotationUpdate();
                cleanup = sn.Cleanup;
                break;
            case "snapper-swept":
                var sw = new Xr.SnappingBenchmark();
                sw.Setup();
                step = () => sw.SweptRotationUpdate();
                cleanup = sw.Cleanup;
                break;
            case "snapper-swept-bare":
                var swb = new Xr.SnappingBenchmark();
                swb.Setup();
                // The one difference from "snapper-swept"; it acts on the scene Setup has built,
                // so it follows it.
                swb.UseNoAxisHandle();
                step = () => swb.SweptRotationUpdate();
                cleanup = swb.Cleanup;
                break;
            case "wrist":
                // "--bare" is read here and for "avatars" and switches the optional part of the
                // scene off.
                var w = new Xr.WristTooltipFrameBenchmark { WithMenusAndTips = !args.Contains("--bare") };
                w.Setup();
                step = w.Frame;
                cleanup = w.Cleanup;
                break;
            case "avatars":
                var a = new Avatars.AvatarFrameBenchmark { NeutralAvatars = !args.Contains("--bare") };
                a.Setup();
                step = a.Frame;
                cleanup = a.Cleanup;
                break;
            default:
                Console.Error.WriteLine("frame-profile measurement|measurement-nudged|wrist|snapper|avatars");
                return 2;
        }
        // Warm-up, so that JIT compilation and first-frame work stay out of the figures of every
        // mode.
        for (int i = 0; i < 100; i++) step();
        // --allocs: which types the frames allocate, from the runtime's allocation ticks (one every 100 KB or so).
        if (args.Contains("--allocs"))
        {
            using var listener = new AllocationListener();
            // Counts this thread's bytes exactly, while the listener's ticks are samples: they
            // rank the types but do not add up to this figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20000; i++) step();
            Console.WriteLine($"[Profile] {(GC.GetAllocatedBytesForCurrentThread() - before) / 20000.0:F0} B a frame");
            foreach (var (type, count) in listener.Types.OrderByDescending(p => p.Value).Take(15))
                Console.WriteLine($"[Profile] {count,5} ticks  {type}");
            cleanup();
            return 0;
        }
        // --spin N: only frames, for a sampling profiler from outside.
        int spin = Array.IndexOf(args, "--spin");
        if (spin >= 0)
        {
            // The count must follow the flag directly, as in "--spin 5000".
            int n = int.Parse(args[spin + 1], CultureInfo.InvariantCulture);
            for (int i = 0; i < n; i++) step();
            cleanup();
            return 0;
        }
        var perType = new Dictionary<string, (long Ticks, long Calls)>();
        // Keyed by phase and type name, so all instances of a type are summed and the call count
        // tells how many ran.
        void Time(string phase, Component c, Action<Component> call)
        {
            long t = Stopwatch.GetTimestamp();
            call(c);
            t = Stopwatch.GetTimestamp() - t;
            string key = phase + " " + c.GetType().Name;
            var v = perType.GetValueOrDefault(key);
            perType[key] = (v.Ticks + t, v.Calls + 1);
        }
        // Installed only now, after the warm-up and the two early exits, so neither those frames
        // nor those modes carry the timers' cost.
        TimeHooks(perType);
        long whole = 0;
        for (int f = 0; f < frames; f++)
        {
            // These three passes call the components directly, in addition to whatever step()
            // runs, and lie outside the whole-frame figure.
            Lifecycle.UpdateList.ForEach(c => Time("update", c, static x => x.CallUpdate()));
            Lifecycle.LateUpdateList.ForEach(c => Time("late", c, static x => x.CallLateUpdate()));
            Lifecycle.BeforeRenderList.ForEach(c => Time("before render", c, static x => x.CallOnBeforeRender()));
            long t = Stopwatch.GetTimestamp();
            step();
            whole += Stopwatch.GetTimestamp() - t;
        }
        void Add(string key, long ticks, long calls = 1)
        {
            var v = perType.GetValueOrDefault(key);
            perType[key] = (v.Ticks + ticks, v.Calls + calls);
        }
        // No step() runs in this loop, so it measures the canvases as the last frame left them.
        // The list copy counts towards placement, because t0 is taken before it.
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var all = Talven.Engine.UI.Canvas.All.ToList();
            foreach (var c in all) if (c.IsRootCanvas) c.UpdateRootPlacement();
            long t1 = Stopwatch.GetTimestamp();
            Talven.Engine.UI.UISystem.UpdateLayout();
            long t2 = Stopwatch.GetTimestamp();
            var layers = Talven.Engine.UI.UISystem.GetLayersBottomFirst();
            long t3 = Stopwatch.GetTimestamp();
            Add("canvases placement", t1 - t0, all.Count);
            Add("canvases layout", t2 - t1);
            Add("canvases layers", t3 - t2, layers.Count);
        }
        if (args.Contains("--dump"))
        {
            // An inactive node counts as one and its children are not visited: an active parent
            // with one active leaf and one inactive child holding five nodes gives 3.
            int Count(Transform t) => !t.SceneObject.ActiveSelf ? 1 : 1 + t.ChildList.Sum(Count);
            var counts = Talven.Engine.UI.UISystem.GetLayersBottomFirst().Select(l => Count(l.Transform)).ToList();
            // Max, like the [0] further down, needs at least one layer.
            Console.WriteLine($"[Profile] layers {counts.Count}, nodes walked {counts.Sum()}, most {counts.Max()}");
            var scopes = typeof(Talven.Engine.UI.Canvas).GetField("_scopes", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
            foreach (var layer in Talven.Engine.UI.UISystem.GetLayersBottomFirst())
            {
                var groups = layer.SceneObject.GetComponentsInChildren<Talven.Engine.UI.CanvasGroup>(false).Select(g => g.SceneObject.Name);
                var clippers = layer.SceneObject.GetComponentsInChildren<Component>(false).Where(c => c is Talven.Engine.UI.IClipper).Select(c => c.SceneObject.Name + ":" + c.GetType().Name);
                Console.WriteLine($"[Profile] layer {layer.SceneObject.Name}: {layer.Entries.Count} graphics, group or clipper scopes {((System.Collections.ICollection)scopes.GetValue(layer)!).Count}; groups {string.Join(",", groups.Take(5))}; clippers {string.Join(",", clippers.Take(5))}");
            }
            var first = Talven.Engine.UI.UISystem.GetLayersBottomFirst()[0];
            // Prints an inactive node but not what is below it, the same rule as Count.
            void Dump(Transform t, int depth)
            {
                Console.WriteLine(new string(' ', depth * 2) + t.SceneObject.Name + (t.SceneObject.ActiveSelf ? "" : " (inactive)") + ": "
                    + string.Join(", ", t.SceneObject.ComponentList.Select(c => c.GetType().Name + (c.Enabled ? "" : "(off)"))));
                if (!t.SceneObject.ActiveSelf) return;
                foreach (var child in t.ChildList) Dump(child, depth + 1);
            }
            Dump(first.Transform, 0);
        }
        // The canvases' draw lists, split into the walk and the build of each layer's list.
        for (int f = 0; f < frames; f++)
        {
            foreach (var layer in Talven.Engine.UI.UISystem.GetLayersBottomFirst().ToList())
            {
                long t = Stopwatch.GetTimestamp();
                var entries = layer.CollectGraphics();
                long w = Stopwatch.GetTimestamp();
                layer.BuildDrawList();
                long d = Stopwatch.GetTimestamp();
                // All layers share the walk's key, while the build has a key per layer name, so a
                // costly canvas stands out.
                Add("canvas walk", w - t, entries.Count);
                Add("draw list " + layer.SceneObject.Name, d - w, entries.Count);
            }
        }
        // Total ticks to microseconds per frame. At 10,000,000 ticks a second, 40,000 ticks over
        // 400 frames are 10 µs. One divisor serves all keys because each timing loop runs the same
        // number of frames.
        double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
        // The load average shows how busy the machine was; reading it from /proc ties this report
        // to Linux.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[Profile] {which}: whole frame {Micros(whole):F1} µs (load {File.ReadAllText("/proc/loadavg").Split(' ')[0]})"));
        foreach (var (k, v) in perType.OrderByDescending(p => p.Value.Ticks).Take(40))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[Profile] {Micros(v.Ticks),8:F2} µs  {(double)v.Calls / frames,7:F1} a frame  {k}"));
        cleanup();
        return 0;
    }

    private sealed class AllocationListener : System.Diagnostics.Tracing.EventListener
    {
        /// <summary>
        /// Filled by the field initialiser, which runs before the base constructor, where callbacks
        /// for existing event sources can already begin. Concurrent, as events may arrive on
        /// another thread.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Types = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            // Allocation ticks are raised at Verbose level; a lower one would leave Types empty.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime adds a version suffix to the event name; a
            // null name is dropped as well.
            if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames is null) return;
            int at = e.PayloadNames.IndexOf("TypeName");
            // The field is looked up by name, as its position depends on the event's version; a
            // null type name is counted under "?".
            if (at >= 0) Types.AddOrUpdate(e.Payload![at]?.ToString() ?? "?", 1, (_, n) => n + 1);
        }
    }
}
