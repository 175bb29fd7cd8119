/*
 * Extends the Headset driver with the steps and readings that the modal's tests have in common.
 * Play and the tests go through Press, which waits until a button can answer, where a bare Click
 * does not wait. The sign-in helpers wait for the account's state or for its page before they go
 * on.
 */
using Calderun.Core.Application.Relations;
using Calderun.EndToEnd.Tests.Drivers;
using Calderun.Engine.Ui;
using Calderun.Engine.Ui.Controls;
using Calderun.Runtime.Headset.Ui.Modal;
using Calderun.Runtime.Settings;
using Calderun.Runtime.Ui.Overview.Experiences;

namespace Calderun.EndToEnd.Tests.Modal;

/// <summary>What the tests of the modal's pages share.</summary>
internal static class ModalDriving
{
    extension(Headset app)
    {
        public Level1ModalController Modal => app.Scene.Modal.Controller;

        /// <summary>The settings file, once the changes made so far have been written.</summary>
        public QorvFrontendSettings SavedSettings
        {
            get
            {
                app.Host.FrontendSettings.Flush();
                return new QorvFrontendSettingsJsonRepository(app.Host).Load();
            }
        }

        public string TextOf(string path) => app.Shown(path).GetInChildren<TextLabel>()!.Text;

        public bool CanPress(string path) => app.Shown(path).Get<Button>()!.IsInteractable;

        /// <summary>Clicks a button as soon as it is ready for it.</summary>
        public void Press(string path)
        {
            // The button and the app as a whole must both be ready, or the click could be lost.
            app.Until(() => app.CanPress(path) && app.TakesInput, $"\"{path}\" to answer");
            app.Click(path);
        }

        public void Play(string experienceId)
        {
            app.UntilHome();
            app.Get<ExperienceOverviewView>().SelectExperience(experienceId);
            app.Press("Spotlight/Play");
        }

        public void SignInAndRelate(params (QuestPersonRelationKind Kind, string PersonId)[] relations)
        {
            var runtime = app.Scene.Services.Relations;
            app.SignIn();
            // Both lists must be complete before any relation is set. With no relations given, the
            // call just signs in and waits for this.
            app.Until(() => runtime is { IsRefreshing: false, State: { FollowsComplete: true, LikesComplete: true } });
            Assert.All(relations, relation => Assert.True(app.Host.Run(() => runtime.SetAsync(relation.Kind, relation.PersonId, true))));
        }

        public string UntilDeviceCode()
        {
            app.UntilText("Waiting for your approval");
            // Cuts off the label, so "Code: AB12" gives "AB12", the form that ApproveDevice is
            // given.
            return app.TextOf("Device Code/Code")["Code: ".Length..];
        }
    }
}
