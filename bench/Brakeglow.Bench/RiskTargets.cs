/*
 * Judges the results of a risk run against fixed thresholds and returns text lines, which
 * RiskBench prints; a MISS does not change that bench's exit code. Check splits the rows by pilot,
 * and each block runs only if the pilots it compares have rows, so leaving out a pilot drops its
 * lines instead of failing them. The win and level counts are absolute, however, so a run over a
 * few levels can miss them merely for having too few rows.
 */
namespace Brakeglow.Bench;

/// <summary>
/// The skill curve's targets over a risk run: care pays, from the hold pilot through the late one to the
/// smart one, on Levels 4-20 (the smart pilot's wins and its share on 1-20), and careful play flows.
/// </summary>
public static class RiskTargets
{
    /// <summary>
    /// Share is a fraction from 0 to 1. RiskBench counts deliveries as 0 unless the level was won,
    /// so a lost level enters the averages below as 0.
    /// </summary>
    public sealed record Row(int Level, string Pilot, int Tries, string Outcome, double Share, long Money, double Seconds, string Reason)
    {
        public bool Won => Outcome == "won";
    }

    /// <summary>
    /// Expects one row per level and pilot; a repeated pair would be counted twice.
    /// </summary>
    public static List<string> Check(List<Row> rows)
    {
        var lines = new List<string>();
        // Both ends of the range are inclusive, so the default covers 17 levels. Sorting keeps the
        // printed level lists ascending.
        List<Row> Of(string pilot, int from = 4) => rows.Where(r => r.Pilot == pilot && r.Level >= from && r.Level <= 20).OrderBy(r => r.Level).ToList();
        void Line(string what, string figure, bool met) => lines.Add($"{(met ? "ok  " : "MISS")} {what}: {figure}");
        static string Pct(double x) => FormattableString.Invariant($"{x * 100:0.0} %");

        var hold = Of("hold");
        var late = Of("late");
        var smart = Of("smart");
        var smartAll = Of("smart", 1);
        if (hold.Count > 0)
        {
            int whole = hold.Count(r => r.Won && r.Share >= 0.9);
            Line("hold wins at most 3 of Levels 4-20 with 90 % or more delivered", $"{whole} ({string.Join(",", hold.Where(r => r.Won && r.Share >= 0.9).Select(r => r.Level))})", whole <= 3);
            var failed = hold.Where(r => !r.Won).ToList();
            int stuck = failed.Count(r => r.Reason.StartsWith("stuck", StringComparison.Ordinal));
            // A tally without a verdict, indented to line up with the others. Failures whose
            // reason has another prefix count only in the total, so the three causes may not add
            // up to it.
            lines.Add($"     hold: won {hold.Count(r => r.Won)}/{hold.Count}; of {failed.Count} failed, {stuck} stuck, {failed.Count(r => r.Reason.StartsWith("items lost", StringComparison.Ordinal))} items lost, {failed.Count(r => r.Reason.StartsWith("fail trigger", StringComparison.Ordinal))} fail trigger");
        }
        if (late.Count > 0)
        {
            int won = late.Count(r => r.Won);
            Line("late wins at least 10 of Levels 4-20", won.ToString(), won >= 10);
            if (smart.Count > 0)
            {
                // Average throws on an empty sequence, hence the count checks around it.
                double l = late.Average(r => r.Share), s = smart.Average(r => r.Share);
                Line("late delivers less on average than smart (Levels 4-20)", $"{Pct(l)} < {Pct(s)}", l < s);
            }
        }
        if (smartAll.Count > 0)
        {
            int first = smartAll.Count(r => r.Won && r.Tries == 1);
            // Needs all 20 levels present: a run of two levels, both won at once, prints 2/2 and
            // still misses.
            Line("smart wins every level on the first try (Levels 1-20)", $"{first}/{smartAll.Count}", first == smartAll.Count && smartAll.Count == 20);
            double avg = smartAll.Average(r => r.Share);
            Line("smart delivers at least 90 % on average (Levels 1-20)", Pct(avg), avg >= 0.9);
            var worst = smartAll.MinBy(r => r.Share)!;
            Line("smart delivers at least 75 % on every level", $"worst Level {worst.Level}, {Pct(worst.Share)}", worst.Share >= 0.75);
        }
        if (hold.Count > 0 && late.Count > 0 && smart.Count > 0)
        {
            // Equal money passes, so 100, 100, 250 counts as rising. A level lacking a hold or
            // late row does not, and is listed under "not on".
            var rising = smart.Where(s => hold.FirstOrDefault(h => h.Level == s.Level) is { } h && late.FirstOrDefault(l => l.Level == s.Level) is { } l
                && h.Money <= l.Money && l.Money <= s.Money).Select(s => s.Level).ToList();
            var not = smart.Select(s => s.Level).Except(rising);
            Line("money rises with care (hold <= late <= smart) on at least 15 of Levels 4-20", $"{rising.Count}/{smart.Count} (not on {string.Join(",", not)})", rising.Count >= 15);
        }
        if (smart.Count > 0)
        {
            var secs = smart.Select(r => r.Seconds).Order().ToList();
            // An even count averages the middle two: 50, 60, 70, 90 gives 65. Lost levels' times
            // are included.
            double median = secs.Count % 2 == 1 ? secs[secs.Count / 2] : (secs[secs.Count / 2 - 1] + secs[secs.Count / 2]) / 2;
            Line("smart's median level takes at most 75 s (Levels 4-20)", FormattableString.Invariant($"{median:0.0} s"), median <= 75);
            var longest = smart.MaxBy(r => r.Seconds)!;
            Line("no smart level over 110 s (Levels 4-20)", FormattableString.Invariant($"longest Level {longest.Level}, {longest.Seconds:0.0} s; over 110 s: {string.Join(",", smart.Where(r => r.Seconds > 110).Select(r => r.Level))}"), longest.Seconds <= 110);
        }
        return lines;
    }
}
