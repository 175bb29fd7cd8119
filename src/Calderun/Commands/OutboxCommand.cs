using System.CommandLine;
using Calderun.LocalBackend.Accounts.SignIn;

namespace Calderun.Commands;

/// <summary>Shows the sign-in codes that a real back end would have sent by e-mail.</summary>
internal sealed class OutboxCommand : Command
{
    public OutboxCommand()
        : base("outbox", "Show the e-mailed sign-in codes, the newest last.") => SetAction(Run);

    private static void Run(ParseResult arguments)
    {
        var messages = new Outbox(arguments.BackendFolder).Read();
        if (messages.Count == 0)
        {
            Console.WriteLine("No code has been sent yet.");
        }

        foreach (var message in messages)
        {
            Console.WriteLine($"{message.SentAt.ToLocalTime():yyyy-MM-dd HH:mm:ss}  {message.Code}  {message.Email}");
        }
    }
}
