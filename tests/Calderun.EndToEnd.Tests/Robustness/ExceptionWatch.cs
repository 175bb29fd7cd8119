using System.Runtime.ExceptionServices;

namespace Calderun.EndToEnd.Tests.Robustness;

/// <summary>
/// Sees every exception thrown on this thread, even one that a catch-all hides, and fails on a slip of the code wherever it was
/// caught. What the log names is no evidence: the application names the failures that it reports, and some of those it made
/// without throwing them, such as a deadline that the host's clock ran into on a slow machine.
/// </summary>
internal sealed class ExceptionWatch : IDisposable
{
    private readonly int threadId = Environment.CurrentManagedThreadId;
    private readonly List<Exception> slips = [];

    public ExceptionWatch() => AppDomain.CurrentDomain.FirstChanceException += Note;

    /// <summary>Judges what was thrown since the last time.</summary>
    public void Check()
    {
        var found = slips.FirstOrDefault();
        slips.Clear();
        if (found is not null)
        {
            throw new InvalidOperationException("An exception was thrown and hidden.", found);
        }
    }

    public void Dispose() => AppDomain.CurrentDomain.FirstChanceException -= Note;

    // The JSON reader throws one of these for a member that an answer lacks.
    private static bool IsSlip(Exception exception) => exception.Source != "System.Text.Json" && exception
        is NullReferenceException or IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentNullException
        or InvalidCastException or KeyNotFoundException or ArithmeticException;

    private void Note(object? sender, FirstChanceExceptionEventArgs first)
    {
        if (Environment.CurrentManagedThreadId == threadId && IsSlip(first.Exception))
        {
            slips.Add(first.Exception);
        }
    }
}
