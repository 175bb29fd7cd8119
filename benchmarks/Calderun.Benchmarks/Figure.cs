using System.Globalization;

namespace Calderun.Benchmarks;

/// <summary>One measured value beside its peer's; the target bounds their ratio, or the value itself when there is no peer.</summary>
/// <param name="Slack">How far the value can be off by the way that it is counted, which its verdict gives it.</param>
internal sealed record Figure(string Name, double Value, string Unit, Target Target, Peer? Peer = null, double Slack = 0)
{
    public static string Header { get; } = Row("benchmark", "figure", "value", "peer", "ratio", "target", "");

    public string ToRow(string benchmark)
    {
        var ratio = Value / Peer?.Value;
        return Row(
            benchmark,
            Name,
            Format(Value, $" {Unit}"),
            Peer is null ? "-" : Format(Peer.Value, $" {Unit} {Peer.Name}"),
            ratio is null ? "-" : Format(ratio.Value, "x"),
            (Target.IsUpperBound ? "<= " : ">= ") + Format(Target.Bound, Peer is null ? $" {Unit}" : "x"),
            Target.IsMetBy(Favoured / (Peer?.Value ?? 1)) ? "ok" : "short");
    }

    private double Favoured => Target.IsUpperBound ? Value - Slack : Value + Slack;

    private static string Format(double value, string suffix) => value.ToString("0.##", CultureInfo.InvariantCulture) + suffix;

    private static string Row(string benchmark, string figure, string value, string peer, string ratio, string target, string verdict) =>
        $"{benchmark,-12} {figure,-44} {value,14}  {peer,-32} {ratio,7}  {target,-12} {verdict}".TrimEnd();
}

/// <summary>What a figure is compared with, measured in the same unit.</summary>
internal sealed record Peer(string Name, double Value);

/// <summary>The bound that a figure should keep.</summary>
internal sealed record Target(double Bound, bool IsUpperBound)
{
    public static Target AtMost(double bound) => new(bound, IsUpperBound: true);

    public static Target AtLeast(double bound) => new(bound, IsUpperBound: false);

    public bool IsMetBy(double value) => IsUpperBound ? value <= Bound : value >= Bound;
}
