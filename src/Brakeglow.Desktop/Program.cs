using Brakeglow.Desktop;

var (options, error) = CommandLine.Parse(args);
if (options == null)
{
    Console.Error.WriteLine("brakeglow: " + error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
using var session = new GameSession(options, SessionEnvironment.FromProcess());
return options.Headless ? HeadlessHost.Run(session, options) : WindowLauncher.Run(session, options);
