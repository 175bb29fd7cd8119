using Calderun.Platform.Accounts;

namespace Calderun.Runtime.Account.Community;

/// <summary>Takes over the system menu's report button: on a story it opens the comments panel, where comments can be reported.</summary>
public sealed class QuestMetaReportBridge : Component
{
    private QuestCommunityRuntime? community;
    private ICommentsPanel? panel;

    public bool Registered { get; private set; }

    public void ConfigureForAuthoring(QuestCommunityRuntime? community, ICommentsPanel? panel) =>
        (this.community, this.panel) = (community, panel);

    // Only a sign-in initialises the platform, and that may come at any time or never.
    protected override void OnUpdate()
    {
        if (!Registered && Host.Services.Find<IMetaPlatform>() is { IsPlatformInitialized: true } platform)
        {
            platform.SetReportButtonPressedNotificationCallback(press => platform.ReportRequestHandled(Answer(press)));
            Registered = true;
        }
    }

    private ReportRequestResponse Answer(PlatformMessage<string>? press)
    {
        if (press is not { IsError: false } || community is not { IsBound: true } || panel is null)
        {
            return ReportRequestResponse.Unavailable;
        }

        panel.Open();
        return ReportRequestResponse.Handled;
    }
}

/// <summary>The comments panel as the report button sees it.</summary>
public interface ICommentsPanel
{
    void Open();
}
