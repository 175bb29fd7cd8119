/*
 * Approves a headset's sign-in code for an account, in the back end folder that the data directory
 * option leads to. The action has the code approved, then waits until the headset has taken it,
 * and only then prints success. Both steps share the command's token, so a cancellation can end
 * the wait.
 */
using System.CommandLine;
using Calderun.LocalBackend;
using Calderun.LocalBackend.Samples;

namespace Calderun.Commands;

/// <summary>Approves the code that a headset shows, which signs the headset in.</summary>
internal sealed class ApproveCommand : Command
{
    private readonly Argument<string> code = new("CODE") { Description = "The code that the headset shows, such as ABCD-2345." };

    /// <summary>
    /// GetRequiredValue works without --email on the command line because the factory supplies a
    /// value.
    /// </summary>
    private readonly Option<string> email = new("--email")
    {
        Description = "The account to sign in to; a new address gets a new account.",
        HelpName = "ADDRESS",
        DefaultValueFactory = _ => SampleLibrary.Subscriber,
    };

    public ApproveCommand()
        : base("approve", "Approve a headset's sign-in code.")
    {
        Add(code);
        Add(email);
        SetAction(RunAsync);
    }

    private async Task RunAsync(ParseResult arguments, CancellationToken token)
    {
        var (folder, userCode, address) = (arguments.BackendFolder, arguments.GetRequiredValue(code), arguments.GetRequiredValue(email));
        await DeviceApproval.ApproveAsync(folder, userCode, address, token);
        await DeviceApproval.UntilTakenAsync(
            folder, userCode, address, () => Console.WriteLine("Waiting for the headset to ask for it: bring its window to the front."), token);
        Console.WriteLine($"Approved. The headset has signed in as {address}.");
    }
}
