/*
 * Fills the card from a PersonDefinition and keeps its like and follow buttons in step with the
 * stored relations. Bind sets texts and row visibility, then has the card laid out, then refreshes
 * the buttons. Relations come from the server runtime if there is one in use, otherwise from the
 * preference service under the current user id. A click goes through Toggle to the same source,
 * and RefreshRelation, also run by the runtime's Changed event, brings the result back to the
 * buttons.
 */
using Calderun.Core.Application.People;
using Calderun.Core.Application.Relations;
using Calderun.Core.Domain;
using Calderun.Runtime.Account.Relations;
using Calderun.Runtime.Localization;
using Calderun.Runtime.Ui.Widgets;

namespace Calderun.Runtime.Ui.Overview.PersonCard;

/// <summary>Shows who a person is, and whether the viewer likes and follows them.</summary>
public sealed partial class PersonCardPresenter : Component
{
    /// <summary>
    /// ShowIdentity looks the thumbnail up by this node name; if no node carries it, the avatar is
    /// skipped without an error.
    /// </summary>
    public const string AvatarName = "Avatar Placeholder";

    private PersonDefinition? person;
    private string userId = "";
    private IPersonPreferenceService? preferences;
    private QuestPersonRelationsRuntime? personRelations;

    /// <summary>Raised, like <see cref="FollowChanged"/>, only for a relation that is kept on the device.</summary>
    public event Action<UserPersonRelation>? LikeChanged;

    public event Action<UserPersonRelation>? FollowChanged;

    /// <summary>Null while relations are kept on the device, as those of the development account are.</summary>
    private QuestPersonRelationsRuntime? ServerRelations => personRelations is { IsDevelopmentFixture: false } ? personRelations : null;

    public void Bind(PersonDefinition person, string? locale, string? userId, IPersonPreferenceService preferences)
    {
        ArgumentNullException.ThrowIfNull(person);
        ArgumentNullException.ThrowIfNull(preferences);
        // Compared before the field is overwritten. Binding the same person again, for instance in
        // another locale, keeps the biography's scroll position.
        var isAnotherPerson = person.id != this.person?.id;
        (this.person, this.userId, this.preferences) = (person, userId ?? "", preferences);

        ShowIdentity(person);
        regionLabel.Text = person.location?.Resolve(locale);
        professionLabel.Text = person.profession?.Resolve(locale);
        // A definition without an overview counts as visible, but blank text hides the row in
        // either case. The layout below reads this flag, so it must be set first.
        RegionRow.SetActive((person.overview?.regionVisible ?? true) && !string.IsNullOrWhiteSpace(regionLabel.Text));
        ProfessionRow.SetActive(!string.IsNullOrWhiteSpace(professionLabel.Text));
        introductionLabel.Text = person.introduction?.Resolve(locale);
        ApplyCardLayout(resetBiography: isAnotherPerson);
        RefreshRelation();
    }

    public void SetPreferenceUserId(string? userId)
    {
        if (this.userId != (userId ?? ""))
        {
            this.userId = userId ?? "";
            RefreshRelation();
        }
    }

    /// <summary>
    /// Unsubscribes from the old runtime before replacing it, and subscribes to the new one only
    /// while enabled. Passing the same runtime again therefore leaves one subscription, not two.
    /// </summary>
    public void ConfigurePersonRelations(QuestPersonRelationsRuntime? runtime)
    {
        personRelations?.Changed -= RefreshRelation;
        personRelations = runtime;
        if (IsActiveAndEnabled)
        {
            personRelations?.Changed += RefreshRelation;
        }

        RefreshRelation();
    }

    public void ApplyNativeIdentityTypography() => PersonOverviewTypography.ApplyNativeIdentity(nativeNameLabel);

    /// <summary>
    /// Passing the current runtime back in restores the subscription that OnDisable removed, and
    /// its refresh catches up on changes missed meanwhile.
    /// </summary>
    protected override void OnEnable() => ConfigurePersonRelations(personRelations);

    protected override void OnDisable() => personRelations?.Changed -= RefreshRelation;

    private void ShowIdentity(PersonDefinition shown)
    {
        var identity = PersonIdentityPolicy.Resolve(shown);
        nativeNameLabel.Text = identity.NativeDisplayName;
        usernameLabel.Text = identity.Username;
        // The layout takes the username's visibility from this flag, so hiding the node also
        // removes its line from the identity column.
        usernameLabel.Node.SetActive(identity.Username.Length > 0);
        panelRect.GetAllInChildren<SpatialPlaceholderThumbnail>()
            .Find(thumbnail => thumbnail.Node.Name == AvatarName)
            ?.ApplyContent(shown.overview?.avatarReference, shown.overview?.avatarMedia);
    }

    private void RefreshRelation()
    {
        if (person is not null && preferences is not null)
        {
            var local = preferences.Get(userId, person.id);
            ShowRelation(LikeButton, QuestPersonRelationKind.Like, person.id, local.liked, QorvUiKey.Like, QorvUiKey.Liked);
            ShowRelation(FollowButton, QuestPersonRelationKind.Follow, person.id, local.followed, QorvUiKey.Follow, QorvUiKey.Followed);
        }
    }

    private void ShowRelation(
        PersonRelationButton button, QuestPersonRelationKind kind, string personId, bool isSetLocally, QorvUiKey unset, QorvUiKey set)
    {
        // The local value is used only when there is no server runtime; a false from the server
        // still overrides a local true.
        var isSet = ServerRelations?.Contains(kind, personId) ?? isSetLocally;
        // A failed change takes precedence over the set or unset caption.
        var caption = personRelations?.FailedFor(kind, personId) == true ? QorvUiKey.Retry : isSet ? set : unset;
        button.SetInteractable(ServerRelations?.IsPending(kind, personId) != true);
        button.SetState(isSet, Host.Strings.Get(caption));
        PersonOverviewTypography.Apply(button.Labels);
    }

    private void Toggle(QuestPersonRelationKind kind)
    {
        if (person is null || preferences is null)
        {
            return;
        }

        if (ServerRelations is { } server)
        {
            // Not awaited, and neither event is raised on this path; the buttons follow when the
            // runtime reports Changed.
            Host.Forget(server.SetAsync(kind, person.id, !server.Contains(kind, person.id)));
            return;
        }

        var current = preferences.Get(userId, person.id);
        var (updated, changed) = kind == QuestPersonRelationKind.Like
            ? (preferences.SetLiked(userId, person.id, !current.liked), LikeChanged)
            : (preferences.SetFollowed(userId, person.id, !current.followed), FollowChanged);
        // Refreshed before the event is raised, so handlers find the buttons already showing the
        // new state.
        RefreshRelation();
        changed?.Invoke(updated);
    }
}
