namespace Calderun.Core.Application.Accounts;

/// <summary>Keeps the one session record of the signed-in viewer; every operation throws when the storage fails.</summary>
public interface IQuestAccountSecureStore
{
    QuestAccountSessionRecord? Load();

    void Save(QuestAccountSessionRecord record);

    void Clear();
}

/// <summary>The store of a device without a keystore: nothing survives the process.</summary>
public sealed class InMemoryQuestAccountSecureStore : IQuestAccountSecureStore
{
    private QuestAccountSessionRecord? stored;

    public QuestAccountSessionRecord? Load() => stored;

    public void Save(QuestAccountSessionRecord record) => stored = record;

    public void Clear() => stored = null;
}
