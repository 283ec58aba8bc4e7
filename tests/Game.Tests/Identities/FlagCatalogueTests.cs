using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.Identities;

/// The flag catalogue: codes read from the flag listing, paired with the sprite sheet's flags in order.
public sealed class FlagCatalogueTests : IDisposable
{
    readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("Flags: flag-us flag-cn", "us cn")]
    [InlineData("flag-us flag-cn flag-jp", "cn jp")]          // a listing that begins with "flag-" loses its first code
    [InlineData("x flag-us flag-us flag-cn", "us us cn")]     // one sprite named twice gives two codes
    [InlineData("x flag-usflag-cn", "us cn")]
    [InlineData("x flag-US", "US")]
    [InlineData("x Flag-us flag_cn", "")]                      // case-sensitive, hyphen only
    [InlineData("x flag-flag-de", "fl de")]
    [InlineData("x flag-us flag-c", "us")]                     // a trailing "flag-" without two characters has no code
    [InlineData("", "")]
    [InlineData("f", "")]
    public void Parsing_the_listing_takes_the_two_characters_after_each_flag_past_the_first_position(string listing, string codes)
    {
        var f = new FlagsSO { textFile = listing };
        f.spriteList.Add(SpriteAtlas.Get("flag-fr")!);
        f.ParseFlagList();
        Assert.Equal(codes.Split(' ', StringSplitOptions.RemoveEmptyEntries), f.countries);
        Assert.Equal(new[] { "flag-fr" }, f.stringList);
    }

    [Fact]
    public void A_code_resolves_to_its_first_listed_sprite_and_any_other_to_a_random_flag()
    {
        var f = new FlagsSO { countries = { "us", "cn", "us" }, stringList = { "a", "b", "c" } };
        Assert.Equal("a", f.GetFlagFromCountry("us"));
        Assert.Equal("b", f.GetFlagFromCountry("cn"));
        foreach (var unlisted in new[] { "US", "zz", "" })
            for (int i = 0; i < 20; i++) Assert.Contains(f.GetFlagFromCountry(unlisted), f.stringList);
        Assert.Equal("", new FlagsSO { countries = { "us" } }.GetFlagFromCountry("us"));
    }

    [Fact]
    public void The_committed_listing_and_the_sprite_sheet_stay_aligned()
    {
        var f = IdentityAssets.Current.Flags;
        Assert.False(f.textFile.StartsWith("flag-", StringComparison.Ordinal));
        Assert.Equal(Flags.Codes, f.countries);
        Assert.Equal(f.countries.Count, f.stringList.Count);
        Assert.Equal(f.spriteList.Select(s => s.Name), f.stringList);
        for (int i = 0; i < f.countries.Count; i++) Assert.Equal("flag-" + f.countries[i], f.stringList[i]);
        // Every code of the labels' weighted table has its own flag.
        foreach (var code in FlagAndNicknameInGame.CountryTable.Distinct())
            Assert.Equal("flag-" + code, f.GetFlagFromCountry(code));
    }
}
