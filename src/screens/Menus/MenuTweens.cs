using HexCrowns.Platform.Frames;
using HexCrowns.Platform.Tweens;

namespace HexCrowns.Screens.Menus;

/// <summary>How the menu components reach the loop's tween runner.</summary>
internal static class MenuTweens
{
    /// <summary>The loop's tween runner; none when the loop has no tweens (the fades then jump to their end).</summary>
    public static TweenRunner? Tweens(this FrameLoop loop) => loop.Services.TryGet<TweenRunner>(out var runner) ? runner : null;
}
