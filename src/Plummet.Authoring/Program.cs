using System.CommandLine;
using System.CommandLine.Invocation;

namespace Plummet.Authoring;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Plummet's authoring tool.");
        foreach (var c in ContentVerbs.Commands(Console.Out, Console.Error)) root.Subcommands.Add(c);
        var parse = root.Parse(args);
        if (parse.Action is ParseErrorAction)
        {
            foreach (var e in parse.Errors) Console.Error.WriteLine($"error: {e.Message}");
            return ContentVerbs.UsageError;
        }
        return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
    }
}
