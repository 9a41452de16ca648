namespace HexCrowns.Model.State;

/// <summary>A technology line: what it affects and where, such as Food on Grassland or Power on Decay.</summary>
public readonly struct TechId : IEquatable<TechId>
{
    private readonly TechResource _resource;
    private readonly TechType _techType;

    /// <summary>The line of that resource and type.</summary>
    public TechId(TechResource resource, TechType techType)
    {
        _resource = resource;
        _techType = techType;
    }

    /// <summary>What the line produces or affects.</summary>
    public TechResource Resource => _resource;

    /// <summary>Where the line applies.</summary>
    public TechType TechType => _techType;

    /// <summary>Both parts equal.</summary>
    public static bool operator ==(TechId a, TechId b) => a.Equals(b);

    /// <summary>Either part differs.</summary>
    public static bool operator !=(TechId a, TechId b) => !a.Equals(b);

    /// <inheritdoc />
    public bool Equals(TechId other) => _resource == other._resource && _techType == other._techType;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is TechId other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => (_techType.GetHashCode() << 8) | _resource.GetHashCode();

    /// <summary>"TechId(type,resource)", for log lines (the JSON form puts the resource first).</summary>
    public override string ToString() => $"TechId({_techType},{_resource})";
}
