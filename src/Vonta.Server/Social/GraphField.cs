namespace Vonta.Server.Social;

/// <summary>One requested graph field, e.g. picture.width(200).height(200).</summary>
public sealed record GraphField(string Name, int? Width, int? Height);
