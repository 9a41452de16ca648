using BenchmarkDotNet.Running;
using HexCrowns.Bench.Game;
using HexCrowns.Bench.Sounds;
using HexCrowns.Bench.Startup;

if (args.Length > 0 && args[0] == RenderSoundsCommand.NAME)
{
    return RenderSoundsCommand.Run(args[1..], Console.Out, Console.Error);
}

if (args.Length > 0 && args[0] == PlayCommand.NAME)
{
    return PlayCommand.Run(args[1..], Console.Out, Console.Error);
}

if (args.Length > 0 && args[0] == RoundsCommand.NAME)
{
    return RoundsCommand.Run(args[1..], Console.Out, Console.Error);
}

if (args.Length > 0 && args[0] == SavesCommand.NAME)
{
    return SavesCommand.Run(args[1..], Console.Out, Console.Error);
}

if (args.Length > 0 && args[0] == ReliabilityCommand.NAME)
{
    return ReliabilityCommand.Run(args[1..], Console.Out, Console.Error);
}

if (args.Length > 0 && args[0] == ReliabilityCommand.WRITER)
{
    return ReliabilityCommand.RunWriter(args[1..], Console.Out);
}

if (args.Length > 0 && args[0] == BalanceCommand.NAME)
{
    return BalanceCommand.Run(args[1..], Console.Out, Console.Error);
}

if (args.Length > 0 && args[0] == StartupCommand.NAME)
{
    return StartupCommand.Run(args[1..], Console.Out, Console.Error);
}

// Every benchmark class of this assembly; pick with --filter, e.g. --filter '*Expression*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
