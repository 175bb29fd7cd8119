namespace Calderun.Core.Domain;

/// <summary>Whether a user likes and follows a person.</summary>
public sealed class UserPersonRelation
{
    public string userId = "";
    public string personId = "";
    public bool liked;
    public bool followed;
    public string updatedAtIso8601 = "";
}

/// <summary>An experience that a user owns.</summary>
public sealed class UserExperienceEntitlement
{
    public string userId = "";
    public string experienceId = "";
    public string source = "";
    public string unlockedAtIso8601 = "";
}
