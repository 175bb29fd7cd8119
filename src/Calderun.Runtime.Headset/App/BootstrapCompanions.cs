namespace Calderun.Runtime.Headset.App;

/// <summary>Portal viewing as the bootstrap sees it: while it runs, it decides what plays.</summary>
public interface IPortalViewingMode
{
    bool IsActive { get; }

    /// <summary>Whether it is opening a clip.</summary>
    bool IsLoading { get; }

    void Exit();
}

/// <summary>The catalogue browse panel as the bootstrap sees it: it has to make way for a story from the watch history.</summary>
public interface ICatalogBrowsePanel
{
    Task<bool> CloseAsync();
}
