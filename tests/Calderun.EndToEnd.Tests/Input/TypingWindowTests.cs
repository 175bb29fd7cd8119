using System.Globalization;
using System.Numerics;
using Calderun.Testing;

namespace Calderun.EndToEnd.Tests.Input;

public sealed class TypingWindowTests
{
    private const string First = "Every character of this line, typed at once!";
    private const string Second = "and then more: 0123456789 qwertyuiop ASDFGHJKL";

    /// <summary>Each text field of both shells: where the shell shows it, and the path of the node that holds it.</summary>
    public static TheoryData<string, string, string, bool> Fields => new()
    {
        { "headset", "comments", "Comments/Draft", false },
        { "headset", "comments", "Comments/Draft", true },
        { "headset", "search", "Query", false },
        { "headset", "search", "Query", true },
        { "headset", "Identifier", "Credentials/Identifier", true },
        { "headset", "Password", "Credentials/Password", true },
        { "phone", "search", "Search field", false },
        { "phone", "search", "Search field", true },
        { "phone", "email", "Email/Field", true },
    };

    /// <summary>
    /// Typed at full speed, and also while the program is stopped so that all of it arrives in one long frame, with a key between
    /// the characters that must be taken in its place.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fields))]
    public void Every_character_typed_reaches_the_field_in_order_however_slow_the_frame(
        string shell, string place, string field, bool inOneLongFrame)
    {
        using var window = new ShellWindow(shell, place);
        window.Click(field);

        window.WhileStopped(inOneLongFrame, () =>
        {
            window.Display.Xdotool("type", "--delay", 0, "--", First + "x");
            window.Display.Xdotool("key", "--delay", 0, "BackSpace", "space");
            window.Display.Xdotool("type", "--delay", 0, "--", Second);
        });

        Assert.Equal($"{First} {Second}", window.Ask($"text|{field}"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_digit_of_a_code_and_every_key_after_it_reach_the_phones_code_field(bool inOneLongFrame)
    {
        const string Field = "Verification code/Field";
        using var window = new ShellWindow("phone", "code");
        window.Click(Field);

        // The field keeps six digits, and the keys after them are as many again as the characters.
        window.WhileStopped(inOneLongFrame, () =>
        {
            window.Display.Xdotool("type", "--delay", 0, "--", "12345678901234567890");
            window.Display.Xdotool("key", "--delay", 0, "BackSpace", "BackSpace", "BackSpace", "Left", "Left");
            window.Display.Xdotool("type", "--delay", 0, "--", "789");
        });

        Assert.Equal("178923", window.Ask($"text|{Field}"));
    }

    /// <summary>A shell in a real window on a private display, brought to a place where a text field is on show.</summary>
    private sealed class ShellWindow : IDisposable
    {
        private readonly TemporaryFolder data = new();

        public ShellWindow(string shell, string place)
        {
            Display = new VirtualDisplay(ShellWindowProgram.WidthOf(shell), ShellWindowProgram.Height);
            Program = Display.Start("dotnet", typeof(ShellWindowProgram).Assembly.Location, shell, data.Path);
            Assert.Equal("done", Ask($"go|{place}"));
        }

        public VirtualDisplay Display { get; }

        public ChildProcess Program { get; }

        /// <summary>Answered once the window has dealt with all the input so far.</summary>
        public string Ask(string question)
        {
            Program.WriteLine(question);
            var answer = Program.WaitForLine(line => line.StartsWith(WindowQuestions.Prefix, StringComparison.Ordinal));
            return answer[WindowQuestions.Prefix.Length..];
        }

        public void Click(string path)
        {
            var at = Ask($"at|{path}").Split('|').Select(part => int.Parse(part, CultureInfo.InvariantCulture)).ToArray();
            Display.Click(new Vector2(at[0], at[1]));
            Ask($"at|{path}");
        }

        /// <summary>Does something to the window while its program is stopped, if asked to, so that it all arrives in one frame.</summary>
        public void WhileStopped(bool stopped, Action action)
        {
            if (stopped)
            {
                Program.Signal(ChildProcess.Suspend);
            }

            try
            {
                action();
            }
            finally
            {
                Program.Signal(ChildProcess.Continue);
            }
        }

        public void Dispose()
        {
            Program.Dispose();
            Display.Dispose();
            data.Dispose();
        }
    }
}
