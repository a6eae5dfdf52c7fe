using Brakeglow.Engine.Services.Logging;
using Brakeglow.Engine.Timing;
using Microsoft.Extensions.Logging;

namespace Brakeglow.Desktop.Logging;

/// <summary>
/// The game's log: every line at information level or above goes to <c>brakeglow.log</c> in the data
/// directory (rotated), to the run report's <c>log</c>, and, for a host with a console, to stderr as
/// <c>warning: ...</c>, <c>info: ...</c>: there only the lines marked <see cref="LogMark.Act"/> (what the player
/// must act on) and crashes, unless the run is verbose. The warning log's lines enter it as warnings, with their
/// mark, in order with the rest.
/// </summary>
public sealed class GameLogging : IDisposable
{
    public const string Category = "Brakeglow";

    private readonly RollingFileLoggerProvider file;

    private GameLogging(ILoggerFactory factory, LogLines lines, RollingFileLoggerProvider file)
    {
        Factory = factory;
        Lines = lines;
        this.file = file;
        Game = factory.CreateLogger(Category);
    }

    public ILoggerFactory Factory { get; }

    /// <summary>The game's own lines (the warning log's included).</summary>
    public ILogger Game { get; }

    /// <summary>What the run report's <c>log</c> holds.</summary>
    public LogLines Lines { get; }

    public string FilePath => file.PathOfLog;

    /// <summary>Lines that could not be written to brakeglow.log (a full disk, a special file in its place).</summary>
    public int LostFileLines => file.LostLines;

    /// <param name="console">Whether the host has a console (stderr) at all.</param>
    /// <param name="verbose">Every line on stderr; otherwise only lines marked <see cref="LogMark.Act"/> and crashes.</param>
    public static GameLogging Create(string dataDirectory, bool console, bool verbose, Func<DateTime> utcNow)
    {
        var lines = new LogLines();
        var file = new RollingFileLoggerProvider(dataDirectory, utcNow);
        var factory = LoggerFactory.Create(b =>
        {
            b.SetMinimumLevel(LogLevel.Information);
            b.AddProvider(lines);
            b.AddProvider(file);
            if (console) b.AddProvider(new StderrLoggerProvider(verbose));
        });
        return new GameLogging(factory, lines, file);
    }

    /// <summary>Logs a crash with its stack; the file is flushed as it is written, so the line survives the process.</summary>
    public void Unhandled(Exception exception) => Game.LogCritical(LogMark.Act, exception, "Unhandled exception: {Message}", exception.Message);

    public void Dispose() => Factory.Dispose();
}
