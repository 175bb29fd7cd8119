namespace Calderun.Engine.Hosting;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The platform log, one line for each event. Any thread may write to it.</summary>
public sealed class Log(Action<LogLevel, string> write)
{
    public static Log ToConsole(TimeProvider clock) =>
        new((level, line) => Console.WriteLine($"{clock.GetLocalNow():HH:mm:ss.fff} {level,-7} {line}"));

    public void Info(string line) => write(LogLevel.Info, line);

    public void Warning(string line) => write(LogLevel.Warning, line);

    public void Error(string line) => write(LogLevel.Error, line);
}
