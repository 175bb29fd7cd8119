namespace Calderun.Core.Application.Diagnostics;

/// <summary>Core's way to the application's log, given to each part that absorbs failures when it is built.</summary>
public interface IFailureLog
{
    void Warning(string line);
}
