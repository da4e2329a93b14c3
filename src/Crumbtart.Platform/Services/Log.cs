namespace Crumbtart.Platform.Services;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogLine(double Time, LogLevel Level, string Text);

/// <summary>Log lines go to any number of sinks (console with --verbose, the log file, a test recorder).</summary>
public sealed class Log
{
    private readonly List<Action<LogLine>> _sinks = new();
    private Func<double> _clock = () => 0;

    public void AddSink(Action<LogLine> sink) => _sinks.Add(sink);
    internal void SetClock(Func<double> clock) => _clock = clock;

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Error) ErrorCount++;
        if (level == LogLevel.Warning) WarningCount++;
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

    /// <summary>A sink that appends to a file, one line per entry; it gives up quietly when the file can't be written.</summary>
    public static Action<LogLine> FileSink(string path)
    {
        StreamWriter? writer = null;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception) { writer = null; }
        return line => writer?.WriteLine(Format(line));
    }

    public static Action<LogLine> ConsoleSink(LogLevel minimum) => line =>
    {
        if (line.Level >= minimum) Console.Error.WriteLine(Format(line));
    };

    public static string Format(LogLine line) =>
        $"[{line.Time,9:0.00}] {line.Level.ToString().ToUpperInvariant(),-7} {line.Text}";
}
