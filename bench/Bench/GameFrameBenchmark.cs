using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.RaylibBackend;
using Game;
using Game.Core;
using Game.Scene;
using Game.Shell;
using Raylib_cs;
using Game.Services;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// The real game in its window: start-up to the first frame; the title's start through its loading screen into
/// HQ and the in-scene interface, every frame against the loading screen's ordinary frame + 50 ms as a switch;
/// HQ and the firehouse frame by frame against raw Raylib drawing one full-screen textured quad into a render
/// texture and presenting it (the floor of any frame here), blocks of the two alternating in one run; each
/// scene's first visit; memory after all seven. Run under a display larger than the virtual screen so the
/// window is 1920×1080.
/// </summary>
public sealed class GameFrameBenchmark : IBenchmark
{
    public string Name => "game-frame";

    public void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no DISPLAY: run under Xvfb (e.g. Xvfb :131 -screen 0 2400x1400x24)");
            return;
        }
        GameBoot.DefineIdentity();
        FrameCosts.Enabled = true; // each frame of a switch says where its time went
        CodeWarmUp.Start(typeof(Engine.RaylibBackend.WindowedHost).Assembly); // as the game does, before the window
        using var host = new WindowedHost(new HostOptions(), GameBoot.WINDOW_TITLE);
        SetTargetFPS(0); // frames as fast as they go
        // `--idle-budget MiB` tries another budget for the GPU copies of hidden scenes
        var budgetAt = Array.IndexOf(args, "--idle-budget");
        if (budgetAt >= 0 && budgetAt + 1 < args.Length) host.RaylibRenderer.IdleTextureBudget = long.Parse(args[budgetAt + 1], System.Globalization.CultureInfo.InvariantCulture) << 20;
        var folder = Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName);
        Assets.Provider = AssetBundleStore.LoadFolder(folder, Application.PlatformFolderName);
        GameBoot.Install(host.World);
        // `--start-only` ends once the title's start has led into HQ, `--hq-only` after HQ's frames against the floor
        if (!GameBoot.Start(host.World)) { Console.WriteLine("the boot scene did not load"); return; }
        var driver = new SceneObject("game-frame bench") { SurvivesSceneLoad = true }.AddComponent<Driver>();
        driver.Host = host;
        driver.StartOnly = args.Contains("--start-only");
        driver.HqOnly = args.Contains("--hq-only"); // ends after HQ's blocks against the floor
        host.Run();
        driver.Report();
    }

    /// <summary>Steps the run from inside the game's own frames and times them.</summary>
    private sealed class Driver : Behaviour
    {
        public WindowedHost Host = null!;
        public bool StartOnly, HqOnly;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private IEnumerator<bool>? _script;
        private double _last = -1;
        private double _frame; // the last whole frame, Update to Update
        private FrameParts _parts = FrameParts.None; // where that frame's time went
        private double _firstFrameAt, _longestStartFrame;
        private readonly List<string> _lines = new();

        protected internal override void Update()
        {
            var now = _clock.Elapsed.TotalMilliseconds;
            if (_last >= 0) _frame = now - _last;
            _last = now;
            _parts = FrameParts.Take();
            _script ??= Script().GetEnumerator();
            if (!_script.MoveNext() || !_script.Current) Host.RequestQuit();
            // the script's own work (floor frames, switches) is not counted in the next frame
            _last = _clock.Elapsed.TotalMilliseconds;
        }

        private IEnumerable<bool> Script()
        {
            // frame 1 ends where frame 2's update starts
            yield return true;
            _firstFrameAt = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            static GUIModule? Gui() => GameCore.Instance?.Modules?.GuiModule;
            UIInit? title = null;
            // each frame until the start button, and the one by which every draw state had been used once
            var startFrames = new List<double>();
            var startParts = new List<FrameParts>();
            var statesReadyAt = -1;
            while ((title = Gui()?.GetExistedPanel(UIPanelID.Init) as UIInit) is not { StartButtonEnabled: true } && _clock.Elapsed.TotalSeconds < 60)
            {
                _longestStartFrame = Math.Max(_longestStartFrame, _frame);
                startFrames.Add(_frame);
                startParts.Add(_parts);
                if (statesReadyAt < 0 && Host.RaylibRenderer.DrawStatesReady) statesReadyAt = startFrames.Count;
                yield return true;
            }
            if (title is null || !title.StartButtonEnabled) { _lines.Add("the title's start button never came"); yield break; }
            _lines.Add($"start-up (load {LoadAverage()}): first frame {_firstFrameAt:F0} ms after the process started; longest frame until the start button {_longestStartFrame:F1} ms");
            if (startFrames.Count > 0)
            {
                var ordinary = Median(startFrames);
                var longest = startFrames.IndexOf(startFrames.Max());
                _lines.Add($"  until the start button: {startFrames.Count} frames, ordinary {ordinary:F0} ms, {startFrames.Count(f => f > ordinary + 50)} over it + 50 ms; "
                    + (statesReadyAt > 0 ? $"every draw state used once by frame {statesReadyAt}" : "draw states not all used yet")
                    + $"; the longest, frame {longest + 1} {startFrames[longest]:F0} ms: " + startParts[longest].Describe(startFrames[longest], 0));
                for (var i = 0; i < startFrames.Count; i++)
                    if (startFrames[i] > ordinary + 50 && i != longest)
                        _lines.Add($"  frame {i + 1} {startFrames[i]:F0} ms: " + startParts[i].Describe(startFrames[i], 0));
            }
            // the title's start as a child presses it: the loading screen, then HQ under the in-scene interface
            foreach (var ok in ThroughLoading("the title's start (HQ, first visit)", () => { title.BtnStartHandle(); return true; },
                () => Gui()?.GetExistedPanel(UIPanelID.VunuInteract) is UIVunuInteract { IsSetUp: true } && VunuInteractManager.Instance.CurScene is not null))
                yield return ok;
            if (VunuInteractManager.Instance.CurScene is null) { _lines.Add("HQ never showed"); yield break; }
            _lines.Add($"RSS with HQ shown {Rss():F0} MiB ({MemoryFigures.RssKinds()})");
            if (StartOnly) yield break;
            _lines.Add($"memory with HQ shown: {Memory()}");
            for (var i = 0; i < 120; i++) yield return true;
            foreach (var ok in Alternate("HQ", blocks: 4)) yield return ok;
            if (HqOnly) yield break;

            // every other scene as a door, a lift or a pole takes a child there: through the loading screen, the
            // art decoded and taken up to the GPU while it plays; then back to HQ the same way, its art idle longest
            foreach (var id in new[] { 17, 12, 13, 14, 15, 16, 11 })
            {
                foreach (var ok in Switch(id)) yield return ok;
                if (id == 17)
                {
                    for (var i = 0; i < 120; i++) yield return true;
                    foreach (var ok in Alternate("firehouse", blocks: 3)) yield return ok;
                }
                for (var i = 0; i < (id == 16 ? 120 : 30); i++) yield return true;
                _lines.Add($"memory after {SceneNames[id]}: {Memory()}");
            }
            for (var i = 0; i < 400; i++) yield return true; // past the renderer's sweep of idle textures
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            for (var i = 0; i < 10; i++) yield return true;
            var rss = Rss();
            _lines.Add(Figure($"RSS after all seven scenes {rss:F0} MiB", "≤ 300 MiB", rss <= 300)
                + $": managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024):F0} MiB live, {GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024):F0} MiB committed"
                + Optional(Host.RaylibRenderer, "UploadedTextureBytes", v => $", GPU textures {(long)v / (1024.0 * 1024):F0} MiB")
                + Optional(Host.RaylibRenderer, "IdleTextureBudget", v => $" (idle budget {(long)v / (1024.0 * 1024):F0} MiB)") + MemoryByHolder()
                + "; " + MemoryFigures.RssKinds());
            _lines.Add("mappings after all seven scenes: " + Mappings());
            _lines.Add($"memory after all seven scenes: {Memory()}");
            _lines.Add("GPU copies after all seven scenes: " + GpuCopies());
            var powerOfTwo = Host.RaylibRenderer.PowerOfTwoSides;
            _lines.Add($"textures uploaded with a side a power of two (draw states the warm-up did not use): {powerOfTwo.Count}"
                + (powerOfTwo.Count > 0 ? ": " + string.Join(", ", powerOfTwo) : ""));
        }

        /// <summary>
        /// The resident set by mapping from /proc/self/smaps: files by name, anonymous mappings by size class
        /// (the managed heap's regions, the C library's arenas, large native blocks such as the driver's textures).
        /// </summary>
        private static string Mappings()
        {
            try
            {
                var byName = new Dictionary<string, long>();
                var anon = new List<(long size, long rss)>();
                string? name = null; long size = 0;
                foreach (var line in File.ReadLines("/proc/self/smaps"))
                {
                    if (line.StartsWith("Rss:", StringComparison.Ordinal) && name is not null)
                    {
                        var kb = long.Parse(line[4..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
                        if (name == "") anon.Add((size, kb));
                        else byName[name] = byName.GetValueOrDefault(name) + kb;
                        continue;
                    }
                    var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length < 5 || parts[1].Length != 4 || !parts[0].Contains('-', StringComparison.Ordinal)) continue;
                    var range = parts[0].Split('-');
                    size = (long)(Convert.ToUInt64(range[1], 16) - Convert.ToUInt64(range[0], 16)) / 1024;
                    var path = parts.Length > 5 ? parts[5].Trim() : "";
                    name = path.StartsWith('/') ? System.IO.Path.GetFileName(path) : path;
                }
                string M(long kb) => (kb / 1024.0).ToString("F0", System.Globalization.CultureInfo.InvariantCulture);
                var classes = anon.GroupBy(a => a.size >= 1L << 30 ? "≥1 GiB reserved" : a.size >= 64 << 10 ? "64 MiB–1 GiB" : a.size >= 1 << 10 ? "1–64 MiB" : "< 1 MiB")
                    .Select(g => $"{g.Key} {M(g.Sum(a => a.rss))} MiB in {g.Count(a => a.rss > 0)}");
                return "anonymous by mapping size: " + string.Join(", ", classes)
                    + "; largest anonymous: " + string.Join(", ", anon.OrderByDescending(a => a.rss).Take(8).Select(a => $"{M(a.rss)} of {M(a.size)}"))
                    + "; files and named: " + string.Join(", ", byName.OrderByDescending(kv => kv.Value).Take(12).Select(kv => $"{kv.Key} {M(kv.Value)}"));
            }
            catch (IOException) { return "?"; }
        }

        /// <summary>RSS and its parts of the moment: the kernel's split, the GPU copies, the managed heap, the C library's heap.</summary>
        private string Memory() =>
            $"RSS {Rss():F0} MiB ({MemoryFigures.RssKinds()}), GPU textures {Host.RaylibRenderer.UploadedTextureBytes / (1024.0 * 1024):F0} MiB, managed heap {GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024):F0} MiB committed"
            + $" ({Allocated():F0} MiB allocated since the last figure), decoded pixels in native memory {NativePixels.LiveBytes / (1024.0 * 1024):F0} MiB, {MemoryFigures.NativeHeap()}, threads {Threads()}, {Generations()}";

        // the managed heap's generations after the last collection: what each holds and what of it is free
        private static string Generations()
        {
            var info = GC.GetGCMemoryInfo();
            var names = new[] { "gen0", "gen1", "gen2", "large", "pinned" };
            return "heap after the last collection " + string.Join(", ", Enumerable.Range(0, Math.Min(names.Length, info.GenerationInfo.Length))
                .Select(i => $"{names[i]} {info.GenerationInfo[i].SizeAfterBytes / (1024.0 * 1024):F0} ({info.GenerationInfo[i].FragmentationAfterBytes / (1024.0 * 1024):F0} free)"));
        }

        private static int Threads()
        {
            using var self = Process.GetCurrentProcess();
            return self.Threads.Count;
        }

        private long _allocatedBefore;

        // managed bytes allocated since the last call: the churn the collector has to clear
        private double Allocated()
        {
            var now = GC.GetTotalAllocatedBytes();
            var mib = (now - _allocatedBefore) / (1024.0 * 1024);
            _allocatedBefore = now;
            return mib;
        }

        /// <summary>The renderer's render targets and its texture copies, the largest first.</summary>
        private string GpuCopies()
        {
            var r = Host.RaylibRenderer;
            var flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
            var targets = Optional(r, "MaskTargetCount", v => $"mask targets {v}, ") + Optional(r, "HoldsScreenTarget", v => (bool)v ? "the screen's target; " : "no screen target; ");
            targets += Optional(r, "NativeReturns", v => $"{v} hand-backs to the system") + Optional(r, "DriverBatchRetakes", v => $" ({v} retaking the driver's batches)") + "; ";
            var copies = new List<(string name, long bytes)>();
            if (r.GetType().GetField("_uploaded", flags)?.GetValue(r) is System.Collections.IEnumerable up)
                foreach (var u in up)
                {
                    var tuple = (System.Runtime.CompilerServices.ITuple)u;
                    var name = ((WeakReference<Engine.Texture2D>)tuple[0]!).TryGetTarget(out var t) ? t.Name : "(collected)";
                    var bytes = (long)(tuple[1]!.GetType().GetField("Bytes")?.GetValue(tuple[1]) ?? 0L);
                    copies.Add((name, bytes));
                }
            const double M = 1024.0 * 1024;
            return $"{targets}{copies.Count} copies {copies.Sum(c => c.bytes) / M:F0} MiB: "
                + string.Join(", ", copies.OrderByDescending(c => c.bytes).Take(40).Select(c => $"{c.name} {c.bytes / M:F1}"));
        }

        private static readonly Dictionary<int, string> SceneNames = new()
        {
            [11] = "HQ", [12] = "hangar", [13] = "training field", [14] = "machine room", [15] = "garage", [16] = "dormitory", [17] = "firehouse",
        };

        /// <summary>One switch through the loading screen, as a door, a lift or a pole takes a child there.</summary>
        private IEnumerable<bool> Switch(int id)
        {
            var cached = VunuInteractManager.Instance.VunuSceneDict.ContainsKey(id);
            var what = $"switch to {id} ({SceneNames.GetValueOrDefault(id, "?")}, {(cached ? "cached" : "first visit")})";
            return ThroughLoading(what, () => VunuCustomDecoratorBase.SwitchSceneDirectly(id), () => VunuInteractManager.Instance.CurScene?.VunuSceneCfg.id == id);
        }

        /// <summary>
        /// A request that leads through the loading screen: every frame from the request to the frame after it
        /// has <paramref name="arrived"/>, the worst of them against the loading screen's ordinary (median) frame + 50 ms.
        /// </summary>
        private IEnumerable<bool> ThroughLoading(string what, Func<bool> request, Func<bool> arrived)
        {
            var ahead0 = Optional(Host.RaylibRenderer, "UploadedAheadBytes", v => ((long)v).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var (gen2, paused) = (GC.CollectionCount(2), GC.GetTotalPauseDuration());
            var call = Stopwatch.StartNew();
            if (!request()) { _lines.Add(what + ": refused"); yield break; }
            var requestCall = call.Elapsed.TotalMilliseconds;
            var frames = new List<double>();
            var parts = new List<FrameParts>();
            var wait = 60 * 30;
            yield return true;
            frames.Add(_frame + requestCall); // the request's frame, its call included
            parts.Add(_parts);
            while (!arrived() && wait-- > 0)
            {
                yield return true;
                frames.Add(_frame);
                parts.Add(_parts);
            }
            // the last of them switched (its draw shows the new scene); then the one after it
            var switched = frames[^1];
            yield return true;
            var next = _frame;
            frames.Add(next);
            parts.Add(_parts);
            var ordinary = Median(frames);
            var worst = frames.Max();
            var at = frames.IndexOf(worst);
            string Where(int i) => i == 0 ? "the request's" : i == frames.Count - 2 ? "the switch's" : i == frames.Count - 1 ? "the next" : $"loading screen frame {i}";
            var where = Where(at);
            var ahead = ahead0 == "" ? "" : Optional(Host.RaylibRenderer, "UploadedAheadBytes",
                v => $", {((long)v - long.Parse(ahead0, System.Globalization.CultureInfo.InvariantCulture)) / (1024.0 * 1024):F0} MiB uploaded ahead");
            _lines.Add(Figure($"{what}: worst frame {worst:F0} ms ({where})", $"≤ ordinary {ordinary:F0} + 50 ms", worst <= ordinary + 50)
                + $": the request's call {requestCall:F0} ms, the switch's frame {switched:F0} ms, the next {next:F0} ms, {frames.Count} frames{ahead}"
                + $", {GC.CollectionCount(2) - gen2} full collections pausing {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0} ms");
            // the scene built behind the loading screen, and what of it was left for the switch's frame
            var behind = parts.Take(parts.Count - 2).Select(p => p.Millis.GetValueOrDefault("units built")).ToList();
            _lines.Add($"  units built: {behind.Sum():F0} ms behind the loading screen in {behind.Count(ms => ms > 0)} frames, {parts[^2].Millis.GetValueOrDefault("units built"):F1} ms in the switch's frame;"
                + $" request to switch {frames.Take(frames.Count - 1).Sum() / 1000:F2} s");
            // the longest single build step behind the loading screen (a unit, its template, a role of the bar)
            var steps = parts.Take(parts.Count - 2).SelectMany(p => p.Notes)
                .Select(n => System.Text.RegularExpressions.Regex.Match(n, @"^(unit \d+) step ([\d.]+) ms$|^(role \d+) ([\d.]+) ms$|^(\d+ template) ([\d.]+) ms$"))
                .Where(m => m.Success)
                .Select(m => (what: m.Groups[1].Value + m.Groups[3].Value + m.Groups[5].Value, ms: double.Parse(m.Groups[2].Value + m.Groups[4].Value + m.Groups[6].Value, System.Globalization.CultureInfo.InvariantCulture)))
                .OrderByDescending(x => x.ms).Take(4).ToList();
            if (steps.Count > 0) _lines.Add("  longest build steps: " + string.Join(", ", steps.Select(x => $"{x.what} {x.ms:F1} ms")));
            // the heaviest frame of each kind of work, with what it worked on
            foreach (var part in new[] { "units built", "starts", "upload ahead", "upload on draw", "heap handed back", "native memory handed back", "profile saved", "panel built" })
            {
                var heaviest = Enumerable.Range(0, parts.Count).MaxBy(i => parts[i].Millis.GetValueOrDefault(part));
                var ms = parts[heaviest].Millis.GetValueOrDefault(part);
                if (ms >= 1) _lines.Add($"  heaviest {part}: {ms:F1} ms in {Where(heaviest)} frame ({frames[heaviest]:F0} ms)"
                    + (parts[heaviest].Notes.Count > 0 ? ": " + string.Join(", ", parts[heaviest].Notes.Take(6)) : ""));
            }
            // every frame past the target, with where its time went
            for (var i = 0; i < frames.Count; i++)
                if (frames[i] > ordinary + 50 || i == at || i == frames.Count - 2)
                    _lines.Add($"  {Where(i)} frame {frames[i]:F0} ms: " + parts[i].Describe(frames[i] - (i == 0 ? requestCall : 0), i == 0 ? requestCall : 0));
            // the loading screen closes before the next switch asks for it
            for (var i = 0; i < 120 && GameCore.Instance?.Modules?.GuiModule?.StackPanelIDDict.ContainsKey(UIPanelID.Loading) == true; i++)
                yield return true;
        }

        /// <summary>A figure against its target, with the load average of the moment it was taken.</summary>
        private static string Figure(string figure, string target, bool met) =>
            $"{figure}, target {target}: {(met ? "met" : "NOT MET")} (load {LoadAverage()})";

        private static string LoadAverage()
        {
            try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
            catch (IOException) { return "?"; }
        }

        private static double Rss()
        {
            using var self = Process.GetCurrentProcess();
            return self.WorkingSet64 / (1024.0 * 1024);
        }

        // each thread's CPU time (ms) by thread id, with its name, from /proc/self/task
        private static Dictionary<int, (string name, double ms)> ThreadCpu()
        {
            var result = new Dictionary<int, (string, double)>();
            var tick = 1000.0 / 100; // clock ticks of 10 ms
            foreach (var dir in Directory.GetDirectories("/proc/self/task"))
                try
                {
                    var stat = File.ReadAllText(System.IO.Path.Combine(dir, "stat"));
                    var close = stat.LastIndexOf(')');
                    var name = stat[(stat.IndexOf('(') + 1)..close];
                    var f = stat[(close + 2)..].Split(' ');
                    result[int.Parse(System.IO.Path.GetFileName(dir), System.Globalization.CultureInfo.InvariantCulture)] = (name, (long.Parse(f[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(f[12], System.Globalization.CultureInfo.InvariantCulture)) * tick);
                }
                catch (IOException) { }
            return result;
        }

        private static Dictionary<int, double> CpuSince(Dictionary<int, (string name, double ms)> before)
        {
            var d = new Dictionary<int, double>();
            foreach (var (tid, (name, ms)) in ThreadCpu()) d[tid] = ms - (before.TryGetValue(tid, out var b) ? b.ms : 0);
            s_names = ThreadCpu().ToDictionary(kv => kv.Key, kv => kv.Value.name);
            return d;
        }

        private static Dictionary<int, string> s_names = new();

        private static string CpuLine(Dictionary<int, double> d)
        {
            var main = Environment.ProcessId;
            string Kind(int tid) => tid == main ? "main" : System.Text.RegularExpressions.Regex.Replace(s_names.GetValueOrDefault(tid, "?"), @"[-_:]?\d+$", "");
            return string.Join(", ", d.Where(kv => kv.Value > 0).GroupBy(kv => Kind(kv.Key)).OrderByDescending(g => g.Sum(kv => kv.Value))
                .Select(g => $"{g.Key} {g.Sum(kv => kv.Value):F0} ms ({g.Count()})"));
        }

        /// <summary>Blocks of game frames and of floor frames in turn; prints the medians and their ratio.</summary>
        private IEnumerable<bool> Alternate(string scene, int blocks)
        {
            var game = new List<double>();
            var gameParts = new List<FrameParts>();
            var floor = new List<double>();
            var cpu0 = ThreadCpu();
            var (gc0, gcPause0) = (GC.CollectionCount(0), GC.GetTotalPauseDuration());
            double gameCpuFloorSide = 0;
            using var target = new FloorTarget();
            for (var b = 0; b < blocks; b++)
            {
                for (var i = 0; i < 90; i++)
                {
                    yield return true;
                    game.Add(_frame);
                    gameParts.Add(_parts);
                }
                var floorCpu = ThreadCpu();
                for (var i = 0; i < 90; i++) floor.Add(target.Frame());
                gameCpuFloorSide += CpuSince(floorCpu).Values.Sum();
            }
            _lines.Add($"{scene}, CPU over its blocks (floor blocks included, {gameCpuFloorSide:F0} ms of it): {CpuLine(CpuSince(cpu0))}; collections {GC.CollectionCount(0) - gc0} pausing {(GC.GetTotalPauseDuration() - gcPause0).TotalMilliseconds:F0} ms");
            double g = Median(game), f = Median(floor);
            var list = Host.LastDrawList;
            _lines.Add(Figure($"{scene} frame / floor {g / f:F2}x", "≤ 1.25x", g / f <= 1.25) + $": frame median {g:F2} ms ({1000 / g:F0} fps), floor {f:F2} ms; "
                + $"{list.ActivePasses.Sum(p => p.Quads.Count)} quads ({list.ActivePasses.Sum(p => p.Quads.Count(q => q.Mask != MaskInteraction.None))} masked, {list.ActivePasses.Sum(p => p.Masks.Count)} mask shapes, {Opaque(list)} opaque), fill {Fill(list):F2} screens ({Fill(list, opaqueOnly: true):F2} of them unblended)"
                + Optional(Host.RaylibRenderer, "PassesDrawn", v => $", passes drawn {v} of {list.ActivePasses.Count()}")
                + Optional(Host.RaylibRenderer, "MaskTargetsDrawn", v => $", mask targets drawn again {v}")
                + Optional(Host.RaylibRenderer, "DrewToWindow", v => (bool)v ? ", straight into the window" : ", through the render texture"));
            _lines.Add($"{scene}, fill by object: " + FillBySource(list));
            // a still scene's frames past its median + 50 ms: what the machine does to any frame, switch or not
            var spikes = Enumerable.Range(0, game.Count).Where(i => game[i] > g + 50).ToList();
            var worstAt = spikes.Count > 0 ? spikes.MaxBy(i => game[i]) : -1;
            _lines.Add($"{scene}, frames past the median + 50 ms: {spikes.Count} of {game.Count}"
                + (worstAt >= 0 ? $", the worst {game[worstAt]:F0} ms: " + gameParts[worstAt].Describe(game[worstAt], 0) : ""));
        }

        /// <summary>
        /// The objects whose quads ask for the most pixels, in screens, with the alpha they draw at and how much of
        /// it the renderer samples nearest (the rest bilinear, four reads a pixel).
        /// </summary>
        private string FillBySource(DrawList list)
        {
            var screen = (double)Host.World.ScreenWidth * Host.World.ScreenHeight;
            var whole = new Rect(0, 0, Host.World.ScreenWidth, Host.World.ScreenHeight);
            var by = new Dictionary<string, (double fill, double nearest, int quads, float alpha)>();
            foreach (var p in list.ActivePasses)
                foreach (var quad in p.Quads)
                {
                    if (!quad.Tight(out var q)) continue;
                    var name = q.Source is { } r ? Path(r.Transform) : "?";
                    var (f, near, n, a) = by.GetValueOrDefault(name);
                    var px = OnScreen(q, whole) / screen;
                    by[name] = (f + px, near + (RaylibRenderer.SampledNearest(in q) ? px : 0), n + 1, MathF.Max(a, q.Color.A));
                }
            var clear = by.Where(kv => kv.Value.alpha <= 0).Sum(kv => kv.Value.fill);
            return $"fully transparent {clear:F2} screens, sampled nearest {by.Values.Sum(v => v.nearest):F2}; " + string.Join("; ", by.OrderByDescending(kv => kv.Value.fill).Take(12)
                .Select(kv => $"{kv.Key} {kv.Value.fill:F2} ({kv.Value.quads} quads, alpha {kv.Value.alpha:F2}, nearest {kv.Value.nearest:F2})"));
        }

        private static string Path(Engine.Transform t)
        {
            var parts = new List<string>();
            for (var x = t; x is not null && parts.Count < 3; x = x.Parent) parts.Add(x.SceneObject.Name);
            parts.Reverse();
            return string.Join("/", parts);
        }

        /// <summary>Where decoded pixels sit: images decoded ahead and not taken, and decoded textures that keep their CPU copy.</summary>
        private static string MemoryByHolder()
        {
            var module = Assets.Provider as AssetbundleModule;
            if (module is null) return "";
            var flags = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
            long ahead = 0, kept = 0, entries = 0, againB = 0, otherSound = 0, soundB = 0; int soundN = 0, aheadN = 0, keptN = 0, againN = 0, otherN = 0;
            var keptBy = new Dictionary<string, long>();
            foreach (var (name, b) in module.AssetBundleDict)
            {
                if (b is null) continue;
                entries += b.GetType().GetProperty("BytesInMemory")?.GetValue(b) is long held ? held : b.AssetNames.Sum(n => (long)(b.GetBytes(n)?.Length ?? 0));
                if (typeof(AssetBundle).GetField("_ahead", flags)?.GetValue(b) is System.Collections.IDictionary a)
                    foreach (System.Collections.DictionaryEntry e in a)
                        if (e.Value is Task<Engine.Texture2D?> { IsCompletedSuccessfully: true, Result: { } t }) { ahead += (long)t.Width * t.Height * 4; aheadN++; }
                if (typeof(AssetBundle).GetField("_aheadAssets", flags)?.GetValue(b) is System.Collections.IDictionary other)
                    foreach (System.Collections.DictionaryEntry e in other)
                    {
                        otherN++;
                        if (e.Value is Task<object?> { IsCompletedSuccessfully: true, Result: Engine.AudioClip clip }) otherSound += clip.Data.Length * 2L;
                    }
                if (typeof(AssetBundle).GetField("_cache", flags)?.GetValue(b) is System.Collections.IDictionary c)
                    foreach (System.Collections.DictionaryEntry e in c)
                        if (e.Value is Engine.AudioClip loadedClip) { soundB += loadedClip.Data.Length * 2L; soundN++; }
                        else if (e.Value is Engine.Texture2D { DecodingAgain: { IsCompletedSuccessfully: true } again })
                        { againB += again.Result.Length; againN++; }
                        else if (e.Value is Engine.Texture2D { HasPixelsInMemory: true } t)
                        {
                            var bytes = (long)t.Width * t.Height * 4;
                            kept += bytes; keptN++;
                            keptBy[name + "/" + t.Name] = bytes;
                        }
            }
            const double M = 1024.0 * 1024;
            return $"; decoded ahead, not taken: {aheadN} images {ahead / M:F0} MiB; textures keeping their CPU copy: {keptN} {kept / M:F0} MiB ("
                + string.Join(", ", keptBy.OrderByDescending(kv => kv.Value).Take(8).Select(kv => $"{kv.Key} {kv.Value / M:F0}")) + $"); decoded again ahead, not taken: {againN} {againB / M:F0} MiB; other assets decoded ahead, not taken: {otherN} ({otherSound / M:F0} MiB of sound); sounds loaded: {soundN} {soundB / M:F0} MiB; bundle entries in memory {entries / M:F0} MiB";
        }

        private Rect ScreenRect => new(0, 0, Host.World.ScreenWidth, Host.World.ScreenHeight);

        /// <summary>Quads the renderer writes without blending, whole or their opaque core.</summary>
        private int Opaque(DrawList list) =>
            list.ActivePasses.Sum(p => p.Quads.Count(q => Unblended(q, Clip(p.PixelRect, ScreenRect)) is not null));

        private readonly DrawQuad[] _quadParts = new DrawQuad[9];

        // the part of a quad the renderer writes without blending
        private DrawQuad? Unblended(in DrawQuad q, Rect view) =>
            q.OpaqueWithin(view, out var shown) ? shown : q.SplitAtSolid(view, _quadParts, RaylibRenderer.MinSolidArea) > 0 ? _quadParts[0] : null;

        /// <summary>
        /// Pixels asked of the rasterizer as whole screens, from the draw list: clears, quads and the present
        /// (or only those of the quads written without blending).
        /// </summary>
        private double Fill(DrawList list, bool opaqueOnly = false)
        {
            var passes = list.ActivePasses.ToList();
            var screen = (double)Host.World.ScreenWidth * Host.World.ScreenHeight;
            var skipsHidden = Host.RaylibRenderer.GetType().GetProperty("PassesDrawn") is not null;
            var first = skipsHidden ? Math.Max(0, passes.FindLastIndex(p => p.Clear == CameraClear.SolidColor && p.PixelRect.Width >= Host.World.ScreenWidth && p.PixelRect.Height >= Host.World.ScreenHeight)) : 0;
            double px = first == 0 && !skipsHidden ? screen : 0;
            foreach (var p in passes.Skip(first))
            {
                var view = Clip(p.PixelRect, new Rect(0, 0, Host.World.ScreenWidth, Host.World.ScreenHeight));
                // the clear reaches only what opaque quads leave of the view
                if (!opaqueOnly && p.Clear == CameraClear.SolidColor)
                {
                    var left = new List<(int x0, int y0, int x1, int y1)>();
                    DrawQuad.Uncovered(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(p.Quads), view, RaylibRenderer.MinSolidArea, left);
                    px += left.Sum(r => (double)(r.x1 - r.x0) * (r.y1 - r.y0));
                }
                // as the renderer draws them: cut to what their textures show
                foreach (var quad in p.Quads)
                    if (quad.Tight(out var q) && (opaqueOnly ? Unblended(q, view) : q) is { } drawn) px += OnScreen(drawn, q.Clip is { } c ? Clip(view, c) : view);
            }
            var direct = Optional(Host.RaylibRenderer, "DrewToWindow", v => (bool)v ? "y" : "") == "y";
            return px / screen + (direct || opaqueOnly ? 0 : 1);
        }

        private static double Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

        private static Rect Clip(Rect a, Rect b)
        {
            float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y), x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
            return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }

        /// <summary>
        /// The pixels of a quad inside a rectangle (the pass's view, or its clip): the rasterizer shades only
        /// those, so a background wider than the screen counts as the part that shows.
        /// </summary>
        private static double OnScreen(in DrawQuad q, Rect r)
        {
            var poly = new List<Vector2> { q.P0, q.P1, q.P2, q.P3 };
            poly = ClipEdge(poly, v => v.X - r.X, (a, b) => Lerp(a, b, (r.X - a.X) / (b.X - a.X)));
            poly = ClipEdge(poly, v => r.XMax - v.X, (a, b) => Lerp(a, b, (r.XMax - a.X) / (b.X - a.X)));
            poly = ClipEdge(poly, v => v.Y - r.Y, (a, b) => Lerp(a, b, (r.Y - a.Y) / (b.Y - a.Y)));
            poly = ClipEdge(poly, v => r.YMax - v.Y, (a, b) => Lerp(a, b, (r.YMax - a.Y) / (b.Y - a.Y)));
            double area = 0;
            for (var i = 0; i < poly.Count; i++) area += Cross(poly[i], poly[(i + 1) % poly.Count]);
            return Math.Abs(area) / 2;
        }

        private static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

        // one step of polygon clipping: keeps the side where inside(v) >= 0
        private static List<Vector2> ClipEdge(List<Vector2> poly, Func<Vector2, float> inside, Func<Vector2, Vector2, Vector2> cut)
        {
            var result = new List<Vector2>();
            for (var i = 0; i < poly.Count; i++)
            {
                Vector2 a = poly[i], b = poly[(i + 1) % poly.Count];
                bool ina = inside(a) >= 0, inb = inside(b) >= 0;
                if (ina) result.Add(a);
                if (ina != inb) result.Add(cut(a, b));
            }
            return result;
        }

        // figures the renderer reports in builds that have them (the benchmark also runs against older builds)
        private static string Optional(object o, string property, Func<object, string> format) =>
            o.GetType().GetProperty(property)?.GetValue(o) is { } v ? format(v) : "";

        public void Report()
        {
            Console.WriteLine($"window {GetScreenWidth()}x{GetScreenHeight()}, virtual screen {Host.World.ScreenWidth}x{Host.World.ScreenHeight}; "
                + "fragment counts: the driver's counters are not reachable through Raylib, fill is counted from the draw list");
            foreach (var l in _lines) Console.WriteLine(l);
        }
    }

    /// <summary>Where one frame's time went: the parts the game and the renderer measured, the collections in it, what it worked on.</summary>
    private sealed record FrameParts(Dictionary<string, double> Millis, List<string> Notes, int Gen0, int Gen1, int Gen2, double PausedMs)
    {
        public static readonly FrameParts None = new(new(), new(), 0, 0, 0, 0);
        private static (int g0, int g1, int g2, TimeSpan paused) s_last = Counts();

        private static (int, int, int, TimeSpan) Counts() => (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());

        /// <summary>What was measured since the last take.</summary>
        public static FrameParts Take()
        {
            var (millis, notes) = FrameCosts.Take();
            var now = Counts();
            var (g0, g1, g2, paused) = now;
            var parts = new FrameParts(millis, notes, g0 - s_last.g0, g1 - s_last.g1, g2 - s_last.g2, (paused - s_last.paused).TotalMilliseconds);
            s_last = now;
            return parts;
        }

        /// <summary>
        /// The parts of a frame of <paramref name="frameMs"/> (the request's call of <paramref name="requestMs"/> besides):
        /// the measured ones, largest first, the collections with their pause, the rest unmeasured, and the notes.
        /// </summary>
        public string Describe(double frameMs, double requestMs)
        {
            // the outermost parts add up (the switch and units built sit inside the routines, uploads inside the render)
            var outer = new[] { "starts", "routines", "draw list", "render", "present", "loading screen shown", "profile saved", "art asked ahead" };
            var unmeasured = frameMs + requestMs - outer.Sum(p => Millis.GetValueOrDefault(p));
            var collections = Gen0 + Gen1 + Gen2 == 0 ? "no collections" : $"collections gen0 {Gen0}, gen1 {Gen1}, gen2 {Gen2} pausing {PausedMs:F0} ms";
            var notes = Notes.Count == 0 ? "" : "; " + string.Join(", ", Notes.GroupBy(n => n).Select(g => g.Count() > 1 ? $"{g.Key} ×{g.Count()}" : g.Key).Take(12));
            return string.Join(", ", Millis.Where(kv => kv.Value >= 0.5).OrderByDescending(kv => kv.Value).Select(kv => $"{kv.Key} {kv.Value:F1}"))
                + $"; {collections}; update and the rest {unmeasured:F0} ms" + notes;
        }
    }

    /// <summary>Raw Raylib: one full-screen textured quad into a 1920×1080 render texture, then presented.</summary>
    private sealed class FloorTarget : IDisposable
    {
        private readonly RenderTexture2D _target = LoadRenderTexture(1920, 1080);
        private readonly Raylib_cs.Texture2D _picture;
        private readonly Stopwatch _sw = new();

        public FloorTarget()
        {
            var img = GenImageGradientLinear(1920, 1080, 45, new RColor(230, 60, 40, 255), new RColor(90, 170, 230, 255));
            _picture = LoadTextureFromImage(img);
            UnloadImage(img);
        }

        public double Frame()
        {
            _sw.Restart();
            BeginTextureMode(_target);
            DrawTexturePro(_picture, new Rectangle(0, 0, 1920, 1080), new Rectangle(0, 0, 1920, 1080), Vector2.Zero, 0, RColor.White);
            EndTextureMode();
            BeginDrawing();
            DrawTexturePro(_target.Texture, new Rectangle(0, 0, 1920, -1080), new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), Vector2.Zero, 0, RColor.White);
            EndDrawing();
            return _sw.Elapsed.TotalMilliseconds;
        }

        public void Dispose()
        {
            UnloadTexture(_picture);
            UnloadRenderTexture(_target);
        }
    }

    private static double Median(List<double> v)
    {
        var a = v.ToArray();
        Array.Sort(a);
        return a.Length == 0 ? double.NaN : a[a.Length / 2];
    }
}
