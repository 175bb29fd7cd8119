using System.Collections.Concurrent;
using Calderun.Desktop;

namespace Calderun.Testing;

/// <summary>
/// Answers the questions that a test asks a program in a real window, one a line on its standard input, each once what the test
/// did before it has been read and played back; each answer is a line that starts with <see cref="Prefix"/>.
/// </summary>
public static class WindowQuestions
{
    public const string Prefix = "= ";

    public static async Task AnswerAsync(SimulatedDevice device, Func<string, Task<string>> answer)
    {
        var questions = new ConcurrentQueue<string>();
        new Thread(() =>
        {
            while (Console.ReadLine() is { } line)
            {
                questions.Enqueue(line);
            }
        })
        { IsBackground = true }.Start();

        while (true)
        {
            var isAsked = questions.TryDequeue(out var question);
            for (var quietFrames = 0; quietFrames < 3; quietFrames = device.Input.HasPendingEvents ? 0 : quietFrames + 1)
            {
                await device.Host.NextFrame(default);
            }

            if (isAsked)
            {
                string said;
                try
                {
                    said = await answer(question!);
                }
                catch (Exception failure)
                {
                    said = $"! {failure.GetType().Name}: {failure.Message}";
                }

                Console.WriteLine(Prefix + said);
            }
        }
    }
}
