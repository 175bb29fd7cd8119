using System.Globalization;
using System.Reflection;
using Calderun.Engine.Storage;
using Calderun.Engine.Web;

namespace Calderun.Engine.Hosting;

/// <summary>What a host is given from outside.</summary>
public sealed record HostOptions(AppFolders Folders)
{
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Where log lines go; standard output when absent.</summary>
    public Log? Log { get; init; }

    /// <summary>The way to the local back end, when there is one.</summary>
    public LocalRoute? LocalRoute { get; init; }

    /// <summary>The assemblies whose embedded files are the application's resources.</summary>
    public IReadOnlyList<Assembly> ResourceAssemblies { get; init; } = [];

    /// <summary>The operating system's locale, such as "en-US" or "zh-CN".</summary>
    public string SystemLocale { get; init; } = CultureInfo.CurrentUICulture.Name;

    /// <summary>Whether development aids, such as the fixture account and the diagnostics probes, may run.</summary>
    public bool IsDevelopmentBuild { get; init; } = true;

    public PackageInfo Package { get; init; } = new(Version: "1.0.0", Build: 1);
}

/// <summary>The installed application's version text and build number.</summary>
public sealed record PackageInfo(string Version, int Build);
