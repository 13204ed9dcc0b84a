namespace Vonta.Rules.Ai;

/// <summary>Where the computer writes why it chose a bowl; leave it out and no text is even built.</summary>
public interface IDecisionLog
{
    void Message(string text);
    void Warning(string text);
}
