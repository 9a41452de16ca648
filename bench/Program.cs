using BenchmarkDotNet.Running;
using HexCrowns.Bench;

// Every benchmark class of this assembly; pick with --filter, e.g. --filter '*Expression*'.
return new BenchCommandLine(Console.Out, Console.Error, args =>
{
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    return 0;
}).Run(args);
