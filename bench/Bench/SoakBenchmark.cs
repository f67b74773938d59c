using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.RaylibBackend;
using Game.Core;
using Game.Services;
using Game.Scene;
using Game.Shell;
using static Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// The real game in its window for a long while: from the title's start, round after round of every scene
/// (by day, then by night) with drags and taps over it, then every mini-game played with drags and taps and
/// left by its back button. Every 30 s it prints the resident set, threads, the managed heap, the GPU copies, the
/// decoded pixels in native memory, the C library's heap and the kernel's split of the resident set, so a figure
/// that grows with each round shows. Run under a display larger than the virtual screen:
/// `soak [--minutes N] [--seed N] [--plays-only]` (30 minutes unless told; the last leaves out the scenes' round).
/// </summary>
public sealed class SoakBenchmark : IBenchmark
{
    public string Name => "soak";

    public void Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("no DISPLAY: run under Xvfb (e.g. Xvfb :131 -screen 0 2400x1400x24)");
            return;
        }
        double Arg(string name, double fallback)
        {
            var at = Array.IndexOf(args, name);
            return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
        }
        GameBoot.DefineIdentity();
        CodeWarmUp.Start(typeof(Engine.RaylibBackend.WindowedHost).Assembly); // as the game does, before the window
        using var host = new WindowedHost(new HostOptions(), GameBoot.WINDOW_TITLE);
        SetTargetFPS(60); // as the game runs
        var folder = Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName);
        Assets.Provider = AssetBundleStore.LoadFolder(folder, Application.PlatformFolderName);
        GameBoot.Install(host.World);
        if (!GameBoot.Start(host.World)) { Console.WriteLine("the boot scene did not load"); return; }
        var driver = new SceneObject("soak") { SurvivesSceneLoad = true }.AddComponent<Driver>();
        driver.Host = host;
        driver.Minutes = Arg("--minutes", 30);
        driver.Random = new Random((int)Arg("--seed", 7));
        driver.PlaysOnly = args.Contains("--plays-only");
        host.Run();
        driver.Report();
    }

    private sealed class Driver : Behaviour
    {
        public WindowedHost Host = null!;
        public double Minutes;
        public Random Random = null!;
        public bool PlaysOnly;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly ScriptedInput _input = new();
        private IEnumerator<bool>? _script;
        private double _nextSample;
        private readonly List<(double minute, double rss, int threads, double heap, double committed, double gpu, double pixels)> _samples = new();
        private int _rounds, _plays, _stuck;

        private static GUIModule? Gui => GameCore.Instance?.Modules?.GuiModule;
        private bool TimeUp => _clock.Elapsed.TotalMinutes >= Minutes;

        protected internal override void Update()
        {
            if (_clock.Elapsed.TotalSeconds >= _nextSample)
            {
                Sample();
                _nextSample += 30;
            }
            _script ??= Script().GetEnumerator();
            if (!_script.MoveNext() || !_script.Current)
            {
                Sample();
                Host.RequestQuit();
            }
        }

        private void Sample()
        {
            using var self = Process.GetCurrentProcess();
            const double M = 1024.0 * 1024;
            var gc = GC.GetGCMemoryInfo();
            var s = (_clock.Elapsed.TotalMinutes, self.WorkingSet64 / M, self.Threads.Count, GC.GetTotalMemory(false) / M, gc.TotalCommittedBytes / M,
                Host.RaylibRenderer.UploadedTextureBytes / M, NativePixels.LiveBytes / M);
            _samples.Add(s);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak {s.Item1,5:F1} min: RSS {s.Item2:F0} MiB, threads {s.Item3}, managed heap {s.Item4:F0} MiB live, {s.Item5:F0} committed, GPU textures {s.Item6:F0} MiB, decoded pixels {s.Item7:F0} MiB; scene {VunuInteractManager.Instance?.CurScene?.VunuSceneCfg.id}, rounds {_rounds}, plays {_plays} (load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}); {MemoryFigures.NativeHeap()}; {MemoryFigures.RssKinds()}"));
        }

        // the same moment of every visit and play, round after round: the end of its gestures
        private readonly Dictionary<string, List<(double rss, double anon, double gpu, double managed)>> _ends = new();

        private void EndOf(string what)
        {
            using var self = Process.GetCurrentProcess();
            const double M = 1024.0 * 1024;
            var anon = MemoryFigures.RssAnonMiB();
            var gpu = Host.RaylibRenderer.UploadedTextureBytes / M;
            var managed = GC.GetGCMemoryInfo().TotalCommittedBytes / M;
            if (!_ends.TryGetValue(what, out var list)) _ends[what] = list = new();
            list.Add((self.WorkingSet64 / M, anon, gpu, managed));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"end of {what}, round {_rounds}: RSS {self.WorkingSet64 / M:F0} MiB, anonymous {anon:F0}, GPU textures {gpu:F0}, managed {managed:F0} committed; {MemoryFigures.NativeHeap()}"));
        }

        private IEnumerable<bool> Script()
        {
            yield return true;
            UIInit? title = null;
            while ((title = Gui?.GetExistedPanel(UIPanelID.Init) as UIInit) is not { StartButtonEnabled: true })
            {
                if (_clock.Elapsed.TotalSeconds > 120) { Console.WriteLine("the title's start button never came"); yield break; }
                yield return true;
            }
            title.BtnStartHandle();
            foreach (var ok in WaitFor(() => Gui?.GetExistedPanel(UIPanelID.VunuInteract) is UIVunuInteract { IsSetUp: true } && VunuInteractManager.Instance.CurScene is not null))
                yield return ok;
            // the soak's fingers from here on, in virtual-screen pixels
            Host.World.Service<InputState>().Backend = _input;
            var scenes = new[] { 11, 17, 12, 13, 14, 15, 16 };
            var tasks = DataManager.Instance.p_task.Dict.Keys.OrderBy(k => k).ToArray();
            while (!TimeUp)
            {
                foreach (var night in PlaysOnly ? Array.Empty<bool>() : new[] { false, true })
                {
                    foreach (var id in scenes)
                    {
                        if (TimeUp) yield break;
                        // a tap on HQ's day/night switch among the gestures turns it over: each visit starts as its half says
                        if (DaytimeChangeIsDay() == night) ToggleDay();
                        foreach (var ok in Visit(id, night)) yield return ok;
                    }
                }
                foreach (var task in tasks)
                {
                    if (TimeUp) yield break;
                    foreach (var ok in Play(task)) yield return ok;
                }
                _rounds++;
            }
        }

        private static bool DaytimeChangeIsDay() => Game.Controllers.DaytimeChangeTrigger_CB.IsDay;

        private static void ToggleDay()
        {
            var bus = GameEventDispatcher.Instance;
            bus?.Raise(GameEvents.UPDATE_DAYTIME_STATE, DaytimeChangeIsDay() ? 0 : 1);
            bus?.Raise(GameEvents.UPDATE_DAYTIME_LIGHT_INTENSITY);
        }

        /// <summary>A scene through the loading screen, then half a minute of a child's drags and taps over it.</summary>
        private IEnumerable<bool> Visit(int id, bool night)
        {
            foreach (var ok in BackToTown()) yield return ok;
            if (VunuInteractManager.Instance.CurScene?.VunuSceneCfg.id != id)
            {
                if (!VunuCustomDecoratorBase.SwitchSceneDirectly(id)) Console.WriteLine($"switch to {id} refused");
                foreach (var ok in WaitFor(() => VunuInteractManager.Instance.CurScene?.VunuSceneCfg.id == id && !Loading())) yield return ok;
            }
            foreach (var ok in Gestures(seconds: 30, area: new Rect(80, 60, 1760, 820))) yield return ok;
            EndOf($"{id} {(night ? "night" : "day")}");
        }

        /// <summary>One task's mini-game: opened as its alert opens it, played for 40 s, left by its back button.</summary>
        private IEnumerable<bool> Play(int taskId)
        {
            foreach (var ok in BackToTown()) yield return ok;
            var task = new TaskData(taskId);
            if (!task.StartTask()) { Console.WriteLine($"task {taskId} did not start"); yield break; }
            var first = TaskManager.FirstPanelOf(task.TaskType);
            foreach (var ok in WaitFor(() => Gui?.GetExistedPanel(first) is not null && !Loading())) yield return ok;
            _plays++;
            foreach (var ok in Gestures(seconds: 40, area: new Rect(40, 40, 1840, 1000))) yield return ok;
            EndOf($"task {taskId}");
            // the back button of whatever stage is up
            var shown = Gui?.CurShowPanelID is { } cur ? Gui.GetExistedPanel(cur) : null;
            var back = shown?.SceneObject.Find("btn_back")?.GetComponent<UUIEventMultListener>();
            if (back?.OnClick is { } click) click(back.SceneObject);
            task.Dispose();
            foreach (var ok in BackToTown()) yield return ok;
        }

        private static bool Loading() => Gui?.StackPanelIDDict.ContainsKey(UIPanelID.Loading) == true;

        /// <summary>Until the in-scene interface is the panel on top again: popups and pages a gesture opened are closed.</summary>
        private IEnumerable<bool> BackToTown()
        {
            for (var frames = 0; Gui is { } gui && (gui.CurShowPanelID != UIPanelID.VunuInteract || Loading()); frames++)
            {
                if (frames > 60 * 60)
                {
                    _stuck++;
                    Console.WriteLine($"stuck on {gui.CurShowPanelID}");
                    yield break;
                }
                if (frames % 120 == 119 && !Loading() && gui.CurShowPanelID != UIPanelID.VunuInteract)
                    gui.ClosePanel(gui.CurShowPanelID, default);
                yield return true;
            }
        }

        private IEnumerable<bool> WaitFor(Func<bool> done)
        {
            for (var frames = 0; !done(); frames++)
            {
                if (frames > 60 * 60) { _stuck++; Console.WriteLine("a wait of a minute ran out"); yield break; }
                yield return true;
            }
        }

        /// <summary>Drags of half a second to a second between random points, and a tap now and then.</summary>
        private IEnumerable<bool> Gestures(double seconds, Rect area)
        {
            var end = _clock.Elapsed.TotalSeconds + seconds;
            Vector2 Point() => new(area.X + (float)Random.NextDouble() * area.Width, area.Y + (float)Random.NextDouble() * area.Height);
            while (_clock.Elapsed.TotalSeconds < end && !TimeUp)
            {
                var from = Point();
                var to = Random.Next(4) == 0 ? from : Point();
                var frames = from == to ? 2 : 30 + Random.Next(30);
                _input.Down(0, from);
                yield return true;
                for (var i = 1; i <= frames; i++)
                {
                    _input.Move(0, Vector2.Lerp(from, to, i / (float)frames));
                    yield return true;
                }
                _input.Up(0);
                for (var i = 0; i < 20; i++) yield return true;
            }
        }

        public void Report()
        {
            Console.WriteLine($"soak: {_rounds} whole rounds, {_plays} mini-games played, {_stuck} waits ran out");
            Console.WriteLine("| minute | RSS MiB | threads | managed live MiB | committed MiB | GPU MiB | decoded pixels MiB |");
            Console.WriteLine("|---|---|---|---|---|---|---|");
            foreach (var s in _samples.Where((_, i) => i % 2 == 0 || i == _samples.Count - 1))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {s.minute:F1} | {s.rss:F0} | {s.threads} | {s.heap:F0} | {s.committed:F0} | {s.gpu:F0} | {s.pixels:F0} |"));
            // RSS / anonymous memory / GPU copies / managed heap committed at the end of each visit and play, one
            // column a round, and how far its last round came from the round before
            var rounds = _ends.Values.Max(l => l.Count);
            Console.WriteLine("| at the end of | " + string.Join(" | ", Enumerable.Range(0, rounds).Select(r => $"round {r}: RSS / anon / GPU / managed MiB")) + " | last − the one before: RSS / managed |");
            Console.WriteLine("|---|" + string.Concat(Enumerable.Repeat("---|", rounds + 1)));
            foreach (var (what, list) in _ends)
            {
                var change = list.Count < 2 ? "" : FormattableString.Invariant($"{list[^1].rss - list[^2].rss:+0;-0;0} / {list[^1].managed - list[^2].managed:+0;-0;0}");
                Console.WriteLine($"| {what} | " + string.Join(" | ", list.Select(e => FormattableString.Invariant($"{e.rss:F0} / {e.anon:F0} / {e.gpu:F0} / {e.managed:F0}")))
                    + string.Concat(Enumerable.Repeat(" | ", rounds - list.Count)) + $" | {change} |");
            }
        }
    }
}
