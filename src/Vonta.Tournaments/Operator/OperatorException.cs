namespace Vonta.Tournaments.Operator;

/// <summary>A refused command: its message is shown to the operator as it stands.</summary>
public sealed class OperatorException(string message) : Exception(message);
