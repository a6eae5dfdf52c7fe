using System.Globalization;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Tweens;
using Brakeglow.Game.Cargo;
using Brakeglow.Game.Core;
using Brakeglow.Game.Data;

namespace Brakeglow.Game.UI;

/// <summary>
/// The win panel's report of the run: what was delivered against what was loaded, and the money, counted
/// up from the total before this level's earnings to where the coins still flying to the counter will
/// bring it. The last coins land while it counts; once it has settled nothing on it changes.
/// </summary>
public partial class UIManager
{
    /// <summary>Seconds the win panel's money takes to count up to its figure.</summary>
    public const float WinCountSeconds = 1.6f;

    /// <summary>The win panel's money is counting up.</summary>
    public bool winCounting;
    /// <summary>The win panel's money stands at its final figure.</summary>
    public bool winMoneySettled;
    /// <summary>Total and level earnings the count runs to, and where it started.</summary>
    public long winTotalTo, winEarningsTo, winTotalFrom;
    private float winCountElapsed;

    /// <summary>This level's best earnings before this win (null before its first), and whether this win beat it.</summary>
    public long? previousBest;
    public bool newBest;

    private Brakeglow.Game.Cargo.Cargo? SceneCargo() => EventManager.getCargo.HasSubscribers ? EventManager.getCargo.Ask() : null;

    /// <summary>From the win panel's opening: the figures the count runs to, the delivery line, the best so far.</summary>
    private void StartWinCount()
    {
        var cargo = SceneCargo();
        long inFlight = Math.Max(0, cargo?.MoneyInFlight ?? 0);
        long total = Database.Instance.GetGameplayData().totalMoney;
        winTotalTo = total + inFlight;
        winEarningsTo = Math.Max(0, levelEarnings) + inFlight;
        winTotalFrom = winTotalTo - winEarningsTo;
        winCountElapsed = 0f;
        winCounting = true;
        winMoneySettled = false;

        var fountain = FindObjectOfType<Fountain>();
        int loaded = fountain?.counter ?? 0;
        int delivered = Math.Min(loaded, cargo?.ItemsConverted ?? 0);
        SetText(winPanelVariables.deliveredText, loaded > 0 ? $"DELIVERED {delivered} / {loaded}" : "");

        previousBest = World.Optional<LevelStats>()?.BestEarnings(SceneName);
        newBest = false;
        WriteWinMoney(winTotalFrom, 0);
    }

    /// <summary>One frame of the count: eased towards the figure, which grows if more money is still on its way.</summary>
    private void AdvanceWinCount(float dt)
    {
        var cargo = SceneCargo();
        long inFlight = Math.Max(0, cargo?.MoneyInFlight ?? 0);
        long target = Database.Instance.GetGameplayData().totalMoney + inFlight;
        if (target > winTotalTo)
        {
            winEarningsTo += target - winTotalTo;
            winTotalTo = target;
        }
        winCountElapsed += dt;
        float k = Math.Clamp(winCountElapsed / WinCountSeconds, 0f, 1f);
        float eased = 1f - (1f - k) * (1f - k) * (1f - k);
        long earnings = (long)Math.Round(winEarningsTo * (double)eased);
        if (k < 1f || inFlight > 0)
        {
            WriteWinMoney(winTotalFrom + earnings, earnings);
            return;
        }
        winCounting = false;
        winMoneySettled = true;
        // Settled on what the player really has now, whatever the counted figure said.
        long final = Database.Instance.GetGameplayData().totalMoney;
        winEarningsTo = Math.Max(0, final - winTotalFrom);
        newBest = World.Optional<LevelStats>()?.RecordWin(SceneName, winEarningsTo) == true;
        WriteWinMoney(final, winEarningsTo);
        if (newBest && winPanelVariables.bestText is { } best) best.Transform.DOPunchScale(new System.Numerics.Vector3(0.25f), 0.6f, 8, 1f);
    }

    private void WriteWinMoney(long total, long earnings)
    {
        var w = winPanelVariables;
        SetText(w.winPanelMoneyText, "Total Money : $" + total.ToString(CultureInfo.InvariantCulture));
        SetText(w.levelMoneyText, (isBonusLevel ? "COLLECTED: +$" : "THIS LEVEL: +$") + earnings.ToString(CultureInfo.InvariantCulture));
        string best = newBest ? "NEW BEST!"
            : previousBest is long b ? "BEST: +$" + Math.Max(b, winMoneySettled ? earnings : 0).ToString(CultureInfo.InvariantCulture)
            : winMoneySettled ? "NEW BEST!" : "";
        SetText(w.bestText, best);
    }

    private string SceneName => GameObject.Scene?.Name ?? "";
}
