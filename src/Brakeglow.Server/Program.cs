/*
 * Hands the arguments to ServerCommandLine, whose result becomes the exit code.
 */
using Brakeglow.Server;

return await ServerCommandLine.RunAsync(args, Console.Out, Console.Error);
