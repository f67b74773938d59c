/*
 * Checks how unit and player saves reach the disk and come back, including the cases where the
 * disk holds something unusable. The constructor gives each test its own data folder, and the
 * handlers find their files there when no path is passed. Player saves go through the SaveWrites
 * queue, and a load waits for what is queued. A damaged file is moved aside as .bad, while one
 * that could not be read stays in place and blocks saves over it until a load succeeds.
 */
using System.Numerics;
using System.Text;
using Engine;
using Game;
using Game.Core;
using Game.Scene;
using Game.Shell;

namespace Game.Tests.Core;

public sealed class SaveTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fs-save-" + Guid.NewGuid().ToString("N"));

    public SaveTests()
    {
        Directory.CreateDirectory(_dir);
        Application.PersistentDataPath = _dir;
    }

    public void Dispose()
    {
        Application.PersistentDataPath = null!;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void UnitSaveRoundTripsThroughTheHandlersOwnFile()
    {
        var rec = new VunuUnitSaveData(7, 11001, 11, 0, 3, new Vector3(1, -2.5f, 10), Vector3.Zero, Vector3.One);
        // The position is stored as text with two decimals and semicolons, with a point as decimal
        // separator: -2.5 becomes -2.50.
        Assert.Equal("1.00;-2.50;10.00", rec.UnitPos);
        var h = QVSaveDataHandlerImpl.Instance;
        h.SaveToFile(new QVVunuSaveData(new[] { rec }), "");
        var path = Path.Combine(_dir, "VunuSave.dat");
        var text = File.ReadAllBytes(path);
        Assert.NotEqual(0xEF, text[0]); // no byte-order mark
        Assert.Contains("\"Datas\":[{\"InstanceID\":7,\"UnitID\":11001", Encoding.UTF8.GetString(text));
        // A leftover .tmp file would mean that a save did not finish replacing its target.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        var back = h.LoadDataFromFile(null)!;
        // The whole record is compared, so a field lost in writing or reading would show.
        Assert.Equal(rec, back.Datas.Single());
    }

    [Fact]
    public void SavesInTheBackgroundLandInTheOrderAskedAndAReadWaitsForThem()
    {
        var h = PlayerSaveDataHandlerImpl.Instance;
        var held = new ManualResetEventSlim();
        // Queued first, this wait blocks the writer, so both saves below stay pending and no file
        // exists yet.
        SaveWrites.Enqueue(held.Wait); // the writer is busy with an earlier write
        try
        {
            var data = Profile(1);
            h.SaveInBackground(data, null);
            data.Datas[0].LevelId = 9; // what was asked for is the data of that moment
            h.SaveInBackground(Profile(2), null);
            Assert.False(File.Exists(ProfilePath));
        }
        finally { held.Set(); }
        // The load has to wait for both pending writes. It gives 2 when they land as asked, 1 if
        // they were swapped, and null or an exception if it did not wait.
        Assert.Equal(2, h.LoadDataFromFile(null)!.Datas.Single().LevelId);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        // a save that waits lands after the ones asked for before it
        held.Reset();
        SaveWrites.Enqueue(held.Wait);
        h.SaveInBackground(Profile(3), null);
        // SaveToFile returns after its write is done, so calling it here with the writer still
        // held would block before held.Set could run. Level 3 is queued before the thread starts,
        // so level 4 lands last whichever way the thread and Set race.
        var waiting = new Thread(() => h.SaveToFile(Profile(4), null));
        waiting.Start();
        held.Set();
        waiting.Join();
        Assert.Equal(4, h.LoadDataFromFile(null)!.Datas.Single().LevelId);
    }

    [Fact]
    public async Task ASaveAskedForRightBeforeTheGameQuitsIsOnDiskAfterItEnded()
    {
        var fixture = Path.Combine(AppContext.BaseDirectory, "SaveOnQuit.dll");
        // The dotnet command line passes its own path in DOTNET_HOST_PATH; without it, dotnet is
        // looked up on the search path.
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        psi.ArgumentList.Add(fixture);
        psi.ArgumentList.Add(_dir);
        using var game = System.Diagnostics.Process.Start(psi)!;
        // Both streams are drained while the game runs, because a full pipe would block the child
        // and WaitForExit would then run into its limit.
        var errors = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        Assert.True(game.WaitForExit(120_000), "the game did not end"); // a guard against a hang, not a timing
        Assert.True(game.ExitCode == 0, await errors);
        // The null path resolves to the folder that was passed to the child process, so this reads
        // the file that process left behind.
        Assert.Equal(2, PlayerSaveDataHandlerImpl.Instance.LoadDataFromFile(null)!.Datas.Single().LevelId);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void LongProfileWithNonAsciiTextLoadsExactly()
    {
        var rec = new PlayerSaveData
        {
            LevelId = 3, Vatality = 5, SaveTime = "2026-12-18 09:05:00",
            UnlockedAchievements = Enumerable.Range(1, 600).ToArray(), FileVersion = 1, enterGameTimes = 2,
        };
        var h = PlayerSaveDataHandlerImpl.Instance;
        h.SaveToFile(new PlayerLocalData(new[] { rec }), null);
        // Pad the file past several 1024-byte chunks with a multi-byte character across a boundary.
        var path = Path.Combine(_dir, "Player.dat");
        // 时 takes three bytes in UTF-8, so a reader that decodes chunk by chunk could split it.
        // The replacement needs the exact serialized text; if that did not match, the EndsWith
        // check below would fail.
        var json = File.ReadAllText(path).Replace("\"SaveTime\":\"2026-12-18 09:05:00\"", "\"SaveTime\":\"" + new string('x', 1021) + "时\"");
        File.WriteAllText(path, json, new UTF8Encoding(false));
        var back = h.LoadDataFromFile(path)!.Datas.Single();
        Assert.Equal(600, back.UnlockedAchievements.Length);
        Assert.EndsWith("时", back.SaveTime);
        Assert.Equal(2, back.enterGameTimes);
    }

    /// <summary>
    /// Runs the action and returns the messages logged at Error level meanwhile. The hook is
    /// removed even when an assertion inside the action throws, so it cannot collect from later
    /// tests.
    /// </summary>
    private static List<string> ErrorsOf(Action action)
    {
        var errors = new List<string>();
        // The lock is needed because messages may arrive from several threads at once, as with the
        // two writers further down.
        void OnLog(string m, string s, LogLevel l) { if (l == LogLevel.Error) lock (errors) errors.Add(m); }
        Log.MessageReceived += OnLog;
        try { action(); }
        finally { Log.MessageReceived -= OnLog; }
        return errors;
    }

    /// <summary>
    /// The same file the handler uses for a null path, so tests can save with null and inspect the
    /// result here.
    /// </summary>
    private string ProfilePath => Path.Combine(_dir, "Player.dat");

    /// <summary>
    /// Four kinds of damage: an empty file, JSON cut off midway, plain text, and the literal null,
    /// which parses but holds no profile.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Datas\":[{\"LevelId\":2,\"Vata")]
    [InlineData("not json at all")]
    [InlineData("null")]
    public void DamagedProfileIsKeptAsBadAndGivesNothing(string content)
    {
        var path = ProfilePath;
        File.WriteAllText(path, content);
        var errors = ErrorsOf(() => Assert.Null(PlayerSaveDataHandlerImpl.Instance.LoadDataFromFile(path)));
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        Assert.Single(errors, e => e.Contains("damaged"));
    }

    [Fact]
    public void EachDamagedProfileKeepsItsOwnBadCopy()
    {
        var path = ProfilePath;
        var h = PlayerSaveDataHandlerImpl.Instance;
        // Loading moves the damaged file away, so each round writes a new one. The first free name
        // is taken, in the order .bad, .bad.1, .bad.2, and earlier copies stay untouched.
        foreach (var content in new[] { "first", "second", "third" })
        {
            File.WriteAllText(path, content);
            Assert.Null(h.LoadDataFromFile(path));
        }
        Assert.Equal("first", File.ReadAllText(path + ".bad"));
        Assert.Equal("second", File.ReadAllText(path + ".bad.1"));
        Assert.Equal("third", File.ReadAllText(path + ".bad.2"));
    }

    [Fact]
    public void AProfileWithAByteOrderMarkLoads()
    {
        var path = ProfilePath;
        File.WriteAllText(path, "{\"Datas\":[{\"LevelId\":4,\"SaveTime\":\"时\"}]}", new UTF8Encoding(true));
        // Makes sure the test file really starts with the mark, or the load below would prove
        // nothing.
        Assert.Equal(0xEF, File.ReadAllBytes(path)[0]);
        var back = PlayerSaveDataHandlerImpl.Instance.LoadDataFromFile(path)!.Datas.Single();
        Assert.Equal(4, back.LevelId);
        Assert.Equal("时", back.SaveTime);
        Assert.False(File.Exists(path + ".bad"));
    }

    // A pipe would hang the read and a link to /dev/zero would fill memory: neither is opened.
    [Theory]
    [InlineData("zero-link")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void AProfileThatIsNoRegularFileIsLeftAloneAndANewProfileStarts(string kind)
    {
        var path = ProfilePath;
        Fixtures.NonRegularFiles.Make(kind, path);
        var h = PlayerSaveDataHandlerImpl.Instance;
        var errors = ErrorsOf(() => Assert.Null(h.LoadDataFromFile(path)));
        Assert.Single(errors, e => e.Contains("not read"));
        Assert.False(File.Exists(path + ".bad"));
        // File.Exists is false for a folder, so that case needs Directory.Exists.
        Assert.True(kind == "folder" ? Directory.Exists(path) : File.Exists(path));
        // what is there stays there: this run's saves do not replace it
        h.SaveToFile(new PlayerLocalData(new[] { new PlayerSaveData { LevelId = 1 } }), path);
        // RegularFile.Exists throws for something that is there but is no regular file; had the
        // save replaced it, this would return true instead.
        Assert.Throws<RefusedFileException>(() => RegularFile.Exists(path));
    }

    [Fact]
    public void AProfileOverTheSizeLimitIsKeptAsBad()
    {
        var path = ProfilePath;
        // One byte over the limit is the smallest size to be refused, and SetLength reaches it
        // without writing any content.
        using (var fs = File.Create(path)) fs.SetLength(PlayerSaveDataHandlerImpl.MaxSaveBytes + 1);
        var errors = ErrorsOf(() => Assert.Null(PlayerSaveDataHandlerImpl.Instance.LoadDataFromFile(path)));
        Assert.Single(errors, e => e.Contains("damaged"));
        Assert.False(File.Exists(path));
        Assert.Equal(PlayerSaveDataHandlerImpl.MaxSaveBytes + 1, new FileInfo(path + ".bad").Length);
    }

    [Fact]
    public void AProfileThatCannotBeOpenedIsLeftAloneAndNotSavedOverThisRun()
    {
        var path = ProfilePath;
        const string kept = "{\"Datas\":[{\"LevelId\":4}]}";
        File.WriteAllText(path, kept);
        var h = PlayerSaveDataHandlerImpl.Instance;
        List<string> errors;
        // FileShare.None makes the handler's own open fail. The stream is closed when this
        // statement ends, so the later reads find the file free.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            errors = ErrorsOf(() => Assert.Null(h.LoadDataFromFile(path)));
        Assert.Single(errors, e => e.Contains("could not be read"));
        Assert.DoesNotContain(errors, e => e.Contains("damaged"));
        Assert.False(File.Exists(path + ".bad"));
        // the caller starts a fresh profile and saves it: the file on disk stays the player's
        h.SaveToFile(new PlayerLocalData(new[] { new PlayerSaveData { LevelId = 1 } }), path);
        // The failed load is remembered: the save of level 1 was dropped and level 4 is still on
        // disk.
        Assert.Equal(kept, File.ReadAllText(path));
        // once it reads again, it is the player's file once more and saves go to it
        Assert.Equal(4, h.LoadDataFromFile(path)!.Datas.Single().LevelId);
        // The successful load just before lifted that block, so level 5 is written.
        h.SaveToFile(new PlayerLocalData(new[] { new PlayerSaveData { LevelId = 5 } }), path);
        Assert.Equal(5, h.LoadDataFromFile(path)!.Datas.Single().LevelId);
    }

    [Fact]
    public void AReadThatFailsOnlyForAMomentIsRetried()
    {
        var path = ProfilePath;
        File.WriteAllText(path, "{\"Datas\":[{\"LevelId\":6}]}");
        var holder = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        // the first read fails on the held file; whatever held it lets go while the reader waits to try again
        var pauses = 0;
        var pause = PlayerSaveDataHandlerImpl.PauseBeforeRetry;
        // Stands in for the wait between attempts: it frees the file instead of sleeping, so the
        // second attempt succeeds without depending on time.
        PlayerSaveDataHandlerImpl.PauseBeforeRetry = _ => { pauses++; holder.Dispose(); };
        try { Assert.Equal(6, PlayerSaveDataHandlerImpl.Instance.LoadDataFromFile(path)!.Datas.Single().LevelId); }
        finally
        {
            PlayerSaveDataHandlerImpl.PauseBeforeRetry = pause;
            // Needed if the pause was not reached; disposing the stream a second time does
            // nothing.
            holder.Dispose();
        }
        // One pause means one failed attempt followed by one that worked.
        Assert.Equal(1, pauses);
    }

    [Fact]
    public void SavingNothingLeavesTheFileAlone()
    {
        var path = Path.Combine(_dir, "Player.dat");
        // The content is no valid profile, so any rewrite by the handler would be noticed.
        File.WriteAllText(path, "keep");
        PlayerSaveDataHandlerImpl.Instance.SaveToFile(null, path);
        Assert.Equal("keep", File.ReadAllText(path));
    }

    [Fact]
    public void AnotherInstanceHalfwayThroughItsSaveDoesNotCostThisOne()
    {
        // the other instance's write is open under the name a shared temporary file would have
        using var other = new FileStream(ProfilePath + ".tmp", FileMode.Create, FileAccess.Write, FileShare.None);
        // The name Player.dat.tmp is locked by the stream above, so the save succeeds without an
        // error only by writing through a temporary file of another name.
        var errors = ErrorsOf(() => PlayerSaveDataHandlerImpl.Instance.SaveToFile(Profile(4), null));
        Assert.Empty(errors);
        Assert.Equal(4, PlayerSaveDataHandlerImpl.Instance.LoadDataFromFile(null)!.Datas.Single().LevelId);
    }

    [Fact]
    public void TwoWritersSavingInALoopLoseNoWriteAndTheLastOneStands()
    {
        const int saves = 300;
        var h = PlayerSaveDataHandlerImpl.Instance;
        // Both threads meet here before their loops, so that the saves really overlap.
        using var start = new Barrier(2);
        void Writer(int first)
        {
            start.SignalAndWait();
            for (var i = 0; i < saves; i++) h.SaveToFile(Profile(first + i), null);
        }
        var errors = ErrorsOf(() =>
        {
            var writers = new[] { new Thread(() => Writer(1000)), new Thread(() => Writer(2000)) };
            foreach (var w in writers) w.Start();
            foreach (var w in writers) w.Join();
        });
        Assert.Empty(errors);
        // The threads write levels 1000 to 1299 and 2000 to 2299. Whichever finishes last leaves
        // its final level, 1299 or 2299; a value in between would mean an older write landed over
        // a newer one.
        Assert.Contains(h.LoadDataFromFile(null)!.Datas.Single().LevelId, new[] { 1000 + saves - 1, 2000 + saves - 1 });
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    private static PlayerLocalData Profile(int level) =>
        new(new[] { new PlayerSaveData { LevelId = level, SaveTime = "2026-12-18 09:05:00", FileVersion = 1 } });
}
