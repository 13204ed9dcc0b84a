namespace Vonta.Rules.Ai;

/// <summary>One bowl of a <see cref="PlayerData"/> snapshot.</summary>
public sealed class BowlContainer
{
    private readonly PlayerData _owner;
    private readonly int _index;

    internal BowlContainer(PlayerData owner, int index)
    {
        _owner = owner;
        _index = index;
    }

    public int balls
    {
        get => _owner.ballCounts[_index];
        set => _owner.ballCounts[_index] = value;
    }

    public bool isFrontRow
    {
        get => _owner.frontRows[_index];
        set => _owner.frontRows[_index] = value;
    }

    /// <summary>The other side's bowl directly across (front-row bowls only).</summary>
    public int frontBowl
    {
        get => _owner.frontBowls[_index];
        set => _owner.frontBowls[_index] = value;
    }

    /// <summary>The other side's back-row bowl behind the one across (front-row bowls only).</summary>
    public int backBowl
    {
        get => _owner.backBowls[_index];
        set => _owner.backBowls[_index] = value;
    }

    public bool hasKing
    {
        get => _owner.kings[_index];
        set => _owner.kings[_index] = value;
    }
}
