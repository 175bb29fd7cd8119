/*
 * Checks editing, selecting, masking and leaving a text field through the keyboard and pointer a
 * user would have. The constructor builds the field in a UiScene and clicks it, so a test starts
 * with the field in focus and the scene's Keyboard sending keys to it. The tests then type, press
 * keys or drag, and read the result from the field, its label or the clipboard.
 */
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Engine.Ui.Events;

namespace Calderun.Engine.Tests.Ui;

public sealed class InputFieldTests : IDisposable
{
    private readonly InputField input = new(new TextLabel(fontSize: 20), new TextLabel("Search"));
    private readonly UiScene scene;

    public InputFieldTests()
    {
        scene = new UiScene(new RectNode("Field", Place.Size(200, 50))
        {
            new Image(),
            input,
            new RectNode("Placeholder") { input.Placeholder! },
            new RectNode("Text") { input.Label },
        });
        scene.Pointer.Click(input);
    }

    private TextKeyboard Keyboard => scene.Host.Ui.Keyboard;

    // Keys are named; "+" holds shift, and anything else is typed.
    [Theory]
    [InlineData("abc Left Left X End Y Home Z", 0, "ZaXbcY")]
    [InlineData("abc Backspace Home Backspace Delete", 0, "b")]
    [InlineData("abcd Left +Left +Left X", 0, "aXd")]
    [InlineData("abcd +Left +Left Left X", 0, "abXcd")]
    [InlineData("abcd +Left +Left Cut Home Paste Paste", 0, "cdcdab")]
    [InlineData("ab SelectAll Copy Right Paste", 3, "aba")]
    [InlineData("a😀e\u0301 Backspace Backspace", 0, "a")]
    [InlineData("ab😀", 3, "ab")]
    [InlineData("one\r\ntwo\u0007\n", 0, "one two")]
    [InlineData("a Escape b", 0, "a")]
    public void Keys_edit_the_text(string keys, int limit, string expected)
    {
        // The limit counts UTF-16 units: after "ab" an emoji would make 4, so at a limit of 3 it
        // is left out whole. A paste is shortened to the room that remains, and 0 sets no limit.
        input.CharacterLimit = limit;
        var reported = "";
        input.TextChanged += text => reported = text;

        foreach (var key in keys.Split(' '))
        {
            // A step that names an EditKey is pressed, and the rest is typed. TryParse also
            // accepts numbers, so a step of digits alone would count as a key, and the split at
            // spaces means that a step cannot contain one.
            if (Enum.TryParse<EditKey>(key.TrimStart('+'), out var editKey))
            {
                Keyboard.Press(editKey, extendSelection: key[0] == '+');
            }
            else
            {
                Keyboard.Type(key);
            }
        }

        Assert.Equal((expected, expected, expected), (input.Text, input.Label.Text, reported));
        Assert.False(input.Placeholder!.Enabled);
    }

    [Fact]
    public void The_pointer_selects_in_text_that_has_scrolled_to_keep_the_caret_in_view()
    {
        // Fourteen characters of 20 are 280 wide in a field of 200, so the text has moved left by
        // about 80. The press, 22 from the left edge, falls near 100 in the text, before the sixth
        // character, and the release near 160, after the eighth.
        Keyboard.Type("一二三四五六七八九十甲乙丙丁");

        scene.Pointer.AimAt(input.RectNode, right: -78).Press().AimAt(input.RectNode, right: -22).Release();

        Assert.Equal("六七八", input.SelectedText);
    }

    [Fact]
    public void A_masked_field_neither_shows_nor_copies_its_text()
    {
        input.IsMasked = true;
        Keyboard.Type("secret");
        Keyboard.Press(EditKey.SelectAll);
        Keyboard.Press(EditKey.Copy);

        Assert.Equal(("••••••", ""), (input.Label.Text, Keyboard.Clipboard.Text));
        input.IsMasked = false;
        Assert.Equal("secret", input.Label.Text);
    }

    [Fact]
    public void The_keyboard_goes_with_Enter_a_press_elsewhere_or_the_field()
    {
        var submitted = 0;
        input.Submitted += _ => submitted++;
        // Hiding the field must come last, because it stays inactive and the click that starts the
        // next round would not reach it. Only Enter counts as submitting.
        Action[] ways =
        [
            () => Keyboard.Press(EditKey.Enter),
            () => scene.Pointer.AimAt(scene.Panel, up: 200).Press().Release(),
            () => input.Node.SetActive(false),
        ];

        Assert.All(ways, leave =>
        {
            scene.Pointer.Click(input);
            Assert.True(Keyboard.IsShown);
            leave();
            Assert.False(Keyboard.IsShown);
        });
        Assert.Equal(1, submitted);
    }

    /// <summary>
    /// xUnit disposes the instance after each test, which ends the scene that the constructor made.
    /// </summary>
    public void Dispose() => scene.Dispose();
}
