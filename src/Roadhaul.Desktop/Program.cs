/*
 * Starts the game with the command line and standard error, returning its exit code.
 */
using Roadhaul.Desktop.Hosting;

return GameHost.Launch(args, Console.Error);
