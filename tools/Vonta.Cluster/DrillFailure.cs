namespace Vonta.Cluster;

/// <summary>A step of the cluster drill that did not hold; the message says what.</summary>
public sealed class DrillFailure(string what) : Exception(what);
