using Calderun.Core.Domain;

namespace Calderun.Core.Application.Flow;

/// <summary>Plays one story at a time.</summary>
public interface IStoryRuntime
{
    /// <summary>Raised on the main thread when a playing story reaches its end.</summary>
    event Action? PlaybackCompleted;

    /// <summary>Loads the story so far that showing and playing it take no time.</summary>
    Task PrepareAsync(StoryDefinition story, CancellationToken cancellationToken);

    Task SetVisibleAsync(bool visible, CancellationToken cancellationToken);

    Task PlayAsync(CancellationToken cancellationToken);

    Task PauseAsync(CancellationToken cancellationToken);

    Task StopAsync(CancellationToken cancellationToken);
}

/// <summary>A story runtime that shares the foreground decoder with the portal and must take turns with it.</summary>
public interface IStoryPresentationHandoffRuntime
{
    /// <summary>The portal must be hidden and the hand-off completed before the story is made visible.</summary>
    bool RequiresForegroundDecoderHandoff { get; }

    /// <summary>The story must have stopped before the portal is shown again.</summary>
    bool RequiresExclusivePresenceReturn { get; }

    Task CompleteForegroundDecoderHandoffAsync(CancellationToken cancellationToken);
}

/// <summary>A story runtime that may be unable even to prepare while the portal holds a decoder.</summary>
public interface IExclusiveStoryDecoderRuntime
{
    bool RequiresExclusiveDecoder { get; }
}

/// <summary>A story runtime whose picture may need passthrough behind it.</summary>
public interface IStoryPassthroughRuntime
{
    bool UsesPassthrough { get; }
}

/// <summary>Marks a story runtime that is only hidden, not stopped, between the clips of portal viewing.</summary>
public interface IPortalStoryHandoffRuntime;
