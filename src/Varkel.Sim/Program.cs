using System.CommandLine;

namespace Varkel.Sim;

/// <summary>The headless tool: each task is a sub-command.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Varkel Market headless tool");
        root.Subcommands.Add(CheckContentCommand.Create());
        root.Subcommands.Add(RunCommand.Create());
        return root.Parse(args).Invoke();
    }
}
