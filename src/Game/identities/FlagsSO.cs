using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Internal;

/// The flag catalogue: two-letter country codes paired with the names of their flag sprites.
public class FlagsSO : Asset
{
    public List<string> stringList = new();
    public List<string> countries = new();

    /// The catalogue of the painted flags ("flag-" plus the code).
    public static FlagsSO FromPaintedFlags()
    {
        var f = new FlagsSO { Name = "FLAGS" };
        foreach (var code in Flags.Codes) { f.countries.Add(code); f.stringList.Add("flag-" + code); }
        return f;
    }

    /// The sprite name for a code; a code that is not listed gets a random flag.
    public string GetFlagFromCountry(string country)
    {
        int i = countries.IndexOf(country);
        if (i >= 0 && i < stringList.Count) return stringList[i];
        return stringList.Count == 0 ? "" : stringList[CvRandom.RandomRange(0, stringList.Count)];
    }
}
