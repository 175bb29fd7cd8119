namespace Calderun.Desktop;

/// <summary>A text of the desktop layer in the two languages that the application's interface speaks.</summary>
public readonly record struct Wording(string English, string Chinese)
{
    public string In(bool chinese) => chinese ? Chinese : English;
}
