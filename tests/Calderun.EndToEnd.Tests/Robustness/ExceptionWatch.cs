using System.Runtime.ExceptionServices;
using System.Text.RegularExpressions;
using Calderun.Core.Domain;
using Calderun.Runtime.App;

namespace Calderun.EndToEnd.Tests.Robustness;

/// <summary>
/// Sees every exception on this thread, even one that a catch-all hides or that the log names only by its type, and tells a
/// fault of the application from its way of reporting a server or a disk that lets it down.
/// </summary>
internal sealed partial class ExceptionWatch : IDisposable
{
    private readonly int threadId = Environment.CurrentManagedThreadId;
    private readonly List<Exception> thrown = [];
    private (IReadOnlyCollection<string>? Log, int Lines) read;

    public ExceptionWatch() => AppDomain.CurrentDomain.FirstChanceException += Note;

    [GeneratedRegex(@"\w+Exception\b")]
    private static partial Regex TypeName { get; }

    /// <summary>Judges what was thrown and logged since the last time.</summary>
    public void Check(IReadOnlyCollection<string> log)
    {
        var (exceptions, lines) = (thrown.ToList(), log.Skip(read.Log == log ? read.Lines : 0).ToList());
        read = (log, (read.Log == log ? read.Lines : 0) + lines.Count);
        thrown.Clear();
        if (exceptions.Find(IsSlip) is { } slip)
        {
            throw new InvalidOperationException("An exception was thrown and hidden.", slip);
        }

        foreach (var line in lines.Where(line => TypeName.IsMatch(line)))
        {
            var named = exceptions.FindAll(exception => exception.GetType().Name == TypeName.Match(line).Value);
            if (!named.Exists(IsReport) && !IsOwnType(TypeName.Match(line).Value))
            {
                throw new InvalidOperationException($"The log holds: {line}", named.LastOrDefault());
            }
        }
    }

    public void Dispose() => AppDomain.CurrentDomain.FirstChanceException -= Note;

    // The JSON reader throws one of these for a member that an answer lacks.
    private static bool IsSlip(Exception exception) => exception.Source != "System.Text.Json" && exception
        is NullReferenceException or IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentNullException
        or InvalidCastException or KeyNotFoundException or ArithmeticException;

    private static bool IsOwnType(string name) =>
        new[] { typeof(AppState), typeof(CalderunBootstrap) }.SelectMany(type => type.Assembly.GetTypes()).Any(type => type.Name == name);

    /// <summary>A deadline, the disk's refusal, or the refusal of a server's answer by the code that reads it.</summary>
    private static bool IsReport(Exception exception) =>
        exception is OperationCanceledException or TimeoutException or IOException or UnauthorizedAccessException
        || (exception.TargetSite?.DeclaringType?.Namespace ?? "").Split('.') is ["Calderun", "Runtime", "Content" or "Account", ..];

    private void Note(object? sender, FirstChanceExceptionEventArgs first)
    {
        if (Environment.CurrentManagedThreadId == threadId)
        {
            thrown.Add(first.Exception);
        }
    }
}
