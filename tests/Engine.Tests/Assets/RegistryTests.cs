/*
 * Tests two process-wide lookup tables: AssetRegistry, searched by type and name, and Resources,
 * searched by path. Both are static, so each test class resets its table in the constructor and
 * again in Dispose; xUnit makes a new instance per test case, so no case sees another's entries.
 * The shared collection keeps the two classes from running in parallel with each other. A test
 * registers small marker objects, then checks what lookups, listings and providers hand back.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests.Assets;

[CollectionDefinition(Name)]
public sealed class AssetRegistriesCollection
{
    // AssetRegistry and Resources are process-wide; their tests take turns.
    public const string Name = "Asset registries";
}

/// <summary>
/// FighterSettings derives from SettingsAsset so tests can tell a subclass match from an exact one;
/// SoundBank shares only the Asset base with them.
/// </summary>
class SettingsAsset : Asset { }
sealed class FighterSettings : SettingsAsset { }
sealed class SoundBank : Asset { }
/// <summary>
/// Not an Asset: Resources also holds plain objects. Name shows which string a provider was given.
/// </summary>
sealed class Sprite(string name) { public string Name { get; } = name; }

[Collection(AssetRegistriesCollection.Name)]
public class AssetRegistryTests : IDisposable
{
    public AssetRegistryTests() => AssetRegistry.Reset();
    public void Dispose() => AssetRegistry.Reset();

    [Fact]
    public void All_lists_assets_of_a_type_and_its_subclasses_in_registration_order()
    {
        var a = new SettingsAsset { Name = "Game" };
        var sound = new SoundBank { Name = "Game" };
        var b = new FighterSettings { Name = "Fighter" };
        var c = new SettingsAsset { Name = "Shop" };
        foreach (Asset x in new Asset[] { a, sound, b, c, a }) AssetRegistry.Register(x);   // a twice

        Assert.Equal(new Asset[] { a, b, c }, AssetRegistry.All<SettingsAsset>());
        Assert.Equal(new[] { b }, AssetRegistry.All<FighterSettings>());
        // Five Register calls leave four entries. The repeated asset is neither added again nor
        // moved to the end, or the first list would read b, c, a.
        Assert.Equal(4, AssetRegistry.All<Asset>().Count);
        // A type that no registered asset has gives an empty list, not null.
        Assert.Empty(AssetRegistry.All<IDisposable>());
    }

    [Fact]
    public void Find_matches_type_and_exact_name()
    {
        // Both assets share one name, so only the requested type can tell them apart.
        var sound = new SoundBank { Name = "Game" };
        var game = new SettingsAsset { Name = "Game" };
        AssetRegistry.Register(sound);
        AssetRegistry.Register(game);

        Assert.Same(game, AssetRegistry.Find<SettingsAsset>("Game"));
        Assert.Same(sound, AssetRegistry.Find<Asset>("Game"));   // first registered wins
        Assert.Null(AssetRegistry.Find<SettingsAsset>("game"));
        // The asset called "Game" is of the base type, and a request for the subclass must not be
        // met by it.
        Assert.Null(AssetRegistry.Find<FighterSettings>("Game"));
    }

    [Fact]
    public void Reset_starts_a_new_run()
    {
        AssetRegistry.Register(new SoundBank());
        AssetRegistry.Reset();
        Assert.Equal(0, AssetRegistry.Count);
        Assert.Empty(AssetRegistry.All<Asset>());
    }
}

[Collection(AssetRegistriesCollection.Name)]
public class ResourcesTests : IDisposable
{
    public ResourcesTests() => Resources.Reset();
    public void Dispose() => Resources.Reset();

    [Theory]
    [InlineData("Data")]
    [InlineData("COHORT")]
    [InlineData("ABTEST_RUNNING/FOO")]
    [InlineData("BOSS SKINS")]
    [InlineData("Sprites/CoinUI")]
    public void Load_returns_the_registered_object_by_its_exact_path(string path)
    {
        var asset = new SoundBank { Name = path };
        Resources.Register(path, asset);
        // This path begins with the first one, so a lookup that matched on prefixes could return
        // the wrong object.
        Resources.Register(path + "2", new SoundBank());

        Assert.Same(asset, Resources.Load<SoundBank>(path));
        Assert.Same(asset, Resources.Load<Asset>(path));
        // Asks for the same path in another case. An all-lowercase row would be unchanged by
        // ToLowerInvariant and find its own entry, so such a row is raised to upper case instead.
        Assert.Null(Resources.Load<SoundBank>(path.ToLowerInvariant() == path ? path.ToUpperInvariant() : path.ToLowerInvariant()));
        Assert.Null(Resources.Load<SoundBank>(path + "/"));
    }

    [Fact]
    public void Missing_or_mistyped_resources_give_null_without_throwing()
    {
        Resources.Register("Data", new SoundBank());
        // Capture starts after the registration, so the log holds only what the lookups write.
        using var log = Log.Capture();
        Assert.Null(Resources.Load<FighterSettings>("Data"));
        Assert.True(log.Contains("'Data'"));
        Assert.Null(Resources.Load<SoundBank>("Nothing/Here"));
        // Loading an empty path is a plain miss, whereas registering one throws.
        Assert.Null(Resources.Load(""));
    }

    [Fact]
    public void LoadAll_lists_a_folder_and_everything_below_it_in_registration_order()
    {
        var a = new SoundBank { Name = "a" };
        var deep = new SoundBank { Name = "deep" };
        var self = new SoundBank { Name = "self" };
        var z = new SoundBank { Name = "z" };
        Resources.Register("Skins/A", a);
        Resources.Register("SkinsExtra/B", new SoundBank());   // same prefix, other folder
        Resources.Register("Skins/Boss/Deep", deep);
        Resources.Register("Skins/Boss/Note", "not a sound bank");
        Resources.Register("Skins", self);
        Resources.Register("Other/Z", z);

        // "Skins" takes in the entry at that path and those below "Skins/". The string at
        // Skins/Boss/Note is dropped by type, and SkinsExtra because a folder name must match
        // whole.
        Assert.Equal(new[] { a, deep, self }, Resources.LoadAll<SoundBank>("Skins"));
        Assert.Equal(new[] { a, deep, self }, Resources.LoadAll<SoundBank>("Skins/"));
        Assert.Equal(new[] { deep }, Resources.LoadAll<SoundBank>("Skins/Boss"));
        Assert.Equal(new[] { "not a sound bank" }, Resources.LoadAll<string>("Skins"));
        // The empty path covers the whole table: six entries, less the one string, leaves five.
        Assert.Equal(5, Resources.LoadAll<SoundBank>("").Count);
        Assert.Empty(Resources.LoadAll<SoundBank>("Skin"));
    }

    [Fact]
    public void Registering_a_path_again_replaces_it_and_says_so()
    {
        var first = new SoundBank();
        var second = new SoundBank();
        Resources.Register("Data", first);
        using var log = Log.Capture();
        Resources.Register("Data", second);
        Assert.Same(second, Resources.Load<SoundBank>("Data"));
        // The replaced object must leave the listing too, not just the path lookup.
        Assert.Equal(new[] { second }, Resources.LoadAll<SoundBank>(""));
        Assert.True(log.Contains("'Data' registered twice"));
    }

    [Fact]
    public void A_provider_makes_unregistered_resources_once_and_shares_them()
    {
        // Collects the names passed to the "Sprites" provider, so the last assertion shows which
        // loads reached it.
        var asked = new List<string>();
        Resources.RegisterProvider("Sprites", name => { asked.Add(name); return name == "Missing" ? null : new Sprite(name); });
        Resources.RegisterProvider("Sprites/Faces", name => new Sprite("face " + name));
        var registered = new Sprite("registered");
        Resources.Register("Sprites/CoinUI", registered);

        var coin = Resources.Load<Sprite>("Sprites/Coin");
        Assert.Equal("Coin", coin?.Name);
        Assert.Same(coin, Resources.Load<Sprite>("Sprites/Coin"));
        Assert.Same(registered, Resources.Load<Sprite>("Sprites/CoinUI"));
        Assert.Equal("face Happy", Resources.Load<Sprite>("Sprites/Faces/Happy")?.Name);   // deepest prefix
        // The provider receives everything after its prefix, inner slashes included.
        Assert.Equal("Gear/Small", Resources.Load<Sprite>("Sprites/Gear/Small")?.Name);
        Assert.Null(Resources.Load<Sprite>("Sprites/Missing"));
        Assert.Null(Resources.Load<Sprite>("SpritesX/Coin"));
        Assert.Null(Resources.Load<Sprite>("Sprites"));
        // Coin appears once because its second load reuses the first result. CoinUI was
        // registered, Faces/Happy went to the deeper provider, and neither "SpritesX/Coin" nor the
        // bare "Sprites" lies below the prefix.
        Assert.Equal(new[] { "Coin", "Gear/Small", "Missing" }, asked);
    }

    [Fact]
    public void A_failing_provider_is_logged_and_gives_null()
    {
        Resources.RegisterProvider("Broken", _ => throw new InvalidOperationException("no font"));
        using var log = Log.Capture();
        Assert.Null(Resources.Load<Sprite>("Broken/Thing"));
        // The exception ends inside Load, so its message and the requested path must both survive
        // in the log entry.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Broken/Thing") && l.Message.Contains("no font"));
    }

    /// <summary>
    /// The rows cover an empty path, a leading slash, a trailing slash and an empty middle segment.
    /// ThrowsAny also accepts subclasses of ArgumentException. LoadAll is more lenient and takes
    /// "Skins/" with its trailing slash.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/Data")]
    [InlineData("Data/")]
    [InlineData("A//B")]
    public void Malformed_paths_are_programming_errors(string path) =>
        Assert.ThrowsAny<ArgumentException>(() => Resources.Register(path, new SoundBank()));
}
