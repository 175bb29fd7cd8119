using Calderun.Engine.Ui;

namespace Calderun.Runtime.Localization;

/// <summary>Keeps one label, by default the one on its own node, in the current language.</summary>
public sealed class QorvLocalizedTextBinding(QorvUiKey key = QorvUiKey.None, TextLabel? target = null) : Component
{
    public QorvUiKey Key { get; private set; } = key;

    public void Configure(QorvUiKey key, TextLabel? label = null)
    {
        Key = key;
        target = label;
        Apply();
    }

    /// <summary>Does nothing while the scene is still being built; the text then arrives when the binding is enabled.</summary>
    public void Apply()
    {
        if (IsInScene && Key != QorvUiKey.None)
        {
            target ??= Node.Get<TextLabel>();
            target?.Text = Host.Strings.Get(Key);
        }
    }

    protected override void OnEnable()
    {
        Host.Strings.LocaleChanged += OnLocaleChanged;
        Apply();
    }

    protected override void OnDisable() => Host.Strings.LocaleChanged -= OnLocaleChanged;

    private void OnLocaleChanged(string locale) => Apply();
}
