using System.Globalization;
using System.Text;

namespace Crumbtart.Platform.Services;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogLine(double Time, LogLevel Level, string Text);

/// <summary>
/// Log lines go to any number of sinks (console with --verbose, the log file, a test recorder). A line
/// that comes again within <see cref="RepeatSeconds"/> of game time of its last coming is not written
/// again: its repeats are counted, and the count is written when it reaches 10, 100, 1,000 …, when the
/// line comes back after a quiet spell, and at <see cref="Flush"/>. A fault that repeats every frame costs
/// a handful of lines instead of thousands; a line that comes now and then is written each time.
/// </summary>
public sealed class Log
{
    /// <summary>How many different recent lines are remembered for counting repeats.</summary>
    public const int RecentLines = 128;
    public const double RepeatSeconds = 10;

    private readonly List<Action<LogLine>> _sinks = new();
    private readonly Dictionary<(LogLevel, string), Repeat> _recent = new();
    private readonly Queue<(LogLevel, string)> _order = new();
    private Func<double> _clock = () => 0;
    private readonly object _gate = new();

    private sealed class Repeat
    {
        public long Count;
        public long Reported;
        public double Last;
    }

    public void AddSink(Action<LogLine> sink) => _sinks.Add(sink);
    internal void SetClock(Func<double> clock) => _clock = clock;

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public void Write(LogLevel level, string text)
    {
        // the window's start-up work logs from a worker while the main thread sets the window up
        lock (_gate) WriteLocked(level, text);
    }

    private void WriteLocked(LogLevel level, string text)
    {
        if (level == LogLevel.Error) ErrorCount++;
        if (level == LogLevel.Warning) WarningCount++;
        var key = (level, text);
        var now = _clock();
        if (_recent.TryGetValue(key, out var repeat))
        {
            if (now - repeat.Last < RepeatSeconds)
            {
                repeat.Last = now;
                repeat.Count++;
                if (IsMilestone(repeat.Count)) ReportRepeats(key, repeat);
                return;
            }
            if (repeat.Count > repeat.Reported) ReportRepeats(key, repeat);
            repeat.Count = repeat.Reported = 0;
            repeat.Last = now;
            Emit(level, text);
            return;
        }
        Remember(key, now);
        Emit(level, text);
    }

    /// <summary>10, 100, 1,000 …</summary>
    private static bool IsMilestone(long n)
    {
        if (n < 10) return false;
        while (n % 10 == 0) n /= 10;
        return n == 1;
    }

    private void Remember((LogLevel, string) key, double now)
    {
        _recent[key] = new Repeat { Last = now };
        _order.Enqueue(key);
        while (_order.Count > RecentLines)
        {
            var old = _order.Dequeue();
            if (_recent.Remove(old, out var r) && r.Count > r.Reported) ReportRepeats(old, r);
        }
    }

    private void ReportRepeats((LogLevel Level, string Text) key, Repeat r)
    {
        var more = r.Count - r.Reported;
        r.Reported = r.Count;
        Emit(key.Level, string.Create(CultureInfo.InvariantCulture, $"… repeated {more:N0} more time{(more == 1 ? "" : "s")} ({r.Count + 1:N0} in all): {key.Text}"));
    }

    /// <summary>Writes the counts of repeats not yet written (at the end of a run).</summary>
    public void Flush()
    {
        lock (_gate)
            foreach (var key in _order)
            if (_recent.TryGetValue(key, out var r) && r.Count > r.Reported) ReportRepeats(key, r);
    }

    private void Emit(LogLevel level, string text)
    {
        var line = new LogLine(_clock(), level, text);
        foreach (var s in _sinks)
        {
            try { s(line); } catch { /* a broken sink must not break the game */ }
        }
    }

    public void Debug(string text) => Write(LogLevel.Debug, text);
    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warn(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>A log file is trimmed to its last <see cref="KeepBytes"/> once it grows past <see cref="MaxBytes"/>.</summary>
    public const long MaxBytes = 8L << 20;
    public const long KeepBytes = 2L << 20;

    /// <summary>
    /// A sink that appends to a file, one line per entry. The file is trimmed to its last part (from a line
    /// start) when it is opened too large and whenever it grows past the bound. It gives up quietly when
    /// the file can't be written. Lines below <paramref name="minimum"/> are not written: the player's log
    /// keeps the debug chatter out unless asked for it (--verbose).
    /// </summary>
    public static Action<LogLine> FileSink(string path, long maxBytes = MaxBytes, long keepBytes = KeepBytes, LogLevel minimum = LogLevel.Info)
    {
        var sink = new FileLog(path, maxBytes, keepBytes);
        return line =>
        {
            if (line.Level >= minimum) sink.Write(line);
        };
    }

    private sealed class FileLog
    {
        private readonly string _path;
        private readonly long _max;
        private readonly long _keep;
        private StreamWriter? _writer;
        private long _size;

        public FileLog(string path, long max, long keep)
        {
            _path = path;
            _max = max;
            _keep = Math.Min(keep, max);
            Open();
        }

        private void Open()
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path))!);
                if (SafeFile.KindOf(_path) is not (SafeFile.FileKind.Missing or SafeFile.FileKind.Regular)) return;
                if (File.Exists(_path) && new FileInfo(_path).Length > _max) Trim();
                var fs = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _size = fs.Length;
                _writer = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _writer = null; }
        }

        /// <summary>Keeps the last part of the file, starting at a line.</summary>
        private void Trim()
        {
            byte[] tail;
            using (var fs = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                var start = Math.Max(0, fs.Length - _keep);
                fs.Position = start;
                tail = new byte[fs.Length - start];
                fs.ReadExactly(tail);
                if (start > 0)
                {
                    var nl = Array.IndexOf(tail, (byte)'\n');
                    tail = nl >= 0 ? tail[(nl + 1)..] : Array.Empty<byte>();
                }
            }
            var tmp = _path + ".tmp";
            File.WriteAllBytes(tmp, tail);
            File.Move(tmp, _path, overwrite: true);
        }

        public void Write(LogLine line)
        {
            if (_writer == null) return;
            var text = Format(line);
            _writer.WriteLine(text);
            _size += Encoding.UTF8.GetByteCount(text) + 1;
            if (_size <= _max) return;
            _writer.Dispose();
            _writer = null;
            try { Trim(); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            Open();
        }
    }

    public static Action<LogLine> ConsoleSink(LogLevel minimum) => line =>
    {
        if (line.Level >= minimum) Console.Error.WriteLine(Format(line));
    };

    public static string Format(LogLine line) =>
        $"[{line.Time,9:0.00}] {line.Level.ToString().ToUpperInvariant(),-7} {line.Text}";
}
