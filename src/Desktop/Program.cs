/*
 * Parses the arguments and returns the exit code of the invoked command.
 */
using Floodrun.Desktop.Cli;
using Floodrun.Desktop.Host;

namespace Floodrun.Desktop;

public static class Program
{
    public static int Main(string[] args) => FloodrunCommand.Create(Launcher.Run).Parse(args).Invoke();
}
