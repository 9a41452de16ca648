using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Runtime.InteropServices;

namespace HexCrowns.Bench.Game;

/// <summary>What the runtime did on the game's thread, for <c>ROUNDS_COMPILED=FILE</c> of the rounds command: each
/// method compiled on it and each collection (its generation, kind and what it promoted), between lines that mark
/// the rounds, in the order of their time. It tells which code a round met for the first time and which collection
/// paused it.</summary>
internal sealed class CompileTrace : EventListener
{
    private const EventKeywords GC_KEYWORD = (EventKeywords)0x1;
    private const EventKeywords JIT_KEYWORD = (EventKeywords)0x10;

    private readonly ConcurrentQueue<(long Ticks, string Line)> _lines = new();
    private readonly int _thread;

    /// <summary>Starts listening; the calling thread is the game's.</summary>
    public CompileTrace()
    {
        _thread = OperatingSystem.IsLinux() ? GetTid() : -1;
    }

    /// <summary>Marks a point (a round's start or end) among the runtime's lines.</summary>
    public void Mark(string line) => _lines.Enqueue((DateTime.UtcNow.Ticks, line));

    /// <summary>Writes every line so far, oldest first, after a moment for the runtime's last events to arrive.</summary>
    public void WriteTo(string path)
    {
        Thread.Sleep(1000);
        File.WriteAllLines(path, _lines.OrderBy(l => l.Ticks).Select(l => string.Create(CultureInfo.InvariantCulture, $"{l.Ticks} {l.Line}")));
    }

    /// <inheritdoc />
    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(eventSource, EventLevel.Verbose, GC_KEYWORD | JIT_KEYWORD);
        }
    }

    /// <inheritdoc />
    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        string Field(string name) => Convert.ToString(eventData.Payload![eventData.PayloadNames!.IndexOf(name)], CultureInfo.InvariantCulture) ?? string.Empty;
        var line = eventData.EventName switch
        {
            "MethodLoadVerbose_V1" or "MethodLoadVerbose_V2" when eventData.OSThreadId == _thread => $"compiled {Field("MethodNamespace")}::{Field("MethodName")}",
            "GCStart_V2" => $"collection of generation {Field("Depth")} (reason {Field("Reason")}, kind {Field("Type")}) starts",
            "GCEnd_V1" => "collection ends",
            "GCHeapStats_V2" => $"heap: generation 0 {Field("GenerationSize0")} B, 1 {Field("GenerationSize1")} B, 2 {Field("GenerationSize2")} B; promoted from 0 {Field("TotalPromotedSize0")} B, from 1 {Field("TotalPromotedSize1")} B",
            _ => null,
        };
        if (line is not null)
        {
            _lines.Enqueue((eventData.TimeStamp.Ticks, line));
        }
    }

    // A plain import: the generated form needs unsafe code, which the bench does not otherwise allow.
    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();
}
