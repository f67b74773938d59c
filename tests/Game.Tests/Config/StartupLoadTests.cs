/*
 * Runs the start-up load through AssetbundleModule and checks what it leaves behind: loaded
 * bundles, tables, the profile's start count, log lines and the named content fault. A test sets
 * up its static hooks, save files or content folder first, then calls StartAndWait, which steps
 * the host's frames until the module is loaded or has stopped on a fault. Tests of damaged content
 * build small zip bundles with Folder and WriteZip; the others use the streaming assets path
 * already in place. The constructor and Dispose bracket each test, since the log event, table
 * source, prompt hook and assets path are static and would carry over into the next one.
 */
using System.IO.Compression;
using Engine;
using Game;
using Game.Core;
using Game.Services;
using Game.Shell;
using Game.Tests.Core;

namespace Game.Tests.Config;

/// <summary>The start-up load of every bundle and table, on the built content and on small folders.</summary>
public sealed class StartupLoadTests : IDisposable
{
    private readonly MainFixture _main = new(withCore: false);
    private readonly List<(string Message, LogLevel Level)> _log = new();
    /// <summary>
    /// Kept in a field so that Dispose detaches the very delegate the constructor attached.
    /// </summary>
    private readonly Action<string, string, LogLevel> _handler;
    private string? _folder;

    public StartupLoadTests()
    {
        _handler = (m, _, l) => _log.Add((m, l));
        Log.MessageReceived += _handler;
        DataManager.Reset();
    }

    /// <summary>
    /// Puts the static hooks back before the fixture goes, and deletes the temporary folder last,
    /// once the assets path no longer points at it. The folder stays null in tests that built none.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceived -= _handler;
        DataManager.TableSource = null;
        AssetbundleModule.ShowRatingPrompt = RoutineUtils.ShowHighPraise;
        Application.StreamingAssetsPath = null!;
        DataManager.Reset();
        _main.Dispose();
        if (_folder is not null) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Missing player data counts as 0, so a start that stopped before the profile was loaded can
    /// be compared like any other.
    /// </summary>
    private static int Starts() => Game.Shell.PlayerManager.Instance.playerData?.enterGameTimes ?? 0;

    /// <summary>
    /// Starts the module and steps frames until it reports ready, or has stopped on a damaged file when
    /// <paramref name="fault"/>.
    /// </summary>
    private AssetbundleModule StartAndWait(bool fault = false)
    {
        var m = new AssetbundleModule();
        m.Start();
        // A fault ends the wait as well, so a stopped load is reported by the asserts below with
        // its ContentFault instead of running through the frame allowance.
        _main.Host.Until("the start-up load finished", () => m.ifAssetBundleLoaded || m.ContentFault is not null, StartUpWait.Frames);
        if (fault) Assert.NotNull(m.ContentFault);
        else Assert.True(m.ifAssetBundleLoaded, "start-up load did not finish: " + m.ContentFault);
        return m;
    }

    /// <summary>
    /// Watches the loaded flag alone, unlike StartAndWait, for a module the test built and started
    /// itself.
    /// </summary>
    private void Wait(AssetbundleModule m) => _main.Host.Until("the start-up load finished", () => m.ifAssetBundleLoaded, StartUpWait.Frames);

    [Fact]
    public void EveryBuiltBundleAndEveryTableIsLoadedAtStart()
    {
        var prompts = 0;
        // The counter replaces the real prompt, and must be in place before the load starts. A
        // first start has to leave it at 0.
        AssetbundleModule.ShowRatingPrompt = () => prompts++;
        var m = StartAndWait();
        Assert.True(m.ifStarted);
        Assert.Equal(1, Starts());
        Assert.Equal(0, prompts);
        Assert.NotEmpty(m.GameManifest!.GetAllAssetBundles());
        foreach (var name in m.GameManifest.GetAllAssetBundles())
            Assert.True(m.AssetBundleDict.TryGetValue(name, out var b) && b is not null, $"bundle {name} not loaded");
        var dm = DataManager.Loaded;
        Assert.NotNull(dm);
        Assert.Equal(10, dm!.p_constant.Dict.Count);
        Assert.DoesNotContain(_log, l => l.Message.StartsWith("table "));
        // the world's asset loads and the audio lookups read the same bundles and tables
        Assert.NotNull(Assets.Load<Sprite>("images/common", "hat_3"));
        // The two calls pass different asset names and must still get the same object, so the
        // result depends on the bundle and not on the name.
        Assert.Same(m.LoadSubAssetsFromBundle<Sprite>("images/common", "x"), m.LoadSubAssetsFromBundle<Sprite>("images/common", "zhu_wu1.png"));
        Assert.Equal("sound/common|click.wav", ConfigLookups.AudioPathOf(11005));
        Assert.NotNull(m.LoadAssetFromBundle<AudioClip>("sound/common", "click.wav"));
        Assert.Null(m.LoadAssetFromBundle<Sprite>("no/such", "x"));
    }

    [Fact]
    public void TheSaveWritesOfEndedRunsLeftHalfWayAreRemovedAtStartAndALiveRunsAreKept()
    {
        // Gives a process id whose process has already ended. The commands "true" and "sleep" must
        // exist on the machine running the test.
        using var ended = System.Diagnostics.Process.Start("true")!;
        Assert.True(ended.WaitForExit(120_000), "the short process did not end"); // a guard against a hang, not a timing
        using var live = System.Diagnostics.Process.Start("sleep", "600")!;
        try
        {
            // Builds a name of the shape save, process id, twelve hex digits, tmp; for id 4242
            // that is Player.dat.4242.0123456789ab.tmp. The id decides whether the file may be
            // removed.
            string Temp(string save, int pid) => Path.Combine(_main.DataDir, $"{save}.{pid}.0123456789ab.tmp");
            var gone = new[] { Temp("Player.dat", ended.Id), Temp("VunuSave.dat", ended.Id) };
            var kept = new[]
            {
                Temp("Player.dat", live.Id), Temp("VunuSave.dat", Environment.ProcessId),
                // not of the writes' shape
                Path.Combine(_main.DataDir, "Player.dat.tmp"), Path.Combine(_main.DataDir, $"Player.dat.{ended.Id}.tmp"),
                Path.Combine(_main.DataDir, $"notes.txt.{ended.Id}.0123456789ab.tmp"),
            };
            // The files must exist before the start, because the removal happens during it.
            foreach (var f in gone.Concat(kept)) File.WriteAllText(f, "{");
            StartAndWait();
            Assert.All(gone, f => Assert.False(File.Exists(f), f));
            Assert.All(kept, f => Assert.True(File.Exists(f), f));
        }
        finally { live.Kill(); }
    }

    [Fact]
    public void TheFirstScenesArtStartsDecodingAtStartAndASceneNamesOnlyItsOwnArt()
    {
        var m = StartAndWait();
        var hq = m.BundlesOfScene(11);
        Assert.Contains("units/hq", hq);
        Assert.Contains("images/vunuscene/hq", hq);
        Assert.DoesNotContain("images/vunuscene/dorm", hq);
        Assert.DoesNotContain("vunuscenedata/prefab", hq); // holds every scene
        Assert.Contains("images/vunuscene/aeroplane", m.BundlesOfScene(13)); // the training field shares the hangar's art
        Assert.Empty(m.BundlesOfScene(99));

        // Read before the sprite load below, so the count comes from the start-up load and not
        // from a request for the art. The dorm's 0 shows that bundles of other scenes are left
        // alone.
        Assert.True(m.AssetBundleDict["images/vunuscene/hq"]!.ImagesDecodingAhead > 0);
        Assert.Equal(0, m.AssetBundleDict["images/vunuscene/dorm"]!.ImagesDecodingAhead);
        Assert.NotNull(Assets.Load<Sprite>("images/vunuscene/hq", "bg_hq"));
    }

    [Fact]
    public void ATableSourceThatThrowsIsOneErrorLineAndStartUpGoesOn()
    {
        // Throws for every table asked for, yet one error line is expected, naming achievement:
        // the first failure ends the table loading while the rest of start-up carries on.
        DataManager.TableSource = _ => throw new IOException("disk gone");
        var m = StartAndWait();
        Assert.True(m.ifStarted);
        Assert.Equal(1, Starts());
        var tableErrors = _log.Where(l => l.Level >= LogLevel.Error && (l.Message.Contains("table") || l.Message.Contains("disk gone"))).ToList();
        Assert.Equal(new[] { "the table source failed at table achievement: disk gone; it and the tables after it stay empty" },
            tableErrors.Select(l => l.Message));
        Assert.NotNull(DataManager.Loaded);
    }

    /// <summary>
    /// With 0 earlier starts no save is written and the count becomes 1, without a prompt. With 1
    /// it becomes 2 and the prompt shows once. With 2 it becomes 3 and the prompt stays away.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void TheRatingPromptShowsOnTheSecondStartOnly(int startsBefore, int prompts)
    {
        var shown = 0;
        if (startsBefore > 0)
            PlayerSaveDataHandlerImpl.Instance.SaveToFile(new PlayerLocalData(new[]
            {
                new PlayerSaveData { LevelId = 1, Vatality = 5, SaveTime = "2026-06-01 10:00:00", dayTime = 1, FileVersion = 1, enterGameTimes = startsBefore },
            }), null);
        AssetbundleModule.ShowRatingPrompt = () => shown++;
        StartAndWait();
        Assert.Equal(startsBefore + 1, Starts());
        // the count is saved at once
        Assert.Equal(startsBefore + 1, PlayerSaveDataHandlerImpl.Instance.LoadDataFromFile(null)!.Datas[0].enterGameTimes);
        Assert.Equal(prompts, shown);
    }

    /// <summary>
    /// Writes a content folder and makes it the assets path, so call it before starting a module.
    /// Every bundle is listed in the manifest, but one with Present false gets no zip, which is how
    /// a missing file is staged. Each written bundle holds a single asset, x.bytes, with the one
    /// byte 7. Call it once per test, as Dispose deletes just the last folder.
    /// </summary>
    private void Folder(params (string Name, string[] Deps, bool Present)[] bundles)
    {
        _folder = Directory.CreateTempSubdirectory("sa").FullName;
        var platform = Path.Combine(_folder, Application.PlatformFolderName);
        Directory.CreateDirectory(platform);
        var manifest = new AssetBundleManifest(bundles.Select(b => (b.Name, (IReadOnlyList<string>)b.Deps)));
        // The manifest is itself a bundle, named after the platform folder it lies in.
        WriteZip(Path.Combine(platform, Application.PlatformFolderName), Application.PlatformFolderName, AssetBundleManifest.AssetName, manifest.ToJson());
        foreach (var b in bundles.Where(b => b.Present))
            WriteZip(Path.Combine(platform, b.Name), b.Name, "x.bytes", new byte[] { 7 });
        Application.StreamingAssetsPath = _folder;
    }

    private static void WriteZip(string path, string bundle, string asset, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        // The entry stream is declared after the archive, so it is disposed first, and the archive
        // is then completed with the entry closed.
        using var s = zip.CreateEntry(AssetBundle.ResourceRoot + bundle + "/" + asset).Open();
        s.Write(bytes);
    }

    [Fact]
    public void DependenciesAreIssuedFirstAndASharedOneOnce()
    {
        // Bundle a needs b and c, and both need d. Going down each dependency before its parent
        // gives d, b, then c without a second d, then a.
        Folder(("a", new[] { "b", "c" }, true), ("b", new[] { "d" }, true), ("c", new[] { "d" }, true), ("d", Array.Empty<string>(), true));
        var m = StartAndWait(fault: true); // no tables in this folder
        var issued = _log.Where(l => l.Message.StartsWith("load bundle ")).Select(l => Path.GetFileName(l.Message)).ToList();
        Assert.Equal(new[] { "d", "b", "c", "a" }, issued);
        Assert.Equal(4, m.AssetBundleDict.Values.Count(b => b is not null));
    }

    [Fact]
    public void AMissingBundleIsNamedAndStartUpStopsOnTheMessageScreen()
    {
        Folder(("here", Array.Empty<string>(), true), ("gone", Array.Empty<string>(), false));
        var m = StartAndWait(fault: true);
        Assert.Equal(Path.Combine(Application.PlatformFolderName, "gone"), m.ContentFault);
        // The message is looked for after one more frame, since the wait ends as soon as
        // ContentFault is set.
        _main.Host.Step();
        Assert.Equal(m.ContentFault, DrawnMessage.Find(_main.Host)?.File);
        Assert.False(m.ifAssetBundleLoaded);
        Assert.Equal(0, Starts()); // the profile is not touched
        Assert.Null(m.AssetBundleDict["gone"]);
        Assert.NotNull(m.LoadAssetFromBundle<TextAsset>("here", "x.bytes"));
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Message.Contains("bundle 'gone'"));
        // no tables in this folder: each is reported once and stays empty
        Assert.Equal(35, _log.Count(l => l.Message.StartsWith("table ") && l.Message.Contains("the asset is missing")));
        Assert.Null(DataManager.Instance.GetConstantItemByID(1001));
    }

    [Fact]
    public void AsynchronousLoadsCallBackOncePerRequestAndAtOnceForAMissingBundle()
    {
        Folder(("here", Array.Empty<string>(), true));
        var m = StartAndWait(fault: true); // no tables in this folder
        var got = new List<string>();
        // Both requests for the same asset share one pending entry but keep their own callbacks,
        // which run in request order during the next two frames. The request for "gone" calls back
        // with null before any frame is stepped, so its line comes first.
        m.LoadAssetFromBundleAsync<TextAsset>("here", "x.bytes", a => got.Add("first " + ((TextAsset?)a)?.Bytes[0]));
        m.LoadAssetFromBundleAsync<TextAsset>("here", "x.bytes", a => got.Add("second " + ((TextAsset?)a)?.Bytes[0]));
        m.LoadAssetFromBundleAsync<TextAsset>("gone", "x.bytes", a => got.Add("missing " + (a is null)));
        Assert.Equal(new[] { "missing True" }, got);
        Assert.Single(m.AssetbundleReqList);
        _main.Host.Step(2);
        Assert.Equal(new[] { "missing True", "first 7", "second 7" }, got);
        Assert.Empty(m.AssetbundleReqList);
    }

    [Fact]
    public void LoadsGoToTheEarlierProviderUntilTheBundlesAreIn()
    {
        var earlier = AssetBundleStore.LoadFolder(Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName), Application.PlatformFolderName);
        // Must be set before the module is constructed: the constructor makes the module the
        // provider, and it passes loads on to the one it found there.
        Assets.Provider = earlier;
        var m = new AssetbundleModule();
        Assert.Same(m, Assets.Provider);
        var before = Assets.Load<Sprite>("images/common", "hat_1"); // answered by the earlier store
        Assert.NotNull(before);
        m.Start();
        Wait(m);
        // the module takes the bundles the earlier store read, so the sprite is the same object
        Assert.Same(before, Assets.Load<Sprite>("images/common", "hat_1"));
        Assert.Same(before, m.LoadAssetFromBundle<Sprite>("images/common", "hat_1"));
        Assert.Same(earlier.Get("binconfigdata"), m.AssetBundleDict["binconfigdata"]);
    }

    [Fact]
    public void WithAnEmptyManifestTheFirstMissingTableIsNamedOnce()
    {
        // No arguments still writes a manifest, one that lists no bundles, so the load gets past
        // it and stops at the first table.
        Folder();
        var m = StartAndWait(fault: true);
        // Extra frames after the stop, to show that the fault is not logged again.
        _main.Host.Step(5);
        Assert.Empty(m.AssetBundleDict);
        Assert.Equal("binconfigdata/achievement.bytes", m.ContentFault);
        Assert.Single(_log, l => l.Message.Contains("damaged or missing"));
        Assert.Equal(0, Starts());
    }

    [Fact]
    public void WithNoManifestTheManifestIsNamed()
    {
        // Folder is not used here because it would write a manifest; this directory stays empty.
        _folder = Directory.CreateTempSubdirectory("sa").FullName;
        Application.StreamingAssetsPath = _folder;
        var m = StartAndWait(fault: true);
        Assert.Empty(m.AssetBundleDict);
        Assert.Contains(_log, l => l.Message.Contains("manifest") && l.Message.Contains("missing"));
        Assert.Equal(Path.Combine(Application.PlatformFolderName, Application.PlatformFolderName), m.ContentFault);
    }
}
