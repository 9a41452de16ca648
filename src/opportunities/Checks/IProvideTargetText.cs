namespace HexCrowns.Opportunities.Checks;

/// <summary>A goal that names its own target in the goal text, in place of "{Target}".</summary>
public interface IProvideTargetText
{
    /// <summary>The text that replaces "{Target}".</summary>
    string TargetText { get; }
}
