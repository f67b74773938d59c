/*
 * Exercises LogOutput, which copies log lines to its on-screen text and to a file under the data
 * folder. Application.PersistentDataPath has to point at the temp folder before the component is
 * added, so the constructor sets it, and Dispose clears it and removes the folder. One test
 * compares text and file for a single line and starts the capture twice; the other deletes the
 * file mid-run and counts the reports on standard error.
 */
using Engine;
using Game;
using Game.Core;

namespace Game.Tests.Core;

public sealed class LogCaptureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fs-log-" + Guid.NewGuid().ToString("N"));

    public LogCaptureTests()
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
    public void CapturesToScreenTextAndToADatedFile()
    {
        // The clock is set before the component is added, as the file name follows it: 7 December,
        // 9:05 gives 12月7日-9时5分.txt, without zero padding.
        new HeadlessHost().LocalClock.Set(new DateTime(2026, 12, 7, 9, 5, 0));
        var output = new SceneObject("log").AddComponent<LogOutput>();
        try
        {
            var path = Path.Combine(_dir, "12月7日-9时5分.txt");
            Assert.Equal(path, LoggerWriter.instance.logPath);
            // the file holds its own path, a random folder's hex name: the line's words are no hex
            const string line = "first start";
            // Start-up text is dropped so the equality below sees this line alone.
            output.m_txt = string.Empty;
            Log.Info(line);
            Assert.Equal($"Log：{line}\n\n", output.m_txt);
            var file = File.ReadAllText(path);
            Assert.StartsWith("Log：日志记录开始时间: ", file);
            Assert.EndsWith($"Log：{line}\n\n", file);

            // A second start in the same minute empties the file again.
            SceneObject.DestroyImmediate(output.SceneObject);
            output = new SceneObject("log").AddComponent<LogOutput>();
            Assert.DoesNotContain(line, File.ReadAllText(path));
        }
        finally { SceneObject.DestroyImmediate(output.SceneObject); }
    }

    [Fact]
    public void AMissingFileIsReportedOnceWithoutRecursion()
    {
        _ = new HeadlessHost();
        var output = new SceneObject("log").AddComponent<LogOutput>();
        try
        {
            File.Delete(LoggerWriter.instance.logPath!);
            var consoleOut = Console.Error;
            var sw = new StringWriter();
            Console.SetError(sw);
            try
            {
                Log.Error("first");
                Log.Error("second");
            }
            finally { Console.SetError(consoleOut); }
            var text = sw.ToString();
            // Split gives one piece more than there are matches, so two errors with one report
            // between them leave two pieces.
            Assert.Equal(1, text.Split("not Exists File").Length - 1);
            Assert.False(File.Exists(LoggerWriter.instance.logPath!));
        }
        finally { SceneObject.DestroyImmediate(output.SceneObject); }
    }
}
