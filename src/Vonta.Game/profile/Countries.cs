/*
 * Maps between a country's stored index, its English name, its language-table key, its flag
 * picture and its two-letter region code. Two parallel arrays hold the data, and the shared
 * position ties them together: index 60 is "France", "FR", "country_FR_Text" and "flag_60".
 * SystemRegion finds a region code from the environment or .NET, and FromRegion turns such a code
 * into an index. Parse reads a stored index back, accepting digits only, so "-1", " 5" and "195"
 * all become 0.
 */
using System.Globalization;
using Vonta.Game.Platform;

namespace Vonta.Game.Profile;

/// <summary>
/// The country list: a country's index is its position here, and the record stores that index, so
/// entries are only ever appended. Flags are drawn by the host from "flag_N".
/// </summary>
public static class Countries
{
    /// <summary>
    /// Must stay the same length and order as country_codes. Inserting, removing or sorting entries
    /// would make stored indexes point at other countries, and a name added without its code would
    /// make Key throw for that index.
    /// </summary>
    public static readonly string[] country_names =
    [
        "Afghanistan", "Albania", "Algeria", "Andorra", "Angola", "Antigua and Barbuda", "Argentina", "Armenia",
        "Australia", "Austria", "Azerbaijan", "Bahamas", "Bahrain", "Bangladesh", "Barbados", "Belarus",
        "Belgium", "Belize", "Benin", "Bhutan", "Bolivia", "Bosnia and Herzegovina", "Botswana", "Brazil",
        "Brunei", "Bulgaria", "Burkina Faso", "Burundi", "Cabo Verde", "Cambodia", "Cameroon", "Canada",
        "Central African Republic", "Chad", "Chile", "China", "Colombia", "Comoros", "Congo", "Costa Rica",
        "Côte d'Ivoire", "Croatia", "Cuba", "Cyprus", "Czechia", "Democratic Republic of the Congo", "Denmark", "Djibouti",
        "Dominica", "Dominican Republic", "Ecuador", "Egypt", "El Salvador", "Equatorial Guinea", "Eritrea", "Estonia",
        "Eswatini", "Ethiopia", "Fiji", "Finland", "France", "Gabon", "Gambia", "Georgia",
        "Germany", "Ghana", "Greece", "Grenada", "Guatemala", "Guinea", "Guinea-Bissau", "Guyana",
        "Haiti", "Holy See", "Honduras", "Hungary", "Iceland", "India", "Indonesia", "Iran",
        "Iraq", "Ireland", "Israel", "Italy", "Jamaica", "Japan", "Jordan", "Kazakhstan",
        "Kenya", "Kiribati", "Kuwait", "Kyrgyzstan", "Laos", "Latvia", "Lebanon", "Lesotho",
        "Liberia", "Libya", "Liechtenstein", "Lithuania", "Luxembourg", "Madagascar", "Malawi", "Malaysia",
        "Maldives", "Mali", "Malta", "Marshall Islands", "Mauritania", "Mauritius", "Mexico", "Micronesia",
        "Moldova", "Monaco", "Mongolia", "Montenegro", "Morocco", "Mozambique", "Myanmar", "Namibia",
        "Nauru", "Nepal", "Netherlands", "New Zealand", "Nicaragua", "Niger", "Nigeria", "North Korea",
        "North Macedonia", "Norway", "Oman", "Pakistan", "Palau", "Palestine", "Panama", "Papua New Guinea",
        "Paraguay", "Peru", "Philippines", "Poland", "Portugal", "Qatar", "Romania", "Russia",
        "Rwanda", "Saint Kitts and Nevis", "Saint Lucia", "Saint Vincent and the Grenadines", "Samoa", "San Marino", "São Tomé and Príncipe", "Saudi Arabia",
        "Senegal", "Serbia", "Seychelles", "Sierra Leone", "Singapore", "Slovakia", "Slovenia", "Solomon Islands",
        "Somalia", "South Africa", "South Korea", "South Sudan", "Spain", "Sri Lanka", "Sudan", "Suriname",
        "Sweden", "Switzerland", "Syria", "Tajikistan", "Tanzania", "Thailand", "Timor-Leste", "Togo",
        "Tonga", "Trinidad and Tobago", "Tunisia", "Türkiye", "Turkmenistan", "Tuvalu", "Uganda", "Ukraine",
        "United Arab Emirates", "United Kingdom", "United States", "Uruguay", "Uzbekistan", "Vanuatu", "Venezuela", "Vietnam",
        "Yemen", "Zambia", "Zimbabwe",
    ];

    /// <summary>Each country's ISO 3166 two-letter code, in the order of <see cref="country_names"/>.</summary>
    public static readonly string[] country_codes =
    [
        "AF", "AL", "DZ", "AD", "AO", "AG", "AR", "AM", "AU", "AT", "AZ", "BS", "BH", "BD", "BB", "BY",
        "BE", "BZ", "BJ", "BT", "BO", "BA", "BW", "BR", "BN", "BG", "BF", "BI", "CV", "KH", "CM", "CA",
        "CF", "TD", "CL", "CN", "CO", "KM", "CG", "CR", "CI", "HR", "CU", "CY", "CZ", "CD", "DK", "DJ",
        "DM", "DO", "EC", "EG", "SV", "GQ", "ER", "EE", "SZ", "ET", "FJ", "FI", "FR", "GA", "GM", "GE",
        "DE", "GH", "GR", "GD", "GT", "GN", "GW", "GY", "HT", "VA", "HN", "HU", "IS", "IN", "ID", "IR",
        "IQ", "IE", "IL", "IT", "JM", "JP", "JO", "KZ", "KE", "KI", "KW", "KG", "LA", "LV", "LB", "LS",
        "LR", "LY", "LI", "LT", "LU", "MG", "MW", "MY", "MV", "ML", "MT", "MH", "MR", "MU", "MX", "FM",
        "MD", "MC", "MN", "ME", "MA", "MZ", "MM", "NA", "NR", "NP", "NL", "NZ", "NI", "NE", "NG", "KP",
        "MK", "NO", "OM", "PK", "PW", "PS", "PA", "PG", "PY", "PE", "PH", "PL", "PT", "QA", "RO", "RU",
        "RW", "KN", "LC", "VC", "WS", "SM", "ST", "SA", "SN", "RS", "SC", "SL", "SG", "SK", "SI", "SB",
        "SO", "ZA", "KR", "SS", "ES", "LK", "SD", "SR", "SE", "CH", "SY", "TJ", "TZ", "TH", "TL", "TG",
        "TO", "TT", "TN", "TR", "TM", "TV", "UG", "UA", "AE", "GB", "US", "UY", "UZ", "VU", "VE", "VN",
        "YE", "ZM", "ZW",
    ];

    /// <summary>
    /// Taken from the names alone; Name, Key and Parse use it as their upper bound, so valid
    /// indexes run from 0 to Count - 1.
    /// </summary>
    public static int Count => country_names.Length;

    /// <summary>
    /// Carries only a key and no bytes, so nothing is put into PictureRegistry. The index is used
    /// as given, without the range check that Name and Key make.
    /// </summary>
    public static Picture Flag(int index) => new("flag_" + index.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// An index outside the list gives an empty string instead of an exception.
    /// </summary>
    public static string Name(int index) => index >= 0 && index < Count ? country_names[index] : "";

    /// <summary>The language-table key of the country's name.</summary>
    public static string Key(int index) => index >= 0 && index < Count ? "country_" + country_codes[index] + "_Text" : "";

    /// <summary>The country of a two-letter region code ("FR", "in"), or null when it is not in the list.</summary>
    public static int? FromRegion(string? region)
    {
        // Rejects null, empty text and longer region names such as "001" before searching.
        if (string.IsNullOrEmpty(region) || region.Length != 2) return null;
        // The ordinal comparison ignores case without depending on the current culture, so "in"
        // finds "IN" even under Turkish casing rules.
        var i = Array.FindIndex(country_codes, c => string.Equals(c, region, StringComparison.OrdinalIgnoreCase));
        // FindIndex reports a miss as -1, which becomes null so that it cannot be mistaken for
        // index 0, a real country.
        return i >= 0 ? i : null;
    }

    /// <summary>
    /// The system's region: the region of the user's locale settings (LC_ALL, LC_MESSAGES, LANG, as in
    /// "fr_FR.UTF-8"), else the one .NET reports; null when neither names a region.
    /// </summary>
    public static string? SystemRegion()
    {
        // The order is the precedence: LC_ALL overrides LC_MESSAGES, which overrides LANG.
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value)) continue;
            // Drops the encoding and modifier: "fr_FR.UTF-8" becomes "fr_FR" and "de_DE@euro"
            // becomes "de_DE".
            var locale = value.Split('.', '@')[0];
            var parts = locale.Split('_', '-');
            // Only the second part counts, and only with two characters: "fr_FR" gives "FR", while
            // "zh_Hant_TW" gives nothing here because "Hant" has four. The code is not checked
            // against the list; FromRegion does that.
            if (parts.Length >= 2 && parts[1].Length == 2) return parts[1].ToUpperInvariant();
            // The first variable that is set decides alone. With LC_ALL as "C" and LANG as
            // "fr_FR.UTF-8", LANG is not consulted and the .NET region is tried next.
            break;
        }
        try
        {
            var region = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            // "IV" is what .NET reports for the invariant culture, which has no country; numeric
            // regions such as "001" fail the length test.
            return region.Length == 2 && region != "IV" ? region : null;
        }
        catch (ArgumentException)
        {
            // .NET throws this when the current culture has no region to build from, which counts
            // as not knowing the region.
            return null;
        }
    }

    /// <summary>A stored index; anything unreadable or out of range is the first country.</summary>
    public static int Parse(string countryIndex) =>
        int.TryParse(countryIndex, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < Count ? i : 0;
}
