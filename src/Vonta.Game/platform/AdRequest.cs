namespace Vonta.Game.Platform;

/// <summary>What every ad load asks for: child-directed treatment and the extras of an audience of children.</summary>
public sealed record AdRequest(bool TagForChildDirectedTreatment, IReadOnlyDictionary<string, string> Extras)
{
    /// <summary>The request of every load: aimed at children, under the age of consent, content rated G.</summary>
    public static AdRequest ForChildren() => new(true, new Dictionary<string, string>
    {
        ["tag_for_under_age_of_consent"] = "true",
        ["max_ad_content_rating"] = "G",
    });
}
