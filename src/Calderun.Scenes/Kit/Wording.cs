using Calderun.Engine.Ui;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Scenes.Kit;

/// <summary>What a label says: a key of the string table, an English and Chinese pair, or a plain text that code may replace.</summary>
public sealed class Wording
{
    private readonly string text;
    private readonly Func<Component> createBinding;

    private Wording(string text, Func<Component> createBinding) => (this.text, this.createBinding) = (text, createBinding);

    public static implicit operator Wording(string text) => new(text, () => new QorvDynamicChineseText());

    public static implicit operator Wording(QorvUiKey key) => new("", () => new QorvLocalizedTextBinding(key));

    public static implicit operator Wording((string English, string Chinese) pair) =>
        new(pair.English, () => new BilingualTextBinding(pair.English, pair.Chinese));

    internal void ApplyTo(TextLabel label)
    {
        label.Text = text;
        label.Node.Add(createBinding());
    }
}
