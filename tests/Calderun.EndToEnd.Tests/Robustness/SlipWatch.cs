using System.Runtime.ExceptionServices;

namespace Calderun.EndToEnd.Tests.Robustness;

/// <summary>Sees every exception on this thread, even those that a catch-all hides or that the log names only by type.</summary>
internal sealed class SlipWatch : IDisposable
{
    private readonly int threadId = Environment.CurrentManagedThreadId;
    private readonly Dictionary<Type, Exception> latest = [];

    public SlipWatch() => AppDomain.CurrentDomain.FirstChanceException += Note;

    /// <summary>The latest exception of each type that a text names, with its stack.</summary>
    public IEnumerable<string> Explain(string text) =>
        latest.Where(seen => text.Contains(seen.Key.Name, StringComparison.Ordinal)).Select(seen => seen.Value.ToString());

    /// <summary>Fails on an exception that only a programming slip causes.</summary>
    public void AssertNone()
    {
        var slip = latest.Values.FirstOrDefault(exception => exception
            is NullReferenceException or IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentNullException
            or InvalidCastException or KeyNotFoundException or ArithmeticException);
        Assert.True(slip is null, $"A {slip?.GetType().Name} was thrown and hidden.");
    }

    public void Dispose() => AppDomain.CurrentDomain.FirstChanceException -= Note;

    private void Note(object? sender, FirstChanceExceptionEventArgs thrown)
    {
        if (Environment.CurrentManagedThreadId == threadId)
        {
            latest[thrown.Exception.GetType()] = thrown.Exception;
        }
    }
}
