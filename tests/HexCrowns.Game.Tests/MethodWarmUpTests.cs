using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using HexCrowns.Game.Loaders;

namespace HexCrowns.Game.Tests;

/// <summary>The methods compiled ahead are the ones a round would otherwise compile at its first call.</summary>
public sealed class MethodWarmUpTests
{
    private interface IContract
    {
        int Answer();
    }

    // A type nothing else in this assembly uses: its methods are compiled here or nowhere.
    private sealed class Implementation : IContract
    {
        public int Answer() => 42;

        public int Plain() => 7;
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
        var type = typeof(Implementation).FullName!;

        Assert.True(MethodWarmUp.Run([typeof(MethodWarmUpTests).Assembly], CancellationToken.None) > 0);

        // The runtime's events arrive a moment later; the plain method's tells they have.
        Assert.True(SpinWait.SpinUntil(() => compiled.Names.ContainsKey(type + "::Plain"), TimeSpan.FromSeconds(30)));
        Assert.True(SpinWait.SpinUntil(() => compiled.Names.ContainsKey(type + "::Answer"), TimeSpan.FromSeconds(5)));
        IContract contract = new Implementation();
        Assert.Equal(42, contract.Answer());
    }
}
