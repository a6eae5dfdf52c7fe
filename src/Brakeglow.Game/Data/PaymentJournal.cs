using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brakeglow.Game.Data;

/// <summary>
/// A won level is paid once. <c>level-paid.json</c> names the level being paid (its <c>levelValue</c> and
/// <c>levelTextValue</c>) and the money before the payment: it is on disk before the win's first money is
/// saved (a barrier: no save handed after it lands before it), and it is deleted only once the save of
/// the level advance has landed. A process killed between the money's save and the advance's leaves it
/// behind; the next start then finds the records still on that level with its money in them, and
/// completes the advance instead of playing and paying the level again. Killed before any of the money
/// was saved, the level is simply played again.
/// </summary>
public static class PaymentJournal
{
    public const string FileName = "level-paid.json";

    /// <summary>The win's payment of the level the records stand on begins (the final, or the win panel of a level without one).</summary>
    public static void Begin(DataStorage storage, GameplayData gameplay) =>
        storage.TryWrite(FileName, Write(new Entry(gameplay.levelValue, gameplay.levelTextValue, gameplay.totalMoney)), barrier: true);

    private static string Write(Entry entry) => JsonSerializer.Serialize(entry, GameJsonContext.Default.Entry);

    /// <summary>The level was not won after all (its fail panel came): nothing of it is a win's payment.</summary>
    public static void Cancel(DataStorage storage) => storage.DeleteSoon(FileName);

    /// <summary>
    /// At the start, before anything reads the records: a journal left by a killed run whose records still
    /// stand on the paid level moves them on by one level, as the advance would have; any journal then goes.
    /// A Database.txt that does not load cleanly is left to the store's own checks (and the journal with it).
    /// </summary>
    public static void Recover(DataStorage storage)
    {
        if (!storage.Exists(FileName)) return;
        var entry = Read(storage.TryRead(FileName));
        if (entry != null)
        {
            var text = storage.Exists(Database.FileName) ? storage.TryRead(Database.FileName) : null;
            Data? data = null;
            string? damage = "missing";
            try
            {
                if (text != null) data = DataJson.Read(text, out damage);
            }
            catch (JsonException) { data = null; }
            if (data == null || damage != null || RecordLimits.Impossible(data) != null) return;
            var gameplay = data.gameplayData;
            if (gameplay.levelValue == entry.levelValue && gameplay.levelTextValue == entry.levelTextValue && gameplay.totalMoney != entry.moneyBefore)
            {
                gameplay.levelValue++;
                gameplay.levelTextValue++;
                storage.Log.Warning(LogMark.Act, $"Level {entry.levelTextValue} was paid before the game stopped; going on to the next level instead of paying it again");
                if (!storage.TryWrite(Database.FileName, DataJson.Write(data, pretty: false))) return;
            }
        }
        storage.DeleteSoon(FileName);
    }

    private static Entry? Read(string? text)
    {
        if (text == null) return null;
        try { return JsonSerializer.Deserialize(text, GameJsonContext.Default.Entry) is { levelValue: >= 1, levelTextValue: >= 1, moneyBefore: >= 0 } e ? e : null; }
        catch (JsonException) { return null; }
    }

    // Every member must be there: a journal that lacks one is damaged, not a payment from zero.
    internal sealed record Entry([property: JsonRequired] int levelValue, [property: JsonRequired] int levelTextValue, [property: JsonRequired] int moneyBefore);
}
