namespace HexCrowns.Model.State;

/// <summary>The two kinds of unit.</summary>
public enum UnitType : byte
{
    Fleet = 0,
    Army = 1,
}
