using System.Globalization;
using System.Numerics;

namespace Calderun.Engine.Hosting;

/// <summary>Writes values the way log lines want them.</summary>
public static class LogText
{
    extension(bool flag)
    {
        public string Lower => flag ? "true" : "false";
    }

    extension(Vector3 vector)
    {
        /// <summary>Such as "(0.360, 0.050, -0.020)".</summary>
        public string Format(int decimals = 3) => $"({vector.ToString($"F{decimals}", CultureInfo.InvariantCulture)[1..^1]})";
    }
}
