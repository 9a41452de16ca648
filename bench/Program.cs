using BenchmarkDotNet.Running;
using HexCrowns.Bench.Game;
using HexCrowns.Bench.Sounds;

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

if (args.Length > 0 && args[0] == BalanceCommand.NAME)
{
    return BalanceCommand.Run(args[1..], Console.Out, Console.Error);
}

// Every benchmark class of this assembly; pick with --filter, e.g. --filter '*Expression*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
