/*
 * Drives the phone and the headset inside the test process with clicks and keys, and reads the
 * texts they show, to hold which language the simulated device speaks. Input takes effect when the
 * host steps, so a step or a waiting call comes before the texts are read.
 */
using Calderun.Desktop.Input;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Runtime.Localization;

namespace Calderun.EndToEnd.Tests;

public sealed class DeviceLanguageTests
{
    [Fact]
    public void The_phones_own_texts_change_to_the_language_chosen_in_its_settings()
    {
        using var app = Phone.Start();
        app.Click("Me");
        app.Click("Settings");
        app.Click("简体中文");
        app.PressBack();
        app.PressBack();

        // Both keys go down before one step, so the controls and the pause notice are read
        // together. They are pressed again below, as the clicks that follow need the app running.
        app.User.Press(Key.F1);
        app.User.Press(Key.F4);
        app.Host.Step();
        AssertShown(app, "操作方式", "上下拖动", "下一个或上一个人物", "F2、F3", "眼镜的齿轮键和关闭键", "已暂停。按 F4 继续。");
        Assert.DoesNotContain("Controls", app.Texts);
        app.User.Press(Key.F4);
        app.User.Press(Key.F1);

        app.Click("Search");
        app.Click("Search field");
        app.UntilText("请用电脑键盘输入，按回车键完成");
        app.PressBack();
        app.PressBack();
        app.SwipeUp();
        app.Shown("Camera permission");
        AssertShown(app, "要允许“Calderun”使用相机吗？", "允许", "不允许");
    }

    [Fact]
    public void The_headset_speaks_the_language_of_the_system_until_its_interface_speaks_another()
    {
        using var app = new Headset();
        app.Launch("zh-CN");
        app.UntilHome();

        // Read before any preference is set, so the Chinese text can come only from the zh-CN
        // given at launch.
        app.User.Press(Key.F3);
        app.Host.Step();
        Assert.Contains("头显已摘下。按 F3 戴上。", app.Texts);

        app.Host.Strings.SetPreference(QorvLanguagePreference.English);
        app.Host.Step();
        Assert.Contains("The headset is off. F3 puts it on.", app.Texts);
        app.User.Press(Key.F3);
        app.User.Press(Key.Tab);
        app.Host.Step();
        Assert.Contains("Left controller", app.Texts);
    }

    private static void AssertShown(RunningApp app, params string[] texts)
    {
        // Copied once, so that the expected texts are all sought in the same picture.
        var shown = app.Texts.ToList();
        Assert.All(texts, text => Assert.Contains(text, shown));
    }
}
