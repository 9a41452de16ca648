using System.Reflection;

namespace HexCrowns.App.Tests;

public class CodeWarmUpTests
{
    // A type of the assembly compiled below, with a method nobody in the tests calls before this one.
    private static class Sample
    {
        public static int Twice(int value) => value * 2;

        public static T First<T>(T value) => value;
    }

    // A struct no other test uses, in a collection of the framework's: its code for the struct exists only once compiled.
    private readonly record struct Pip(int Value);

    private sealed class PipHolder
    {
        public Dictionary<Pip, List<Pip>> ByPip { get; } = [];
    }

    [Fact]
    public void Compiles_the_methods_of_an_assembly_without_running_them_and_stops_when_asked()
    {
        var assembly = typeof(CodeWarmUpTests).Assembly;

        using (var stopped = new CancellationTokenSource())
        {
            stopped.Cancel();
            Assert.Equal(0, CodeWarmUp.Run([assembly], stopped.Token));
        }

        // Every plain method and constructor of the test assembly is compiled; open generics are left to their
        // first call; nothing is run (the test classes' facts would fail loudly here if they were).
        var count = CodeWarmUp.Run([assembly], CancellationToken.None);
        var plain = assembly.GetTypes().Where(t => !t.ContainsGenericParameters && !t.IsInterface)
            .Sum(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
                          .Count(m => !m.IsAbstract && !m.ContainsGenericParameters)
                      + t.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance).Length);
        Assert.Equal(plain, count);
        Assert.Equal(4, Sample.Twice(2));
        Assert.Equal("a", Sample.First("a"));

        // The framework's generic types the assembly uses with its structs are compiled for them, and still work.
        var all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var ofTheField = typeof(Dictionary<Pip, List<Pip>>).GetMethods(all).Count(m => !m.IsAbstract && !m.ContainsGenericParameters)
                         + typeof(List<Pip>).GetMethods(all).Count(m => !m.IsAbstract && !m.ContainsGenericParameters);
        Assert.True(CodeWarmUp.RunForStructs([assembly], CancellationToken.None) >= ofTheField);
        using (var stopped = new CancellationTokenSource())
        {
            stopped.Cancel();
            Assert.Equal(0, CodeWarmUp.RunForStructs([assembly], stopped.Token));
        }

        var holder = new PipHolder();
        holder.ByPip[new Pip(1)] = [new Pip(2)];
        Assert.Equal(new Pip(2), Assert.Single(holder.ByPip[new Pip(1)]));
    }

    [Fact]
    public void Every_assembly_of_the_gameplay_scene_is_compiled_ahead_and_the_program_itself_too()
    {
        var names = CodeWarmUp.GameplayAssemblies.Select(a => a.GetName().Name).ToArray();

        Assert.Equal(names.Distinct().Count(), names.Length);
        Assert.Contains("HexCrowns.App", names);
        Assert.Contains("HexCrowns.MapView", names);
        Assert.Contains("HexCrowns.Screens", names);
    }
}
