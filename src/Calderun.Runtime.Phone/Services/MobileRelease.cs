using Calderun.Core.Contracts;

namespace Calderun.Runtime.Phone.Services;

/// <summary>The release feed's document: the newest version of the phone application, and where to get it.</summary>
public sealed class MobileRelease
{
    public string packageName = "";
    public int versionCode;
    public string versionName = "";
    public string downloadUrl = "";

    private const int LongestVersionName = 48;

    public bool IsValidFor(string applicationId) =>
        packageName == applicationId
        && versionCode >= 1
        && !string.IsNullOrWhiteSpace(versionName)
        && versionName.Length <= LongestVersionName
        && ContractText.TryParseHttpsUrl(downloadUrl, out _);
}
