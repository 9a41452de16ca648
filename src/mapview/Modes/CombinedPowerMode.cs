using System.Globalization;
using HexCrowns.Foundation.Collections;
using HexCrowns.Foundation.Pools;
using HexCrowns.MapView.Purchase;
using HexCrowns.Model.HexGrid;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Modes;

/// <summary>The power view with each hex's power written on it.</summary>
public sealed class CombinedPowerMode : PowerViewMode
{
    private readonly List<TextIndicator> _textIndicators = [];

    /// <summary>The parent of the power labels.</summary>
    public SceneObject? TextLayer { get; set; }

    /// <summary>The pool of the power labels.</summary>
    public PoolBehaviour? TextIndicatorPool { get; set; }

    /// <summary>The labels shown.</summary>
    public IReadOnlyList<TextIndicator> TextIndicators => _textIndicators;

    /// <inheritdoc />
    protected override void CreateInstance(Hex hex, int power)
    {
        if (TextIndicatorPool?.Rent<TextIndicator>() is not { } label)
        {
            return;
        }

        label.Owner.SetParent(TextLayer ?? Owner, keepWorldTransform: true);
        label.Initialize(string.Format(CultureInfo.InvariantCulture, "{0}{1}", TextTag<FontCharacters>.Get(FontCharacters.Power), power));
        HexGrid?.PositionTransform(hex, label.Transform);
        _textIndicators.Add(label);
    }

    /// <inheritdoc />
    protected override void DisposeAll()
    {
        base.DisposeAll();
        foreach (var label in _textIndicators)
        {
            // Back to the pool for the next opening; the pool keeps them hidden.
            TextIndicatorPool?.Return(label);
        }

        _textIndicators.Clear();
    }
}
