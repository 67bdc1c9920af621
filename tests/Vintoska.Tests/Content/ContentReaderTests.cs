/*
 * Breaks one thing at a time in a links record and in the shipped shop file, parses the result and
 * compares the whole ContentException message. The links rows and the shop case go through two
 * different Parse methods, so the same wording for a repeated field ties their checks together.
 */
using Vintoska.Content;
using Xunit;

namespace Vintoska.Tests.Content;

/// <summary>The one record reader the catalogues and settings files share: the faults every file can make.</summary>
public sealed class ContentReaderTests
{
    /// <summary>
    /// The rows of Faults edit this text with Replace, which returns it unchanged when the search
    /// text is absent, so names and values here must stay in step with them.
    /// </summary>
    private const string Links = "{\"website\":\"https://a.b/\",\"social\":\"https://c.d/\",\"microblog\":\"https://e.f/\",\"video\":\"https://g.h/\"}";

    public static TheoryData<string, string, string> Faults => new()
    {
        // what, the file, the message
        { "a field given twice", Links.Replace("\"video\"", "\"website\":\"https://x.y/\",\"video\""),
            "links.json: field \"website\" is given twice" },
        { "an unknown field", Links.Replace("{", "{\"colour\":1,"), "links.json: unknown field \"colour\"" },
        { "a missing field", "{\"website\":\"https://a.b/\",\"social\":\"s\",\"microblog\":\"m\"}", "links.json: field \"video\" is missing" },
        { "a list where an object belongs", "[1]", "links.json: is an array, expected an object" },
        { "a flag where a text belongs", Links.Replace("\"https://e.f/\"", "true"), "links.json: field \"microblog\" is true, expected a string" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_settings_file_is_read_by_the_same_checks_as_the_catalogues(string what, string json, string message)
    {
        var e = Assert.Throws<ContentException>(() => LinkSettings.Parse(json, "links.json"));
        Assert.True(e.Message == message, what + ": " + e.Message);
    }

    [Fact]
    public void A_field_given_twice_in_a_catalogue_record_names_the_record()
    {
        using var stream = typeof(ShopCatalogue).Assembly.GetManifestResourceStream(ShopCatalogue.ResourceName)!;
        string json = new StreamReader(stream).ReadToEnd();
        // The first productCost belongs to product[0], and the copy goes in as text because a JSON
        // object node cannot hold one name twice.
        int first = json.IndexOf("\"productCost\"", StringComparison.Ordinal);
        string twice = json.Insert(first, "\"productCost\": 5, ");
        var e = Assert.Throws<ContentException>(() => ShopCatalogue.Parse(twice, "shop.json"));
        Assert.Equal("shop.json: product[0] (BasicGold): field \"productCost\" is given twice", e.Message);
    }
}
