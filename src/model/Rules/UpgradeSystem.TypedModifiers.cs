using HexCrowns.Model.State;

namespace HexCrowns.Model.Rules;

/// <summary>The technology rules; here the lines they consume from traits and difficulty.</summary>
public partial class UpgradeSystem
{
    /// <summary>A line of the price of every technology of one type.</summary>
    public sealed class TechTypeModifier : ModifierBase
    {
        /// <summary>The technology type the line applies to.</summary>
        public TechType Id { get; set; }

        /// <summary>True when the technology's type is <see cref="Id"/>; a Decay line applies to the
        /// decay technologies of every resource.</summary>
        public bool Validate(TechId techId) => techId.TechType == Id;
    }

    /// <summary>A line of the price of every technology of one resource, decay protection excepted.</summary>
    public sealed class TechResourceModifier : ModifierBase
    {
        /// <summary>The technology resource the line applies to.</summary>
        public TechResource Id { get; set; }

        /// <summary>True when the technology's resource is <see cref="Id"/> and it is not a decay technology.</summary>
        public bool Validate(TechId techId) => techId.Resource == Id && techId.TechType != TechType.Decay;
    }
}
