using System.Collections.Concurrent;

namespace Turnuva.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Utc);

/// <summary>
/// The engine log: info, warning and error lines, safe from any thread. Lines go to the console,
/// to an optional file in the user data folder, and to listeners (tests capture them).
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _fileGate = new();
    private readonly ConcurrentQueue<LogEntry> _captured = new();
    private StreamWriter? _file;

    public bool WriteToConsole { get; set; } = true;

    /// <summary>Keep lines in memory for <see cref="Entries"/>; on by default, bounded.</summary>
    public int CaptureLimit { get; set; } = 20_000;

    public event Action<LogEntry>? Written;

    /// <summary>Appends every line to a file (the previous run's file is kept as .1).</summary>
    public void OpenFile(string path)
    {
        lock (_fileGate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (File.Exists(path)) File.Copy(path, path + ".1", overwrite: true);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    public void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "Null");
    public void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "Null");
    public void LogException(Exception e) => Write(LogLevel.Error, e.GetType().Name + ": " + e.Message + Environment.NewLine + e.StackTrace);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.UtcNow);
        if (CaptureLimit > 0)
        {
            _captured.Enqueue(entry);
            while (_captured.Count > CaptureLimit && _captured.TryDequeue(out _)) { }
        }
        var line = $"{entry.Utc:HH:mm:ss.fff} [{level}] {message}";
        if (WriteToConsole)
        {
            if (level == LogLevel.Error) Console.Error.WriteLine(line); else Console.WriteLine(line);
        }
        lock (_fileGate) _file?.WriteLine(line);
        Written?.Invoke(entry);
    }

    public IReadOnlyList<LogEntry> Entries => _captured.ToArray();

    public IReadOnlyList<string> Lines => _captured.Select(e => e.Message).ToArray();

    public bool Contains(string message) => _captured.Any(e => e.Message == message);

    public int Count(string message) => _captured.Count(e => e.Message == message);

    public void ClearCaptured() { while (_captured.TryDequeue(out _)) { } }

    public void Dispose()
    {
        lock (_fileGate) { _file?.Dispose(); _file = null; }
    }
}
