namespace Vonta.Rules.Ai;

/// <summary>A bowl and its score, for the hard two-way choice.</summary>
public sealed class DirectionalCollection
{
    public int key;
    public int value;
}
