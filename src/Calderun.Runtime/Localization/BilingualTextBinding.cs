using Calderun.Engine.Ui;

namespace Calderun.Runtime.Localization;

/// <summary>Keeps the label on its node in the current language, for a text that the string table does not hold.</summary>
public sealed class BilingualTextBinding(string english, string chinese) : Component
{
    protected override void OnEnable()
    {
        Host.Strings.LocaleChanged += Apply;
        Apply(Host.Strings.CurrentLocale);
    }

    protected override void OnDisable() => Host.Strings.LocaleChanged -= Apply;

    private void Apply(string locale) => Node.Get<TextLabel>()?.Text = Host.Strings.Pick(english, chinese);
}
