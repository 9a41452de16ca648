using System.Reflection;
using HexCrowns.Game.Loaders;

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
            Assert.Equal(0, MethodWarmUp.Run([assembly], stopped.Token));
        }

        // Every plain method and constructor of the test assembly is compiled; open generics are left to their
        // first call; nothing is run (the test classes' facts would fail loudly here if they were).
        var count = MethodWarmUp.Run([assembly], CancellationToken.None);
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
        Assert.True(MethodWarmUp.RunForStructs([assembly], CancellationToken.None) >= ofTheField);
        using (var stopped = new CancellationTokenSource())
        {
            stopped.Cancel();
            Assert.Equal(0, MethodWarmUp.RunForStructs([assembly], stopped.Token));
        }

        var holder = new PipHolder();
        holder.ByPip[new Pip(1)] = [new Pip(2)];
        Assert.Equal(new Pip(2), Assert.Single(holder.ByPip[new Pip(1)]));
    }

    // An async method nobody calls: its start is compiled ahead, its body never run.
    private static class AsyncSample
    {
        public static bool Ran { get; private set; }

        public static async Task<int> LaterAsync()
        {
            Ran = true;
            await Task.Yield();
            return 1;
        }
    }

    [Fact]
    public void Compiles_each_async_methods_start_without_running_it_and_each_pass_once_a_process()
    {
        var assembly = typeof(CodeWarmUpTests).Assembly;
        var machines = assembly.GetTypes().Count(t => !t.ContainsGenericParameters && typeof(System.Runtime.CompilerServices.IAsyncStateMachine).IsAssignableFrom(t));
        Assert.True(machines > 0);

        // The builder's start and the runtime's under it, for every state machine; the sample's body is not run.
        Assert.Equal(2 * machines, MethodWarmUp.RunForAsyncStarts([assembly], CancellationToken.None));
        Assert.False(AsyncSample.Ran);

        // A pass stopped before it ends is run again by the next ask; one run to the end is not.
        var other = typeof(FactAttribute).Assembly;
        using (var stopped = new CancellationTokenSource())
        {
            stopped.Cancel();
            Assert.Equal(0, MethodWarmUp.RunOnce([other], stopped.Token));
        }

        Assert.True(MethodWarmUp.RunOnce([other], CancellationToken.None) > 0);
        Assert.Equal(0, MethodWarmUp.RunOnce([other], CancellationToken.None));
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
