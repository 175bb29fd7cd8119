using Calderun.Core.Application.Community;
using Calderun.Core.Application.Interaction;
using Calderun.Platform.Input;
using Calderun.Runtime.Diagnostics;
using Calderun.Runtime.Localization;

namespace Calderun.Runtime.Headset.Ui.Player.Comments;

// Typing and sending a comment, and the detour through the sign-in page. The runtime asks for that whenever it refuses a draft.
public sealed partial class QuestCommunityPanel
{
    private IKeyboardSession? keyboard;
    private bool waitingForSignIn;

    // An account whose token was refused stays signed in and goes on announcing changes. Taking one of those for a sign-in would
    // send the refused request again, and again.
    private bool hadWritableAccount;

    public bool KeyboardOpen => keyboard is { Status: KeyboardStatus.Visible };

    private void BeginEditing()
    {
        if (community.BeginComment(view.Draft.Text))
        {
            OpenKeyboard();
        }
    }

    private void OpenKeyboard()
    {
        if (!KeyboardOpen)
        {
            var (english, chinese) = CommentsView.DraftPlaceholder;
            view.Draft.Focus();
            keyboard = Host.Services.Find<ISystemKeyboard>()
                ?.Open(view.Draft.Text, Host.Strings.Pick(english, chinese), view.Draft.CharacterLimit);
            visibility.NotifyInteraction();
        }
    }

    private void CloseKeyboard()
    {
        try
        {
            keyboard?.Close();
        }
        catch (Exception failure)
        {
            // Whatever the platform makes of it, the panel is done with this keyboard, and must still be able to close.
            Host.Absorbed("QORV_COMMUNITY_KEYBOARD", "close", failure);
        }

        keyboard = null;
        view.Draft.Unfocus();
    }

    private void FollowKeyboard()
    {
        if (keyboard is null)
        {
            // A click into the field is as good as one on the edit button.
            if (view.Draft.IsFocused)
            {
                BeginEditing();
            }

            return;
        }

        if (keyboard.Text != view.Draft.Text)
        {
            view.Draft.Text = keyboard.Text;
        }

        if (!KeyboardOpen)
        {
            CloseKeyboard();
            Refresh();
        }
    }

    private void Send()
    {
        if (community.BeginComment(view.Draft.Text))
        {
            Host.Forget(WhileBusyAsync(SubmitAsync));
        }
    }

    private async Task SubmitAsync()
    {
        if (await community.SubmitCommentAsync(view.Draft.Text))
        {
            CloseKeyboard();
        }
    }

    private void HandleSignInRequired()
    {
        (waitingForSignIn, hadWritableAccount) = (true, community.HasWritableAccount);
        CloseKeyboard();
        view.Root.SetActive(false);
        modal.OpenModal(Level1ModalState.Account);
    }

    private void FollowModal()
    {
        if (waitingForSignIn && !modal.IsOpen)
        {
            EndHandOff();
            Host.Forget(ReloadIfEmptiedAsync());
        }
    }

    private void HandleAccountChanged()
    {
        var hasJustSignedIn = community.HasWritableAccount && !hadWritableAccount;
        hadWritableAccount = community.HasWritableAccount;
        if (waitingForSignIn && hasJustSignedIn)
        {
            modal.CloseModal();
            EndHandOff();
            Host.Forget(ResumeAsync(community.PendingAction));
        }
    }

    private void EndHandOff()
    {
        waitingForSignIn = false;
        view.Root.SetActive(IsOpen);
        Refresh();
    }

    private async Task ResumeAsync(QuestCommunityPendingAction action)
    {
        // Everybody else is to hear of the new account first.
        await Host.NextFrame(Lifetime);
        await community.ResumePendingActionAfterLoginAsync();
        if (action == QuestCommunityPendingAction.Comment && IsOpen)
        {
            OpenKeyboard();
        }

        await ReloadIfEmptiedAsync();
    }

    /// <summary>A change of account drops the comments that were loaded.</summary>
    private Task ReloadIfEmptiedAsync() => IsOpen && community.Comments.Count == 0 ? LoadFirstPageAsync() : Task.CompletedTask;
}
