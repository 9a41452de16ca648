using System.Numerics;
using HexCrowns.Model.Simulation;
using HexCrowns.Platform.Logging;
using HexCrowns.Platform.Rendering;
using HexCrowns.Platform.Scenes;

namespace HexCrowns.MapView.Markers;

/// <summary>The flags planted on one hex this turn: one variant child per number of flags (child i holds
/// i + 1 flags), each flag tinted in its civilisation's colour in the order the flags were seen.</summary>
public sealed class PlacedFlagIndicator : Component
{
    private readonly List<CivController> _civilisations = [];

    /// <summary>The number of variant children.</summary>
    public int ChildCount { get; set; } = 6;

    /// <summary>The civilisations whose flags stand here, in the order they were planted.</summary>
    public IReadOnlyList<CivController> Civilisations => _civilisations;

    /// <summary>The marker with its six variants.</summary>
    public static Template CreateTemplate(Sprite flag, int sortingLayer, int variants = 6) => new("Flag marker", root =>
    {
        for (var i = 0; i < variants; i++)
        {
            var variant = root.CreateChild($"{i + 1} flags");
            variant.SetActive(false);
            var flags = i + 1;
            var spacing = flags == 1 ? 0f : 0.9f / (flags - 1);
            for (var k = 0; k < flags; k++)
            {
                var holder = k == 0 ? variant : variant.CreateChild($"Flag {k + 1}");
                if (k > 0)
                {
                    holder.Transform.LocalPosition = new Vector3(k * spacing, 0f, 0f);
                }
                else if (flags > 1)
                {
                    variant.Transform.LocalPosition = new Vector3(-0.45f, 0f, 0f);
                }

                holder.AddComponent<SpriteRenderer>(r =>
                {
                    r.Sprite = flag;
                    r.SortingLayer = sortingLayer;
                    r.SortingOrder = k;
                });
            }
        }

        root.AddComponent<PlacedFlagIndicator>();
    });

    /// <summary>Adds a civilisation's flag and shows the variant for the new count.</summary>
    public void Add(CivController civ)
    {
        ArgumentNullException.ThrowIfNull(civ);
        _civilisations.Add(civ);
        Refresh();
    }

    /// <summary>Removes a civilisation's flag (none there: nothing changes).</summary>
    public void Remove(CivController civ)
    {
        if (_civilisations.Remove(civ) && _civilisations.Count > 0)
        {
            Refresh();
        }
    }

    /// <inheritdoc />
    protected override void OnCreate()
    {
        if (Owner.Children.Count < ChildCount)
        {
            Log.Error($"PlacedFlagIndicator should have {ChildCount} children");
        }
    }

    private void Refresh()
    {
        var n = _civilisations.Count;
        var children = Owner.Children;
        for (var i = 0; i < ChildCount && i < children.Count; i++)
        {
            children[i].SetActive(i + 1 == n);
        }

        if (n < 1 || n > children.Count)
        {
            return;
        }

        var renderers = children[n - 1].GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        for (var k = 0; k < renderers.Count && k < n; k++)
        {
            renderers[k].Color = _civilisations[k].Trait.Color;
        }
    }
}
