namespace Calderun.Engine.Hosting;

/// <summary>Writes values the way log lines want them.</summary>
public static class LogText
{
    extension(bool flag)
    {
        public string Lower => flag ? "true" : "false";
    }
}
