using Microsoft.Extensions.Logging;

namespace Brakeglow.Engine.Timing;

/// <summary>
/// The mark a log line carries when the player or the operator must act on it (a damaged file kept aside,
/// a save that failed, a bad setting, no audio device). Such lines reach the console even without
/// <c>--verbose</c>; every other line goes to the log file and the run report only. The mark is the
/// line's <see cref="EventId"/>: <c>log.LogWarning(LogMark.Act, ...)</c> or <c>warnings.Warning(LogMark.Act, ...)</c>.
/// </summary>
public static class LogMark
{
    public static readonly EventId Act = new(1001, "act");

    public static bool IsAct(EventId id) => id.Id == Act.Id;
}
