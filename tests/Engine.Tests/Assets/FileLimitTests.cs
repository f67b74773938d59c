/*
 * Checks the limits on what is read from disk: RegularFile opens regular files up to a given size,
 * and a BundleBudget caps the decompressed bytes of several bundles together. Each test has a
 * temporary folder of its own, made when xunit constructs the class for that test and removed by
 * Dispose. The store tests write a Linux manifest archive with WriteManifest, put bundle files
 * beside it and open the folder, while Zip and LoggedBy come from AssetBundleTests.
 */
using System.IO.Compression;
using Engine;
using static Engine.Tests.Bundles.AssetBundleTests;

namespace Engine.Tests.Bundles;

/// <summary>Files the game reads: only regular files, within a size limit, and one decompressed budget for all bundles.</summary>
public class FileLimitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fs-files").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string At(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// Asking whether such a path exists throws just as reading it does, so a refused file is told
    /// apart from a missing one, for which Exists returns false.
    /// </summary>
    [Theory]
    [InlineData("zero-link")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void OnlyARegularFileIsOpened(string kind)
    {
        var path = At("special");
        Fixtures.NonRegularFiles.Make(kind, path);
        Assert.Throws<RefusedFileException>(() => RegularFile.ReadAllBytes(path, 1 << 20));
        Assert.Throws<RefusedFileException>(() => RegularFile.Exists(path));
    }

    /// <summary>
    /// The limit is inclusive: the three-byte file reads at a limit of 3 and is refused at 2. Kind
    /// and size are judged on the link's target, not on the link.
    /// </summary>
    [Fact]
    public void ALinkToARegularFileReadsAndAFileOverTheLimitIsRefused()
    {
        File.WriteAllBytes(At("real"), new byte[] { 1, 2, 3 });
        File.CreateSymbolicLink(At("link"), At("real"));
        Assert.Equal(new byte[] { 1, 2, 3 }, RegularFile.ReadAllBytes(At("link"), 3));
        Assert.Contains("larger than 2", Assert.Throws<RefusedFileException>(() => RegularFile.ReadAllBytes(At("link"), 2)).Message);
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(At("missing"), 3));
        Assert.False(RegularFile.Exists(At("missing")));
    }

    /// <summary>
    /// Lists the bundles without dependencies and does not create their files, so a test can decide
    /// what stands at each path.
    /// </summary>
    private void WriteManifest(params string[] bundles)
    {
        var manifest = new AssetBundleManifest(bundles.Select(b => (b, (IReadOnlyList<string>)Array.Empty<string>())));
        File.WriteAllBytes(At("Linux"), Zip("Linux", (AssetBundleManifest.AssetName, manifest.ToJson())));
    }

    [Theory]
    [InlineData("zero-link")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void ABundleThatIsNotARegularFileIsRefusedWithOneLineAndTheRestLoad(string kind)
    {
        WriteManifest("bad", "fine");
        File.WriteAllBytes(At("fine"), Zip("fine", ("a.bytes", new byte[] { 1 })));
        Fixtures.NonRegularFiles.Make(kind, At("bad"));
        AssetBundleStore store = null!;
        var logged = LoggedBy(() => store = AssetBundleStore.LoadFolder(_dir, "Linux"));
        Assert.Null(store.Get("bad"));
        Assert.NotNull(store.Get("fine"));
        Assert.Contains("refused", Assert.Single(logged, l => l.Contains("'bad'")));
    }

    [Fact]
    public void BundlesTogetherStayWithinOneDecompressedBudget()
    {
        // ten small files of 2 MB of zeros each, declared in their archives, against a 10 MB budget
        var names = Enumerable.Range(0, 10).Select(i => "b" + i).ToArray();
        WriteManifest(names);
        var zeros = new byte[2 << 20];
        foreach (var name in names)
        {
            using var fs = File.Create(At(name));
            using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
            using var s = zip.CreateEntry(AssetBundle.ResourceRoot + name + "/z.bytes", CompressionLevel.Fastest).Open();
            s.Write(zeros);
        }
        // Less than 64 KiB each on disk, so the budget can only run out by counting decompressed
        // bytes.
        Assert.All(names, n => Assert.True(new FileInfo(At(n)).Length < 64 << 10));
        var budget = new BundleBudget(10L << 20);
        AssetBundleStore store = null!;
        var logged = LoggedBy(() => store = AssetBundleStore.LoadFolder(_dir, "Linux", budget));
        // Each bundle takes 2 of the 10 MiB, so five fill the budget exactly and the other five
        // are refused with a line each. Used then stands at 10 MiB, which shows that the refused
        // ones leave nothing charged.
        Assert.Equal(5, names.Count(n => store.Get(n) is not null));
        Assert.Equal(5, logged.Count(l => l.Contains("more than the")));
        Assert.Equal(10L << 20, budget.Used);
    }

    [Theory]
    [InlineData("a.bytes", 100, false)]
    [InlineData("a.bytes", 100, true)]
    [InlineData("a.png", 300_000, true)] // left in the file: checked through a buffer smaller than it
    public void AnEntryShorterThanItDeclaresIsADamagedBundleAndGivesItsBudgetBack(string entry, int size, bool fromFile)
    {
        var zip = Zip("lie", (entry, new byte[size]));
        File.WriteAllBytes(At("whole"), zip);
        Assert.Single(AssetBundle.LoadFromFile("lie", At("whole")).AssetNames); // whole, it loads
        // the central directory's uncompressed size of the one entry, made to claim more than is there
        var cd = FindLast(zip, new byte[] { 0x50, 0x4b, 0x01, 0x02 });
        // That size sits at byte 24 of the record, in four bytes; an entry of 100 bytes now claims
        // 1000.
        BitConverter.GetBytes((uint)size + 900).CopyTo(zip, cd + 24);
        File.WriteAllBytes(At("lie"), zip);
        // 1 MiB is more than the largest size claimed here, 300,900 bytes, so the load fails on
        // the mismatch and not on the budget.
        var budget = new BundleBudget(1 << 20);
        var ex = Assert.Throws<DamagedEntryException>(() => fromFile ? AssetBundle.LoadFromFile("lie", At("lie"), budget) : AssetBundle.FromArchive("lie", zip, budget));
        Assert.Equal(entry, ex.Entry);
        Assert.Equal(0, budget.Used);
    }

    /// <summary>
    /// Searches from the end, because a zip's central directory follows the entries' data and an
    /// earlier chance match is thus passed over. It throws when nothing matches, so no wrong place
    /// gets patched.
    /// </summary>
    private static int FindLast(byte[] data, byte[] pattern)
    {
        for (var i = data.Length - pattern.Length; i >= 0; i--)
            if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern)) return i;
        throw new InvalidOperationException("pattern not found");
    }

    /// <summary>
    /// The manifest is deleted before the folder is opened, so the first Get has to work from the
    /// bundle's own file. It is written again before BeginLoad, because the full load needs it.
    /// </summary>
    [Fact]
    public void AStoreOpenedOnAFolderReadsNothingUntilAskedAndEachFileOnce()
    {
        WriteManifest("one", "two");
        File.WriteAllBytes(At("one"), Zip("one", ("a.bytes", new byte[] { 1 })));
        File.WriteAllBytes(At("two"), Zip("two", ("a.bytes", new byte[] { 2 })));
        File.Delete(At("Linux"));
        var store = AssetBundleStore.OpenFolder(_dir, "Linux");
        // asked before the manifest is read: that one file is read
        var early = store.Get("one");
        Assert.NotNull(early);
        Assert.False(store.ManifestRead);
        WriteManifest("one", "two");
        store.BeginLoad();
        store.WaitUntilLoaded();
        // The full load keeps the bundle that was already handed out and does not build a second
        // one, so references held by callers stay valid.
        Assert.Same(early, store.Get("one"));
        Assert.Same(early, store.Operation("one")!.Bundle);
        Assert.NotNull(store.Operation("two")!.Bundle);
        // Operation returns null for a name the manifest does not list.
        Assert.Null(store.Operation("three"));
    }
}
