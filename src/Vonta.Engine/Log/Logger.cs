namespace Vonta.Engine.Log;

public enum LogLevel { Message = 0, Warning = 1, Error = 2 }

public readonly record struct LogEntry(LogLevel Level, string Text, double Time);

/// <summary>
/// The development log with its three levels. Lines go to the console sink and are kept in a short
/// ring so tests and the in-game debug view can read them back.
/// </summary>
public sealed class Logger
{
    private readonly Queue<LogEntry> _recent = new();
    private readonly int _capacity;
    private Func<double> _clock = () => 0;

    public Logger(int capacity = 2000, TextWriter? sink = null)
    {
        _capacity = capacity;
        Sink = sink;
    }

    /// <summary>Where lines are written as they arrive; null keeps them in memory only.</summary>
    public TextWriter? Sink { get; set; }
    public LogLevel MinimumSinkLevel { get; set; } = LogLevel.Message;

    public event Action<LogEntry>? Written;

    public IReadOnlyCollection<LogEntry> Recent => _recent;

    internal void UseClock(Func<double> clock) => _clock = clock;

    public void Message(string text) => Write(LogLevel.Message, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text, _clock());
        lock (_recent)
        {
            _recent.Enqueue(entry);
            while (_recent.Count > _capacity) _recent.Dequeue();
        }
        if (Sink is { } sink && level >= MinimumSinkLevel)
            sink.WriteLine($"[{entry.Time,9:0.000}] {Prefix(level)}{text}");
        Written?.Invoke(entry);
    }

    public bool Contains(string text) { lock (_recent) return _recent.Any(e => e.Text == text); }
    public int Count(string text) { lock (_recent) return _recent.Count(e => e.Text == text); }
    public void Clear() { lock (_recent) _recent.Clear(); }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARN  ",
        LogLevel.Error => "ERROR ",
        _ => "",
    };
}
