using System.Text.Json;
using System.Text.Json.Serialization;
using Brakeglow.Engine.Storage;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Game.Data;

/// <summary>
/// A won level is paid once, and a level is won once its win panel opens. <c>level-paid.json</c> names the
/// level being paid (its <c>levelValue</c> and <c>levelTextValue</c>) and the money before the payment; it
/// is on disk before the win's first money is saved, when the final starts. When the win panel opens (the
/// last coin is on its way) it is written again with the whole payment, <c>paid</c>. Both writes are
/// barriers: no save handed after one lands before it. It is deleted only once the save of the level
/// advance has landed, and at once when the level is failed after all (a barrier too: no later save lands
/// before that). A process killed on the way leaves it behind, and the next start, finding the records
/// still on that level:
/// <list type="bullet">
/// <item>with <c>paid</c>: the level was won; its whole payment is in the money and the records move on to
/// the next level, instead of the level being played and paid again;</item>
/// <item>without: the level was not won yet; any part of the payment that was saved is taken back and the
/// level is played again (so it never pays a part twice).</item>
/// </list>
/// </summary>
public static class PaymentJournal
{
    public const string FileName = "level-paid.json";

    /// <summary>The final of the level the records stand on begins: its payment is about to come in.</summary>
    public static void Begin(DataStorage storage, GameplayData gameplay) =>
        storage.TryWrite(FileName, Write(new Entry(gameplay.levelValue, gameplay.levelTextValue, gameplay.totalMoney, null)), barrier: true);

    /// <summary>
    /// The level is won (its win panel opened): <paramref name="moneyBefore"/> and the whole payment, the money
    /// in the records plus <paramref name="inFlight"/> (coins still on their way to the counter).
    /// </summary>
    public static void Won(DataStorage storage, GameplayData gameplay, int moneyBefore, long inFlight)
    {
        long paid = Math.Max(0, gameplay.totalMoney + Math.Max(0, inFlight) - moneyBefore);
        storage.TryWrite(FileName, Write(new Entry(gameplay.levelValue, gameplay.levelTextValue, moneyBefore, paid)), barrier: true);
    }

    private static string Write(Entry entry) => JsonSerializer.Serialize(entry, GameJsonContext.Default.Entry);

    /// <summary>The level was not won after all (its fail panel came): nothing of it is a win's payment.</summary>
    public static void Cancel(DataStorage storage) => storage.DeleteSoon(FileName, barrier: true);

    /// <summary>
    /// At the start, before anything reads the records: settles a journal a stopped run left (see the class)
    /// when the records still stand on its level; any journal then goes. A Database.txt that does not load
    /// cleanly is left to the store's own checks (and the journal with it).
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
            if (gameplay.levelValue == entry.levelValue && gameplay.levelTextValue == entry.levelTextValue && Settle(gameplay, entry, storage.Log)
                && !storage.TryWrite(Database.FileName, DataJson.Write(data, pretty: false)))
                return;
        }
        storage.DeleteSoon(FileName);
    }

    // Brings the records to where the payment stood: won and moved on, or not won and as before it. True when they changed.
    private static bool Settle(GameplayData gameplay, Entry entry, WarningLog log)
    {
        if (entry.paid is long paid)
        {
            gameplay.totalMoney = Math.Max(gameplay.totalMoney, RecordLimits.AddMoney(entry.moneyBefore, paid));
            gameplay.levelValue++;
            gameplay.levelTextValue++;
            log.Warning(LogMark.Act, $"Level {entry.levelTextValue} was won and paid before the game stopped; going on to the next level instead of paying it again");
            return true;
        }
        if (gameplay.totalMoney == entry.moneyBefore) return false;
        log.Warning(LogMark.Act, $"Level {entry.levelTextValue} was stopped while its final paid out, before it was won; " +
                                 $"the money is back at {entry.moneyBefore} and the level is played again");
        gameplay.totalMoney = entry.moneyBefore;
        return true;
    }

    private static Entry? Read(string? text)
    {
        if (text == null) return null;
        try
        {
            return JsonSerializer.Deserialize(text, GameJsonContext.Default.Entry) is { levelValue: >= 1, levelTextValue: >= 1, moneyBefore: >= 0 } e
                   && e.paid is null or >= 0 ? e : null;
        }
        catch (JsonException) { return null; }
    }

    // Every member but the payment must be there: a journal that lacks one is damaged, not a payment from zero.
    internal sealed record Entry(
        [property: JsonRequired] int levelValue, [property: JsonRequired] int levelTextValue, [property: JsonRequired] int moneyBefore, long? paid);
}
