using HexCrowns.Game.Snapshots;

namespace HexCrowns.Game.Saves;

/// <summary>Checks every distinct value of a file as the scan finds it, whose end alone the scan looked
/// for: its syntax, its depth and its keys, each a value of its own, on a few worker threads while the
/// scan goes on. The first unsound one in file order is named.</summary>
internal sealed class FragmentChecks : IDisposable
{
    private const int BATCH = 64;

    private readonly System.Threading.Channels.Channel<(int First, JsonFragment[] Batch, int Count)> _batches =
        System.Threading.Channels.Channel.CreateUnbounded<(int, JsonFragment[], int)>(new System.Threading.Channels.UnboundedChannelOptions { SingleWriter = true });

    private readonly Task[] _workers;
    private readonly Lock _gate = new();
    private JsonFragment[] _batch = new JsonFragment[BATCH];
    private int _count;
    private int _next;
    private int _failedAt = int.MaxValue;
    private string? _problem;
    private bool _finished;

    public FragmentChecks()
    {
        _workers = new Task[Math.Clamp(Environment.ProcessorCount - 1, 1, 4)];
        for (var i = 0; i < _workers.Length; i++)
        {
            _workers[i] = Task.Run(CheckAsync);
        }
    }

    public void Add(JsonFragment fragment)
    {
        _batch[_count++] = fragment;
        if (_count == BATCH)
        {
            Send();
        }
    }

    /// <summary>Waits for the checks of everything added; the first problem, or none.</summary>
    public string? Finish()
    {
        Send();
        _finished = true;
        _batches.Writer.Complete();
        Task.WaitAll(_workers);
        return _problem;
    }

    public void Dispose()
    {
        if (!_finished)
        {
            _finished = true;
            _batches.Writer.TryComplete();
            Task.WaitAll(_workers);
        }
    }

    private void Send()
    {
        if (_count == 0)
        {
            return;
        }

        _batches.Writer.TryWrite((_next, _batch, _count));
        _next += _count;
        _batch = new JsonFragment[BATCH];
        _count = 0;
    }

    private async Task CheckAsync()
    {
        var checker = new JsonValueChecker();
        await foreach (var (first, batch, count) in _batches.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            for (var i = 0; i < count && first + i < Volatile.Read(ref _failedAt); i++)
            {
                if (checker.FindProblem(batch[i].Utf8Text) is { } problem)
                {
                    lock (_gate)
                    {
                        if (first + i < _failedAt)
                        {
                            _failedAt = first + i;
                            _problem = problem;
                        }
                    }

                    break;
                }
            }
        }
    }
}
