using Calderun.Core.Application.Catalog;
using Calderun.Core.Application.Downloads;

namespace Calderun.Core.Application.Playback;

/// <summary>A runtime that is created before the provider of its streams, and is handed it at start-up.</summary>
public interface IProgressiveMediaPlaybackProviderConsumer
{
    void AttachProgressiveMediaPlaybackProvider(IProgressiveMediaPlaybackProvider? provider);
}

/// <summary>A runtime that is handed the shared playback status at start-up.</summary>
public interface IProgressivePlaybackStatusConsumer
{
    void AttachProgressivePlaybackStatus(ProgressivePlaybackStatus? status);
}

/// <summary>A runtime that is handed the provider of its subtitles at start-up.</summary>
public interface ISubtitleDeliveryProviderConsumer
{
    void AttachSubtitleDeliveryProvider(ISubtitleDeliveryProvider? provider);
}

/// <summary>A runtime that is handed the source of its downloaded files at start-up.</summary>
public interface IVerifiedMediaFileAcquirerConsumer
{
    void AttachVerifiedMediaFileAcquirer(IVerifiedMediaFileAcquirer? acquirer);
}
