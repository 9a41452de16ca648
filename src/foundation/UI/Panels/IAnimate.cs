namespace HexCrowns.Foundation.UI.Panels;

/// <summary>One animation of a panel's show or hide: jumped to its end, or played.</summary>
public interface IAnimate
{
    /// <summary>Jumps to the animation's end state at once.</summary>
    void Execute();

    /// <summary>Animates to the end state; ends by cancellation when the token is cancelled (the animation
    /// then stops where it stands).</summary>
    Task PlayAsync(CancellationToken token);
}
