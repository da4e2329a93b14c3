/*
 * Checks two parts of the log: the folding of repeated lines into counts, and the file sink with
 * its level filter and size bound. The folding tests use Recorder, whose clock is set by hand, so
 * minutes pass without waiting and the output can be read from a list. The file tests write real
 * files in a temporary folder of their own and delete it in a finally block.
 */
using Crumbtart.Platform.Services;

namespace Crumbtart.Platform.Tests.Core;

public class LogTests
{
    private static (Log Log, List<LogLine> Lines, Action<double> SetTime) Recorder()
    {
        var log = new Log();
        var lines = new List<LogLine>();
        log.AddSink(lines.Add);
        var now = 0.0;
        log.SetClock(() => now);
        return (log, lines, t => now = t);
    }

    [Fact]
    public void A_line_repeated_every_frame_is_written_once_and_then_counted()
    {
        var (log, lines, setTime) = Recorder();
        // 240 * 60 frames at 60 a second make 240 seconds and 14,400 error calls. The extra line
        // comes every 600 frames, 24 times in all, with a new text each time, so it is not folded
        // and must not upset the count of the other.
        for (var frame = 0; frame < 240 * 60; frame++)
        {
            setTime(frame / 60.0);
            log.Error("Scene1_Script has no field 'thershold'");
            if (frame % 600 == 0) log.Info($"a line of its own at frame {frame}");
        }
        // Brings out the count still pending, so that the last line holds the full total.
        log.Flush();
        var about = lines.Where(l => l.Text.Contains("thershold")).ToList();
        Assert.Equal("Scene1_Script has no field 'thershold'", about[0].Text);
        Assert.True(about.Count <= 6, string.Join("\n", about.Select(l => l.Text)));
        Assert.EndsWith("(14,400 in all): Scene1_Script has no field 'thershold'", about[^1].Text);
        Assert.Equal(24, lines.Count(l => l.Text.StartsWith("a line of its own")));
        // Counts the calls, including those whose line was folded away.
        Assert.Equal(14400, log.ErrorCount);
    }

    [Fact]
    public void A_line_that_comes_now_and_then_is_written_each_time()
    {
        var (log, lines, setTime) = Recorder();
        for (var i = 0; i < 5; i++)
        {
            // One second more than RepeatSeconds lies between calls, so none is taken for a
            // repeat.
            setTime(i * (Log.RepeatSeconds + 1));
            log.Info("ads: interstitial shown");
        }
        log.Flush();
        Assert.Equal(5, lines.Count);
        Assert.All(lines, l => Assert.Equal("ads: interstitial shown", l.Text));
    }

    [Theory]
    // the level the file keeps from (the shipped game: Info; with --verbose: Debug), whether the debug chatter is written
    [InlineData(LogLevel.Info, false)]
    [InlineData(LogLevel.Debug, true)]
    public void The_log_file_leaves_out_the_debug_chatter_unless_asked(LogLevel minimum, bool chatter)
    {
        var dir = Path.Combine(Path.GetTempPath(), "crumbtart-log-" + Guid.NewGuid().ToString("N")[..8]);
        var path = Path.Combine(dir, "crumbtart.log");
        try
        {
            Directory.CreateDirectory(dir);
            var log = new Log();
            // The minimum is given to the file sink, not to the log, so the debug calls below are
            // made in both cases.
            log.AddSink(Log.FileSink(path, minimum: minimum));
            foreach (var line in new[] { "0ray", "13ray", "Quantity Matched", "Rect Start", "In To The Rect Start", "Rect End", "L" }) log.Debug(line);
            log.Info("scene-load t=0.00 index=3 name=Scene1");
            log.Warn("a warning");
            var text = File.ReadAllText(path);
            Assert.Contains("scene-load t=0.00 index=3 name=Scene1", text);
            Assert.Contains("a warning", text);
            foreach (var line in new[] { "0ray", "13ray", "Quantity Matched", "Rect Start", "In To The Rect Start", "Rect End" })
                Assert.Equal(chatter, text.Contains(line, StringComparison.Ordinal));
            // Seven debug lines plus two make 9. The single letter L is covered by this count
            // alone, as a search for it could hit other text.
            Assert.Equal(chatter ? 9 : 2, File.ReadAllLines(path).Length);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_log_file_keeps_its_last_part_from_a_line_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "crumbtart-log-" + Guid.NewGuid().ToString("N")[..8]);
        var path = Path.Combine(dir, "crumbtart.log");
        try
        {
            // a file left too large by an earlier run is trimmed when it is opened
            Directory.CreateDirectory(dir);
            File.WriteAllText(path, string.Concat(Enumerable.Range(0, 2000).Select(i => $"old line {i}\n")));
            // The file holds 26,890 bytes, above the 10,000 allowed, so opening it cuts it down to
            // at most keepBytes.
            var sink = Log.FileSink(path, maxBytes: 10_000, keepBytes: 3_000);
            var opened = File.ReadAllText(path);
            Assert.InRange(opened.Length, 1, 3_000);
            Assert.StartsWith("old line ", opened);
            Assert.EndsWith("old line 1999\n", opened);

            // and one that grows past the bound while the game runs
            for (var i = 0; i < 1000; i++) sink(new LogLine(i, LogLevel.Info, $"new line {i}"));
            var text = File.ReadAllText(path);
            Assert.InRange(text.Length, 1, 10_000);
            // The new lines alone exceed 10,000 bytes, so trimming must have happened while
            // writing. The sink starts a line with a bracket, so the cut again fell on a line
            // start.
            Assert.StartsWith("[", text);
            Assert.EndsWith("new line 999" + Environment.NewLine, text);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
