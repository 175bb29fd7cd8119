using System.Text;
using Calderun.Core.Application.History;
using Calderun.Platform.History;

namespace Calderun.Runtime.Headset.Account.History;

/// <summary>Hands the history document to the device's store. It cannot be built on a device that has none.</summary>
public sealed class LocalWatchHistoryStorage(EngineHost host) : ILocalWatchHistoryStorage
{
    private readonly ILocalHistoryStore device = host.Services.Get<ILocalHistoryStore>();

    public string? Read() => device.Read();

    public void WriteAtomically(string json)
    {
        if (json is null || Encoding.UTF8.GetByteCount(json) > LocalWatchHistoryJson.MaximumBytes)
        {
            throw new IOException("Invalid local history size.");
        }

        device.Write(json);
    }
}
