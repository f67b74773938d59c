using System.IO.Compression;
using Engine;
using Game;
using Game.Core;
using Game.Scene;
using Game.Services;
using Game.Shell;

namespace Game.Tests.Core;

/// <summary>
/// Start-up over the game's own files when they are damaged or missing, or when the manifest is huge: a copy of
/// the built platform folder made of links to the built files, with the one file a case changes made real.
/// </summary>
public sealed class ContentFaultTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("fs-content").FullName;
    private string Platform => Path.Combine(_root, Application.PlatformFolderName);

    public ContentFaultTests()
    {
        var built = Path.Combine(Application.StreamingAssetsPath, Application.PlatformFolderName);
        foreach (var dir in Directory.GetDirectories(built, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(Platform, Path.GetRelativePath(built, dir)));
        foreach (var file in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
            File.CreateSymbolicLink(Path.Combine(Platform, Path.GetRelativePath(built, file)), file);
    }

    public void Dispose()
    {
        MonoHandle.ShowTitleAtStart = true;
        Directory.Delete(_root, true);
    }

    private static readonly byte[] Junk = "not a bundle"u8.ToArray();

    /// <summary>Boots to "Main" and steps until the bundles and tables are taken in (or found wanting).</summary>
    private static void BootToMain(BootFixture boot)
    {
        var host = boot.Host;
        GameBoot.Start(host.World);
        host.Step();
        boot.Store.WaitUntilLoaded(); // read in the background from the end of the first frame
        Assert.True(host.StepUntil(() => host.World.ActiveSceneName == "Main", 60 * 20));
        host.Step();
        var module = GameCore.Instance!.Modules!.AssetbundleModule!;
        Assert.True(host.StepUntil(() => module.ifAssetBundleLoaded || DrawnMessage.Find(host) is not null, StartUpWait.Frames));
    }

    // a checksum that did not match named only the bundle, never its entry
    [Theory]
    [InlineData("table", "binconfigdata/vunuScene.bytes")]
    [InlineData("missing bundle", "Linux/sound/voice")]
    [InlineData("damaged bundle", "Linux/ui/uicarwash")]
    [InlineData("manifest", "Linux/Linux")]
    [InlineData("picture bytes", "Linux/images/vunuscene/hq")]
    [InlineData("table checksum", "Linux/binconfigdata")]
    public void ADamagedOrMissingFileShowsTheMessageScreenNamingItAndTheGameWaitsThere(string damage, string file)
    {
        string? entry = null; // the entry damaged, where the damage is one entry's
        switch (damage)
        {
            case "table": DamageEntry(Path.Combine(Platform, DataManager.ConfigBundle), "vunuScene.bytes"); break;
            case "missing bundle": File.Delete(Path.Combine(Platform, "sound", "voice")); break;
            case "damaged bundle": Replace(Path.Combine(Platform, "ui", "uicarwash"), Junk); break;
            case "manifest": Replace(Path.Combine(Platform, Application.PlatformFolderName), Junk); break;
            case "picture bytes": entry = DamageInPlace(Path.Combine(Platform, "images", "vunuscene", "hq"), ".png", data: true); break;
            case "table checksum": entry = DamageInPlace(Path.Combine(Platform, DataManager.ConfigBundle), "vunuScene.bytes", data: false); break;
        }
        using var boot = new BootFixture(streamingAssets: _root, openLazily: true);
        BootToMain(boot);
        var screen = DrawnMessage.Find(boot.Host);
        Assert.NotNull(screen);
        Assert.Equal(file, screen.File);
        Assert.Equal(entry is null ? "" : entry + " is damaged", screen.What);
        Assert.Contains(entry is null ? file : file + "\n" + entry, screen.Message);
        Assert.Contains("reinstall", screen.Message);
        // the start button never starts: the game stays on the message
        boot.Host.Step(120);
        var module = GameCore.Instance!.Modules!.AssetbundleModule!;
        Assert.False(module.ifAssetBundleLoaded);
        Assert.False(module.ifPlayerDataLoaded);
        Assert.Same(screen, DrawnMessage.Find(boot.Host));
    }

    // each read as empty: the HQ clock stood at the world's origin, the mountain fire's task never started
    [Theory]
    [InlineData("vunuUnit", "1.25;1.4", "row 11008, unitPos: \"a;b|1;2\" cannot be used")]
    [InlineData("mountainFire", "-710;-530|-440;-180", "row 1, fireValidateAreas: \"a;b|1;2\" cannot be used")]
    public void AMalformedVectorCellShowsTheMessageScreenNamingItsTableRowAndColumn(string table, string cell, string what)
    {
        Rewrite(DataManager.ConfigBundle, (a, bytes) => a == table + ".bytes" ? WithCell(bytes, cell, "a;b|1;2") : bytes);
        using var boot = new BootFixture(streamingAssets: _root, openLazily: true);
        BootToMain(boot);
        var screen = DrawnMessage.Find(boot.Host);
        Assert.NotNull(screen);
        Assert.Equal(DataManager.FileOf(table), screen.File);
        Assert.Equal(what, screen.What);
        boot.Host.Step(120);
        Assert.False(GameCore.Instance!.Modules!.AssetbundleModule!.ifAssetBundleLoaded);
        Assert.Same(screen, DrawnMessage.Find(boot.Host));
    }

    // the tables damaged left the window's own font, then English, in the Chinese game too
    [Theory]
    [InlineData(SystemLanguage.English, "ui", "en", "Fredoka-Medium")]
    [InlineData(SystemLanguage.ChineseSimplified, "ui", "cn", "NotoSansSC-Regular")]
    [InlineData(SystemLanguage.English, "tables", "en", "Fredoka-Medium")]
    [InlineData(SystemLanguage.ChineseSimplified, "tables", "cn", "NotoSansSC-Regular")]
    [InlineData(SystemLanguage.ChineseSimplified, "fonts", "en", null)]
    public void TheMessageIsInTheRunsLanguageWhenTheTextsCanBeReadAndInTheGamesFontWhenTheFontsCan(
        SystemLanguage language, string damaged, string key, string? font)
    {
        var file = damaged switch { "ui" => "ui/uicarwash", "tables" => DataManager.ConfigBundle, _ => "fonts" };
        Replace(Path.Combine(Platform, file), Junk);
        using var boot = new BootFixture(streamingAssets: _root, openLazily: true);
        Application.SystemLanguageOverride = language;
        BootToMain(boot);
        var screen = DrawnMessage.Find(boot.Host);
        Assert.NotNull(screen);
        Assert.Equal(key, screen.LanguageKey);
        Assert.Contains("Linux/" + file, screen.Message);
        Assert.Contains(key == "cn" ? "请重新安装游戏" : "Please reinstall the game", screen.Message);
        Assert.Equal(font, screen.Font?.Name);
        // drawn by the window only when no font of the game could be read
        Assert.Equal(font is null, ScreenNotice.Text is not null);
        if (font is not null) Assert.Same(screen.Font, screen.SceneObject.GetComponentInChildren<Text>()!.Font);
    }

    // each left a plain sky with no message, and the title's start reached the interface with no scene
    [Theory]
    [InlineData("root template", "Linux/vunuscenedata/prefab", "no VunuRoot.prefab")]
    [InlineData("unit template", "Linux/units/hq", "no bookshelf.prefab (row 11002 of vunuAsset)")]
    [InlineData("scene template value", "binconfigdata/vunuScene.bytes", "row 11, sceneTemplate")]
    [InlineData("scene type value", "binconfigdata/vunuScene.bytes", "row 11, sceneType: \"977\"")]
    public void AMissingTemplateOrAnUnusableTableValueShowsTheMessageScreenNamingItNeverAnEmptyScene(string damage, string file, string what)
    {
        if (damage == "root template") WithoutEntry("vunuscenedata/prefab", "VunuRoot.prefab");
        if (damage == "unit template") WithoutEntry("units/hq", "bookshelf.prefab");
        using var boot = new BootFixture(streamingAssets: _root, openLazily: true);
        BootToMain(boot);
        Assert.True(DrawnMessage.NoneInScene(boot.Host)); // every file reads
        var hq = DataManager.Instance.p_vunuScene.Dict[11];
        if (damage == "scene template value") hq.sceneTemplate = "\u0001garbled";
        if (damage == "scene type value") hq.sceneType = 977;

        // as the in-scene interface does when the title's start reaches it
        var m = VunuInteractManager.Instance;
        try
        {
            m.Init();
            m.LoadScene(11);
        }
        catch (InvalidOperationException) { } // the root template's fault ends the set-up
        boot.Host.Step();

        var screen = DrawnMessage.Find(boot.Host);
        Assert.NotNull(screen);
        Assert.Equal(file, screen.File);
        Assert.Contains(what, screen.What);
        Assert.Contains(file + "\n" + what, screen.Message);
    }

    // the interface's template left the title's start looping back, the car wash's left a dead alert, a font left the
    // interface without its texts, a picture left a white square, a sound played nothing: none said a word
    [Theory]
    [InlineData("ui/uivunuinteract", "UIVunuInteract.prefab", "start", "missing")]
    [InlineData("ui/uicarwash", "UICarWash.prefab", "task", "missing")]
    [InlineData("ui/uicarwash", "UICarWash.prefab", "task", "junk")]
    [InlineData("fonts", "Fredoka-Medium.ttf", "start", "missing")]
    [InlineData("images/common", "Ran_ban_3.png", "start", "missing")]
    [InlineData("sound/common", "bgm_title.wav", "title", "missing")]
    [InlineData("images/vunuscene/hq", "props.png", "start", "missing")] // named by its file, not by the first of its sprites asked for
    public void AnEntryTheGameNeedsMissingFromABundleThatLoadsShowsTheMessageScreenNamingBoth(string bundle, string entry, string reach, string damage)
    {
        if (damage == "missing") WithoutEntry(bundle, entry);
        else Rewrite(bundle, (a, bytes) => a == entry ? Junk : bytes);
        using var boot = new BootFixture(streamingAssets: _root, openLazily: true);
        BootToMain(boot);
        var host = boot.Host;
        var gui = GameCore.Instance!.Modules!.GuiModule!;
        if (reach == "task")
        {
            Assert.True(DrawnMessage.NoneInScene(host));
            Assert.False(new TaskData(1).StartTask()); // the car wash's
        }
        if (reach == "start" && DrawnMessage.Find(host) is null)
        {
            host.Until("the title's start button is ready", () => DrawnMessage.Find(host) is not null
                || gui.GetExistedPanel(UIPanelID.Init) is UIInit { ifStartBtnInteracted: true, StartButtonEnabled: true }, 60 * 20);
            if (DrawnMessage.Find(host) is null && gui.GetExistedPanel(UIPanelID.Init) is { } title)
            {
                var button = title.SceneObject.Find("main/bc/start/btn_start")!;
                host.Tap(((RectTransform)button.Transform).ScreenRect(gui.UICamera).Center);
            }
        }
        host.Until("the message screen is drawn", () => DrawnMessage.Find(host) is not null, 60 * 30);
        var screen = DrawnMessage.Find(host)!;
        Assert.Equal("Linux/" + bundle, screen.File);
        var what = damage == "missing" ? "no " + entry : entry + " cannot be read";
        Assert.Equal(what, screen.What);
        Assert.Contains("Linux/" + bundle + "\n" + what, screen.Message);
        // past the loading screen's time-out the game still waits on it
        host.Step(60 * 20);
        Assert.Same(screen, DrawnMessage.Find(host));
    }

    // each left a black window: the message was set but never drawn once the logo's scene went; then it was drawn in
    // English on a Chinese system (the texts are not read yet), and a checksum that did not match named no entry
    [Theory]
    [InlineData("Main.scene missing", "no Main.scene", "en")]
    [InlineData("Main.scene missing", "no Main.scene", "cn")]
    [InlineData("Start.scene missing", "no Start.scene", "cn")]
    [InlineData("Main.scene not JSON", "Main.scene cannot be read", "cn")]
    [InlineData("Main.scene cut short", "Main.scene cannot be read", "en")]
    [InlineData("Main.scene checksum", "Main.scene is damaged", "en")]
    [InlineData("Main.scene checksum", "Main.scene is damaged", "cn")]
    [InlineData("folder", "", "cn")]
    [InlineData("fifo", "", "en")]
    public void ADamagedScenesBundleShowsTheMessageInTheRunsLanguageDrawnOverEverythingAndItStaysDrawn(string damage, string what, string key)
    {
        var scenes = Path.Combine(Platform, GameBoot.SCENES_BUNDLE);
        switch (damage)
        {
            case "Main.scene missing": WithoutEntry(GameBoot.SCENES_BUNDLE, "Main.scene"); break;
            case "Start.scene missing": WithoutEntry(GameBoot.SCENES_BUNDLE, "Start.scene"); break;
            case "Main.scene not JSON": Rewrite(GameBoot.SCENES_BUNDLE, (a, bytes) => a == "Main.scene" ? Junk : bytes); break;
            case "Main.scene cut short": Rewrite(GameBoot.SCENES_BUNDLE, (a, bytes) => a == "Main.scene" ? bytes[..(bytes.Length / 2)] : bytes); break;
            case "Main.scene checksum": DamageInPlace(scenes, "Main.scene", data: false); break;
            default:
                File.Delete(scenes);
                Fixtures.NonRegularFiles.Make(damage, scenes);
                break;
        }
        using var boot = new BootFixture(streamingAssets: _root, openLazily: true);
        Application.SystemLanguageOverride = key == "cn" ? SystemLanguage.ChineseSimplified : SystemLanguage.English;
        var host = boot.Host;
        var started = GameBoot.Start(host.World);
        host.Step();
        boot.Store.WaitUntilLoaded();
        // the logo asks for "Main" once it has played; a boot scene that could not be built asks for nothing
        if (started) host.Until("\"Main\" is asked for", () => host.World.ActiveSceneName == "Main", 60 * 20);
        host.Step(60 * 3);
        var screen = DrawnMessage.Find(host);
        Assert.NotNull(screen);
        Assert.Equal("Linux/" + GameBoot.SCENES_BUNDLE, screen.File);
        Assert.Equal(what, screen.What);
        Assert.Contains("Linux/" + GameBoot.SCENES_BUNDLE, screen.Message);
        Assert.Equal(key, screen.LanguageKey);
        Assert.Contains(key == "cn" ? "请重新安装游戏" : "Please reinstall the game", screen.Message);
        Assert.Equal(key == "cn" ? "NotoSansSC-Regular" : "Fredoka-Medium", screen.Font?.Name);
        host.Step(60 * 10);
        Assert.Same(screen, DrawnMessage.Find(host));
    }

    // The bundle rewritten without one entry, every other entry as built.
    private void WithoutEntry(string name, string asset)
    {
        Assert.True(AssetBundle.LoadFromFile(name, Path.Combine(Platform, name)).Contains(asset));
        Rewrite(name, (a, bytes) => a == asset ? null : bytes);
    }

    // The bundle rewritten with each entry's bytes as the change gives them (none drops the entry).
    private void Rewrite(string name, Func<string, byte[], byte[]?> change)
    {
        var bundlePath = Path.Combine(Platform, name);
        var built = AssetBundle.LoadFromFile(name, bundlePath);
        // read before the file goes: pictures, sounds and fonts are read from it
        var kept = built.AssetNames.Select(a => (a, Bytes: change(a, built.GetBytes(a)!))).Where(e => e.Bytes is not null).ToList();
        File.Delete(bundlePath);
        using var fs = File.Create(bundlePath);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (a, bytes) in kept)
        {
            using var s = zip.CreateEntry(AssetBundle.ResourceRoot + name + "/" + a).Open();
            s.Write(bytes);
        }
    }

    // A table's bytes with one short string cell's value (its length byte and text) replaced.
    private static byte[] WithCell(byte[] table, string was, string now)
    {
        byte[] Cell(string text) => [(byte)text.Length, .. System.Text.Encoding.UTF8.GetBytes(text)];
        var old = Cell(was);
        var at = table.AsSpan().IndexOf(old);
        Assert.True(at >= 0 && table.AsSpan(at + 1).IndexOf(old) < 0, $"\"{was}\" is not one cell of the table");
        return [.. table[..at], .. Cell(now), .. table[(at + old.Length)..]];
    }

    // The bundle rewritten with one entry's bytes made junk, every other entry as built.
    private static void DamageEntry(string bundlePath, string asset)
    {
        var name = Path.GetFileName(bundlePath);
        var built = AssetBundle.LoadFromFile(name, bundlePath);
        File.Delete(bundlePath);
        using var fs = File.Create(bundlePath);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var a in built.AssetNames)
        {
            using var s = zip.CreateEntry(AssetBundle.ResourceRoot + name + "/" + a).Open();
            s.Write(a == asset ? Junk : built.GetBytes(a));
        }
    }

    // The bundle as built with one entry's stored bytes flipped, or its recorded checksum changed: the first stored
    // entry whose name ends so. Gives the entry's name within the bundle.
    private static string DamageInPlace(string bundlePath, string nameEnd, bool data)
    {
        var bytes = File.ReadAllBytes(bundlePath);
        string entry;
        using (var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read))
            entry = zip.Entries.First(e => e.FullName.EndsWith(nameEnd, StringComparison.Ordinal) && e.Length > 100
                                           && (!data || e.CompressedLength == e.Length)).FullName;
        Fixtures.DamagedZip.Damage(bytes, entry, data);
        Replace(bundlePath, bytes);
        return entry[(entry.LastIndexOf('/') + 1)..];
    }

    private static void Replace(string path, byte[] bytes)
    {
        File.Delete(path);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void SoundFilesStartWithoutAMessage()
    {
        using var boot = new BootFixture(streamingAssets: _root, openLazily: true);
        BootToMain(boot);
        Assert.True(DrawnMessage.NoneInScene(boot.Host));
        Assert.Null(ScreenNotice.Text);
    }

    // a pipe held start-up and a link to /dev/zero left the start button dead
    [Theory]
    [InlineData("fifo")]
    [InlineData("zero-link")]
    public void AProfileThatIsNoRegularFileStillLetsTheGameStartWithANewProfile(string kind)
    {
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        Fixtures.NonRegularFiles.Make(kind, Path.Combine(data, "Player.dat"));
        using var boot = new BootFixture(dataDir: data, openLazily: true);
        BootToMain(boot);
        var module = GameCore.Instance!.Modules!.AssetbundleModule!;
        Assert.True(module.ifAssetBundleLoaded);
        Assert.True(module.ifPlayerDataLoaded);
        Assert.Equal(1, Game.Shell.PlayerManager.Instance.playerData!.enterGameTimes);
        Assert.Throws<RefusedFileException>(() => RegularFile.Exists(Path.Combine(data, "Player.dat")));
    }

    [Fact]
    public void ASceneIdTheGameDoesNotHaveEndsTheRunNamingIt()
    {
        using var boot = new BootFixture();
        var opener = new SceneAtStart(987654);
        opener.Attach(boot.Host.World);
        GameBoot.Start(boot.Host.World);
        Assert.True(boot.Host.StepUntil(() => Application.QuitRequested, 60 * 20));
        Assert.Contains("987654", opener.Error);
        Assert.Null(VunuInteractManager.Instance.CurScene);
    }

    [Fact]
    public void AManifestOfVeryManyBundlesIsReadOnlyAfterTheFirstFrame()
    {
        var manifestPath = Path.Combine(Platform, Application.PlatformFolderName);
        var real = AssetBundleStore.ReadManifest(Platform, Application.PlatformFolderName)!;
        var names = real.GetAllAssetBundles().Select(n => (n, (IReadOnlyList<string>)real.GetDirectDependencies(n)))
            .Concat(Enumerable.Range(0, 20_000).Select(i => ("extra/b" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), (IReadOnlyList<string>)Array.Empty<string>())));
        File.Delete(manifestPath);
        using (var fs = File.Create(manifestPath))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        using (var s = zip.CreateEntry(AssetBundle.ResourceRoot + Application.PlatformFolderName + "/" + AssetBundleManifest.AssetName).Open())
            s.Write(new AssetBundleManifest(names).ToJson());

        using var boot = new BootFixture(streamingAssets: _root, openLazily: true);
        var store = boot.Store;
        // the logo is built from the few bundles it shows; the manifest waits for the first frame
        Assert.True(GameBoot.Start(boot.Host.World));
        Assert.False(store.ManifestRead);
        Assert.Empty(store.LoadOrder);
        Assert.Equal(0, boot.Host.World.FrameCount);
        boot.Host.Step();
        Assert.Equal(1, boot.Host.World.FrameCount);
        Assert.Equal("Start", boot.Host.World.ActiveSceneName);
        var logWas = Log.Enabled;
        Log.Enabled = false; // twenty thousand missing files
        try { store.WaitUntilLoaded(); }
        finally { Log.Enabled = logWas; }
        Assert.Equal(real.GetAllAssetBundles().Length + 20_000, store.LoadOrder.Count);
    }
}
