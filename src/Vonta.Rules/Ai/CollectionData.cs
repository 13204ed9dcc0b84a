namespace Vonta.Rules.Ai;

/// <summary>What one simulated move did.</summary>
public sealed class CollectionData
{
    /// <summary>Stones captured during the whole move, follow-on sowings included.</summary>
    public int totalCollection;

    /// <summary>Stones sown during the whole move.</summary>
    public int numberOfSteps;

    /// <summary>The move captured the opponent's king.</summary>
    public bool gotKing;

    internal CollectionData Reset()
    {
        totalCollection = 0;
        numberOfSteps = 0;
        gotKing = false;
        return this;
    }

    internal void CopyFrom(CollectionData other)
    {
        totalCollection = other.totalCollection;
        numberOfSteps = other.numberOfSteps;
        gotKing = other.gotKing;
    }
}
