using System.CommandLine;
using Calderun.LocalBackend.Accounts.SignIn;

namespace Calderun.Commands;

/// <summary>Shows the sign-in codes that a real back end would have sent by e-mail.</summary>
internal sealed class OutboxCommand : Command
{
    public OutboxCommand()
        : base("outbox", "Show the e-mailed sign-in codes, the newest last, and which of them have ended.") => SetAction(Run);

    private static void Run(ParseResult arguments)
    {
        var messages = new Outbox(arguments.BackendFolder).ReadWithEnds(DateTimeOffset.UtcNow);
        if (messages.Count == 0)
        {
            Console.WriteLine("No code has been sent yet.");
        }

        foreach (var (message, end) in messages)
        {
            var line = $"{message.SentAt.ToLocalTime():yyyy-MM-dd HH:mm:ss}  {message.Code}  {message.Email}";
            Console.WriteLine(end is { } ended ? $"{line}  (ended: {Told(ended)})" : line);
        }
    }

    // A code that is still good has no word after it, so the last line of an address is the code to type while it has none.
    private static string Told(CodeEnd end) => end switch
    {
        CodeEnd.Expired => "its ten minutes are over",
        CodeEnd.Replaced => "a newer code was sent",
        CodeEnd.Used => "it was used",
        _ => "too many wrong codes were tried",
    };
}
