using Roadhaul.Desktop;
using Roadhaul.Desktop.Hosting;

var options = Cli.Parse(args, Console.Error, out var helpShown);
if (options is null)
{
    return helpShown ? Cli.ExitOk : Cli.ExitUsage;
}
return GameHost.Run(options);
