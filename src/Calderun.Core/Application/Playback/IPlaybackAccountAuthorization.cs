namespace Calderun.Core.Application.Playback;

/// <summary>The account session as paid playback sees it; every member may be called from any thread.</summary>
public interface IPlaybackAccountAuthorization
{
    event Action? IdentityChanged;

    string AccountOrigin { get; }

    PlaybackAccountSnapshot Capture();

    /// <summary>Gives a usable access token, or the empty text when nobody is signed in.</summary>
    Task<string> GetValidTokenAsync(CancellationToken cancellationToken);

    /// <summary>Forces a refresh after the server rejected a token, and gives the token to use next.</summary>
    Task<string> RefreshAfterUnauthorizedAsync(string rejectedToken, CancellationToken cancellationToken);
}
