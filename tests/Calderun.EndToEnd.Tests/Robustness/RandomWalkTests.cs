/*
 * Starts a headset or a phone for each seed, signs in depending on whether the seed is odd, and
 * sends a random walk through it. Walk splits the steps into stretches on the same application,
 * with the numbers taken from the environment through Soak. The list of clicked controls is
 * written only after a walk that did not fail.
 */
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Scenes;
using Xunit.Abstractions;

namespace Calderun.EndToEnd.Tests.Robustness;

/// <summary>Short walks by default. For long ones: <c>WALK_SEEDS=100-119 WALK_STEPS=2000 ./test --filter RandomWalk</c></summary>
public sealed class RandomWalkTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each call of Run ends with a restart, so 1000 steps are walked as 400, 400 and 200.
    /// </summary>
    private const int StepsBetweenRestarts = 400;

    /// <summary>
    /// A single number serves as both ends and gives one seed, while "100-119" gives 119 - 100 + 1
    /// = 20.
    /// </summary>
    public static TheoryData<int> Seeds =>
        Soak.Setting("WALK_SEEDS", "1") is var range ? [.. Enumerable.Range(range[0], range[^1] - range[0] + 1)] : [];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_headset_survives_with_the_native_player(int seed) => WalkHeadset(VideoPlayerKind.Native, seed, signedIn: seed % 2 == 1);

    // Signed in on the seeds on which the native walk is not, so that each seed walks the headset both ways.
    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_headset_survives_with_the_engine_player(int seed) => WalkHeadset(VideoPlayerKind.Engine, seed, signedIn: seed % 2 == 0);

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_phone_survives(int seed)
    {
        using var app = Phone.Start();
        if (seed % 2 == 1)
        {
            app.SignIn();
        }

        Walk(new PhoneWalk(app, seed));
    }

    private void WalkHeadset(VideoPlayerKind player, int seed, bool signedIn)
    {
        using var app = Headset.Start(player);
        if (signedIn)
        {
            app.SignIn();
        }

        Walk(new HeadsetWalk(app, seed));
    }

    private void Walk(RandomWalk walk)
    {
        for (var left = Soak.Setting("WALK_STEPS", "200")[0]; left > 0; left -= StepsBetweenRestarts)
        {
            walk.Run(Math.Min(left, StepsBetweenRestarts));
        }

        output.WriteLine(string.Join('\n', walk.Clicked.Prepend("Clicked:")));
    }
}
