using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Internal;

/// The flag catalogue: two-letter country codes paired with the names of their flag sprites.
/// <see cref="countries"/>[i] is the code of the sprite named <see cref="stringList"/>[i].
public class FlagsSO : Asset
{
    const string SpritePrefix = "flag-";
    const string ListingResource = "Kerfuzz.identities.flags.txt";

    /// The flag listing (assets/identities/flags.txt): every flag sprite named "flag-" plus its code, once, in
    /// sprite-sheet order; it must not begin with "flag-".
    public string textFile = "";
    /// The flag sprites of the sprite sheet, in sheet order.
    public List<Sprite> spriteList = new();
    /// The sprites' names, in the order of <see cref="spriteList"/>.
    public List<string> stringList = new();
    /// The codes found in <see cref="textFile"/>, in text order.
    public List<string> countries = new();

    /// The run's catalogue: the compiled-in listing and the sprite sheet's flags, paired by
    /// <see cref="ParseFlagList"/> as the catalogue is made.
    public static FlagsSO Create()
    {
        var flags = new FlagsSO { Name = "FLAGS", textFile = ReadListing() };
        foreach (var code in Flags.Codes)
            if (SpriteAtlas.Get(SpritePrefix + code) is { } sprite) flags.spriteList.Add(sprite);
        flags.ParseFlagList();
        if (flags.countries.Count != flags.stringList.Count)
            Log.Warning($"FlagsSO: the flag listing names {flags.countries.Count} flags and the sprite sheet holds {flags.stringList.Count}");
        return flags;
    }

    static string ReadListing()
    {
        using var stream = typeof(FlagsSO).Assembly.GetManifestResourceStream(ListingResource);
        if (stream is null)
        {
            Log.Error("FlagsSO: the flag listing is not in the build; every opponent gets a random flag");
            return "";
        }
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// Rebuilds <see cref="countries"/> from the listing (the two characters after each "flag-" past the very first
    /// position) and <see cref="stringList"/> from the sprites.
    public void ParseFlagList()
    {
        var text = textFile ?? "";
        countries = new List<string>();
        // An occurrence at position 0 is not counted: a listing must not begin with "flag-".
        for (int at = text.Length > 1 ? text.IndexOf(SpritePrefix, 1, StringComparison.Ordinal) : -1; at >= 1;
             at = text.IndexOf(SpritePrefix, at + 1, StringComparison.Ordinal))
        {
            int code = at + SpritePrefix.Length;
            if (code + 2 > text.Length)
            {
                Log.Warning("FlagsSO: the flag listing ends in a \"flag-\" without a code");
                break;
            }
            countries.Add(text.Substring(code, 2));
        }
        stringList = new List<string>(spriteList.Count);
        foreach (var s in spriteList) stringList.Add(s.Name);
    }

    /// The sprite name for a code; a code that is not listed gets a random flag, and an empty catalogue none ("").
    public string GetFlagFromCountry(string country)
    {
        int i = countries.IndexOf(country);
        if (i >= 0 && i < stringList.Count) return stringList[i];
        return stringList.Count == 0 ? "" : stringList[CvRandom.RandomRange(0, stringList.Count)];
    }
}
