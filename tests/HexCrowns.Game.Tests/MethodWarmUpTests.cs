using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Reflection;
using System.Reflection.Emit;
using HexCrowns.Game.Loaders;

namespace HexCrowns.Game.Tests;

/// <summary>The methods compiled ahead are the ones a round would otherwise compile at its first call.</summary>
/// <remarks>The rehearsal of every test game compiles the assembly of its card factory, this one among them.</remarks>
public sealed class MethodWarmUpTests
{
    // A type of an assembly made here, so no other test's warm-up can have compiled it first: it implements an
    // interface and has a plain method, each returning at once.
    private static Assembly MakeAssembly(string name)
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(name), AssemblyBuilderAccess.Run);
        var type = assembly.DefineDynamicModule(name).DefineType("Sample", TypeAttributes.Public | TypeAttributes.Sealed, typeof(object), [typeof(IDisposable)]);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        var dispose = type.DefineMethod(
            nameof(IDisposable.Dispose), MethodAttributes.Public | MethodAttributes.Final | MethodAttributes.Virtual | MethodAttributes.HideBySig | MethodAttributes.NewSlot,
            typeof(void), Type.EmptyTypes);
        dispose.GetILGenerator().Emit(OpCodes.Ret);
        var plain = type.DefineMethod("Plain", MethodAttributes.Public | MethodAttributes.HideBySig, typeof(void), Type.EmptyTypes);
        plain.GetILGenerator().Emit(OpCodes.Ret);
        type.CreateType();
        return assembly;
    }

    /// <summary>What the runtime reports compiling, by method name.</summary>
    private sealed class Compiled : EventListener
    {
        public ConcurrentDictionary<string, bool> Names { get; } = new();

        protected override void OnEventSourceCreated(EventSource eventSource)
        {
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x10);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs eventData)
        {
            if (eventData.EventName?.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) == true
                && eventData.PayloadNames is { } names && eventData.Payload is { } payload)
            {
                Names.TryAdd($"{payload[names.IndexOf("MethodNamespace")]}::{payload[names.IndexOf("MethodName")]}", true);
            }
        }
    }

    [Fact]
    public void A_method_that_implements_an_interface_is_compiled_ahead_as_a_plain_one_is()
    {
        using var compiled = new Compiled();
        var assembly = MakeAssembly("HexCrowns.Game.Tests.WarmUpSample");

        Assert.True(MethodWarmUp.Run([assembly], CancellationToken.None) > 0);

        // The runtime's events arrive a moment later; the plain method's tells they have.
        Assert.True(SpinWait.SpinUntil(() => compiled.Names.ContainsKey("Sample::Plain"), TimeSpan.FromSeconds(30)));
        Assert.True(SpinWait.SpinUntil(() => compiled.Names.ContainsKey("Sample::Dispose"), TimeSpan.FromSeconds(5)));
        using var sample = (IDisposable)Activator.CreateInstance(assembly.GetType("Sample")!)!;
    }
}
