/*
 * Exercises LogSink against real files in a uniquely named temp folder, so runs do not disturb
 * each other. Each test writes through sinks in a using block, which disposes them before the
 * files are measured or read, and deletes the folder in a finally block.
 */
using Pondrel.Engine;

namespace Pondrel.Engine.Tests;

public class LogSinkTests
{
    [Fact]
    public void The_log_file_rotates_past_its_size_and_keeps_only_the_newest_old_files()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pondrel-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "game.log");
        try
        {
            // Message text alone is 49 characters a line, 14,700 over 300 lines. The current file
            // and two old ones hold at most 6,000 bytes, so the oldest lines have to be dropped.
            using (var log = new LogSink(path, echo: false, maxFileBytes: 2000, keptFiles: 2))
                for (int i = 0; i < 300; i++) log.Info($"line {i:000} " + new string('x', 40));

            Assert.InRange(new FileInfo(path).Length, 1, 2000);
            Assert.True(File.Exists(path + ".1") && File.Exists(path + ".2"));
            Assert.False(File.Exists(path + ".3"));
            // Newest in the file itself, older in .1 and .2, whole lines in order, nothing older kept.
            var lines = new[] { path + ".2", path + ".1", path }.SelectMany(File.ReadAllLines).ToList();
            Assert.EndsWith("line 299 " + new string('x', 40), lines[^1]);
            // The number is the fifth space-separated field: three fields come before the message,
            // then the word line.
            var numbers = lines.Select(l => int.Parse(l.Split(' ')[4])).ToList();
            Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
            Assert.True(numbers[0] > 0, "nothing was dropped");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_log_reopened_after_a_restart_counts_what_the_file_already_holds()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pondrel-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "game.log");
        try
        {
            using (var first = new LogSink(path, echo: false, maxFileBytes: 1000))
                for (int i = 0; i < 15; i++) first.Info(new string('a', 50));
            // The message text comes to 750 bytes a run and 1,500 over both, so the limit is
            // passed by the second run at the latest.
            using (var second = new LogSink(path, echo: false, maxFileBytes: 1000))
                for (int i = 0; i < 15; i++) second.Info(new string('b', 50));
            Assert.True(new FileInfo(path).Length <= 1000);
            Assert.True(File.Exists(path + ".1"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
