using System.Runtime.CompilerServices;

namespace HexCrowns.Foundation;

/// <summary>A named marker around rule code; it records nothing and costs nothing.</summary>
public readonly struct ProfileScope : IDisposable
{
    /// <summary>Opens a scope named after the calling member.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ProfileScope Create([CallerMemberName] string memberName = "")
    {
        _ = memberName;
        return default;
    }

    /// <summary>Closes the scope.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Dispose()
    {
    }
}
