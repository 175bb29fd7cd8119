using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Calderun.EndToEnd.Tests.Robustness;

/// <summary>Notices the exceptions on this thread that only a programming slip causes, even those that a catch-all then hides.</summary>
internal sealed class SlipWatch : IDisposable
{
    private readonly int threadId = Environment.CurrentManagedThreadId;
    private string? first;

    public SlipWatch() => AppDomain.CurrentDomain.FirstChanceException += Note;

    public void ThrowIfAny() => Assert.True(first is null, first);

    public void Dispose() => AppDomain.CurrentDomain.FirstChanceException -= Note;

    private void Note(object? sender, FirstChanceExceptionEventArgs thrown)
    {
        if (Environment.CurrentManagedThreadId == threadId && thrown.Exception
            is NullReferenceException or IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentNullException
            or InvalidCastException or KeyNotFoundException or ArithmeticException)
        {
            first ??= $"{thrown.Exception.GetType().Name}: {thrown.Exception.Message}\n{new StackTrace(fNeedFileInfo: true)}";
        }
    }
}
