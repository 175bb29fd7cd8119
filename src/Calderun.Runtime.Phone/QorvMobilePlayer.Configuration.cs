using Calderun.Engine.Rendering;
using Calderun.Runtime.Account;
using Calderun.Runtime.Account.Community;
using Calderun.Runtime.Account.Relations;
using Calderun.Runtime.Content;
using Calderun.Runtime.Phone.Cardboard;
using Calderun.Runtime.Phone.Cardboard.Room;

namespace Calderun.Runtime.Phone;

// What the scene supplies. Without the account, relations or community runtime, the features that need it stay off.
public sealed partial class QorvMobilePlayer
{
    /// <summary>The web site that holds the release feed, the privacy policy and the support page.</summary>
    public required string WebOrigin { get; init; }

    /// <summary>The SHA-256 of the portal clips that count as green without being flagged.</summary>
    public IReadOnlyCollection<string> KnownGreenPortals { get; init; } = [];

    public QorvCatalogContentRepository Repository { get; private set; } = null!;

    public QuestAccountSessionRuntime? Account { get; private set; }

    public QuestPersonRelationsRuntime? Relations { get; private set; }

    public QuestCommunityRuntime? Community { get; private set; }

    public Camera Viewer { get; private set; } = null!;

    public Shader StoryShader { get; private set; } = null!;

    /// <summary>The film's shader when it may be keyed over the camera.</summary>
    public Shader GreenStoryShader { get; private set; } = null!;

    public Shader PortalShader { get; private set; } = null!;

    public Shader CoverShader { get; private set; } = null!;

    public QorvMobileCardboard? Cardboard { get; private set; }

    public RoomScenery? RoomScenery { get; private set; }

    public int InstalledVersionCode { get; private set; }

    public bool UsesGooglePlay { get; private set; }

    public void ConfigureForBuild(
        QorvCatalogContentRepository repository, QuestAccountSessionRuntime? login, Camera camera, Shader vr180, Shader greenVr180,
        Shader presence) =>
        (Repository, Account, Viewer, StoryShader, GreenStoryShader, PortalShader) = (repository, login, camera, vr180, greenVr180, presence);

    public void ConfigurePresentationForBuild(QorvMobileCardboard? xr, Shader portrait) => (Cardboard, CoverShader) = (xr, portrait);

    public void ConfigureVrRoomForBuild(RoomScenery? scenery) => RoomScenery = scenery;

    public void ConfigureSocialForBuild(QuestPersonRelationsRuntime? personRelations, QuestCommunityRuntime? filmRelations) =>
        (Relations, Community) = (personRelations, filmRelations);

    public void ConfigureVersionForBuild(int versionCode, bool googlePlay) =>
        (InstalledVersionCode, UsesGooglePlay) = (versionCode, googlePlay);
}
