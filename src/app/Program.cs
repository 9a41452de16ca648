/*
 * Parses the command line, then runs the game or stops early: help returns its own code,
 * unreadable options return 2.
 */
using System.CommandLine.Help;
using HexCrowns.App;

var commandLine = new AppCommandLine();
var parsed = commandLine.Command.Parse(args);
if (parsed.Action is HelpAction)
{
    return parsed.Invoke();
}

if (!commandLine.TryRead(parsed, out var options, out var error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine("See --help for the options.");
    return 2;
}

return Game.Run(options);
