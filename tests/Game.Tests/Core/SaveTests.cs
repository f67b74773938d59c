using System.Numerics;
using System.Text;
using Engine;
using Game;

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
        Assert.Equal("1.00;-2.50;10.00", rec.UnitPos);
        var h = QVSaveDataHandlerImpl.Instance;
        h.SaveToFile(new QVVunuSaveData(new[] { rec }), "");
        var path = Path.Combine(_dir, "VunuSave.dat");
        var text = File.ReadAllBytes(path);
        Assert.NotEqual(0xEF, text[0]); // no byte-order mark
        Assert.Contains("\"Datas\":[{\"InstanceID\":7,\"UnitID\":11001", Encoding.UTF8.GetString(text));
        Assert.False(File.Exists(path + ".tmp"));

        var back = h.LoadDataFromFile(null)!;
        Assert.Equal(rec, back.Datas.Single());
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
        var json = File.ReadAllText(path).Replace("\"SaveTime\":\"2026-12-18 09:05:00\"", "\"SaveTime\":\"" + new string('x', 1021) + "时\"");
        File.WriteAllText(path, json, new UTF8Encoding(false));
        var back = h.LoadDataFromFile(path)!.Datas.Single();
        Assert.Equal(600, back.UnlockedAchievements.Length);
        Assert.EndsWith("时", back.SaveTime);
        Assert.Equal(2, back.enterGameTimes);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"Datas\":[{\"LevelId\":2,\"Vata")]
    [InlineData("not json at all")]
    [InlineData("null")]
    public void DamagedProfileIsKeptAsBadAndGivesNothing(string content)
    {
        var path = Path.Combine(_dir, "Player.dat");
        File.WriteAllText(path, content);
        var errors = new List<string>();
        void OnLog(string m, string s, LogLevel l) { if (l == LogLevel.Error) errors.Add(m); }
        Log.MessageReceived += OnLog;
        try { Assert.Null(PlayerSaveDataHandlerImpl.Instance.LoadDataFromFile(path)); }
        finally { Log.MessageReceived -= OnLog; }
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        Assert.Single(errors, e => e.Contains("damaged"));
    }

    [Fact]
    public void ProfileThatCannotBeOpenedIsKeptAsideBeforeANewOneIsSaved()
    {
        var path = Path.Combine(_dir, "Player.dat");
        File.WriteAllText(path, "{\"Datas\":[{\"LevelId\":4}]}");
        var h = PlayerSaveDataHandlerImpl.Instance;
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            Assert.Null(h.LoadDataFromFile(path));
        h.SaveToFile(new PlayerLocalData(new[] { new PlayerSaveData { LevelId = 1 } }), path);
        Assert.Equal("{\"Datas\":[{\"LevelId\":4}]}", File.ReadAllText(path + ".bad"));
        Assert.Equal(1, h.LoadDataFromFile(path)!.Datas.Single().LevelId);
    }

    [Fact]
    public void SavingNothingLeavesTheFileAlone()
    {
        var path = Path.Combine(_dir, "Player.dat");
        File.WriteAllText(path, "keep");
        PlayerSaveDataHandlerImpl.Instance.SaveToFile(null, path);
        Assert.Equal("keep", File.ReadAllText(path));
    }
}
