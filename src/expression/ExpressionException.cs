namespace HexCrowns.Expression;

/// <summary>A failure of the expression language to read or bind a text; hosts catch it and log it
/// with the name of the owner of the expression.</summary>
public class ExpressionException : Exception
{
    /// <summary>Makes the error with its message.</summary>
    public ExpressionException(string message)
        : base(message)
    {
    }
}

/// <summary>Raised when a token list is no expression; the message is the formatted parse failure.</summary>
public sealed class ExpressionParseException : ExpressionException
{
    /// <summary>Makes the error with the formatted failure text.</summary>
    public ExpressionParseException(string message)
        : base(message)
    {
    }
}
