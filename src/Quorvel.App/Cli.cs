using System.CommandLine;

namespace Quorvel.App;

/// <summary>The command line: the game's tools until the window arrives.</summary>
public static class Cli
{
    public static int Run(string[] args)
    {
        var root = new RootCommand("Quorvel: a casual management game set in a barber's salon.");
        root.Subcommands.Add(Commands.AnalyticsCommand.Create());
        return root.Parse(args).Invoke();
    }
}
