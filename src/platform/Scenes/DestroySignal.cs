namespace HexCrowns.Platform.Scenes;

/// <summary>The end of a scene object or a component: whether it has come, and the token cancelled when it does,
/// made only once somebody asks for it.</summary>
/// <remarks>A mutable struct kept in a field of its owner, so the many objects and components whose token is
/// never asked for pay nothing for it.</remarks>
internal struct DestroySignal
{
    private CancellationTokenSource? _source;

    /// <summary>True once the end has come.</summary>
    public bool Raised { get; private set; }

    /// <summary>Cancelled at the end; already cancelled once it has come.</summary>
    public CancellationToken Token
    {
        get
        {
            if (Raised)
            {
                return new CancellationToken(true);
            }

            _source ??= new CancellationTokenSource();
            return _source.Token;
        }
    }

    /// <summary>Marks the end and cancels the token handed out, if any; what a failing cancellation callback
    /// threw, for the owner to log under its own name.</summary>
    public AggregateException? Raise()
    {
        Raised = true;
        if (_source is null)
        {
            return null;
        }

        try
        {
            _source.Cancel();
            return null;
        }
        catch (AggregateException e)
        {
            return e;
        }
    }
}
