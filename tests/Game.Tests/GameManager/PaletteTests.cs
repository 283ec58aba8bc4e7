/*
 * Checks how IColorManager picks a palette for a level, paints registered materials, keeps
 * palettes in step with the key list, and reads JSON and hex colours. The level, painting and
 * key-list tests build their manager with Palettes, where palette i has a ground_color whose red
 * is i / 10, so a colour read back tells which palette was used. xUnit makes a new instance per
 * test, so _host is fresh for each one; the fade test steps it to let time pass.
 */
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz.Tests.GameManager;

public sealed class PaletteTests : IDisposable
{
    readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Refresh comes last because the key list is gathered from the palettes already added; a key
    /// put in later needs another Refresh before cm.keys shows it.
    /// </summary>
    static IColorManager Palettes(int frequency, int count)
    {
        var cm = new IColorManager();
        cm.changeColorFrequency.value = frequency;
        for (int i = 0; i < count; i++)
        {
            var p = new LevelColors();
            p.stringColorDictionary["ground_color"] = new Color(i / 10f, 0f, 0f, 1f);
            cm.levelColors.Add(p);
        }
        cm.Refresh();
        return cm;
    }

    /// <summary>
    /// Levels count from 1. With frequency 3 and four palettes, level 6 gives (6 - 1) / 3 = 1, and
    /// level 13 gives 12 / 3 = 4, which wraps to 0. With -1, level 7 gives 6, or 6 % 4 = 2 when
    /// there are four palettes.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 1, 0)]
    [InlineData(3, 4, 3, 0)]
    [InlineData(3, 4, 4, 1)]
    [InlineData(3, 4, 6, 1)]
    [InlineData(3, 4, 13, 0)]     // four palettes of three levels: level 13 starts over
    [InlineData(-1, 10, 7, 6)]    // one palette per level
    [InlineData(-1, 4, 7, 2)]     // wrapped by the palette count
    [InlineData(0, 4, 1, 0)]
    [InlineData(0, 4, 50, 0)]     // always the first
    public void Levels_share_a_palette_for_as_many_levels_as_the_frequency_says(int frequency, int count, int level, int palette)
    {
        var cm = Palettes(frequency, count);
        Assert.Equal(new Color(palette / 10f, 0f, 0f, 1f), cm.GetColor(level, "ground_color"));
    }

    [Fact]
    public void Painting_takes_only_the_keys_the_palette_has()
    {
        var cm = Palettes(-1, 2);
        cm.levelColors[1].stringColorDictionary["wall_color"] = new Color(0f, 1f, 0f, 1f);
        var ground = new Material(new Color(0.5f, 0.5f, 0.5f, 1f));
        var wall = new Material(new Color(0.5f, 0.5f, 0.5f, 1f));
        cm.Register("ground_color", ground);
        cm.Register("wall_color", wall);

        // Without a duration the colour is set at once, so no frame is run before the asserts.
        cm.SetColors(1);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), ground.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), wall.Color);   // palette 1 has no wall colour

        // At frequency -1 level 2 takes palette 1. Running 0.6 s passes the end of the 0.5 s fade,
        // so the exact end colours can be compared.
        cm.SetColors(2, 0.5f);
        _host.RunSeconds(0.6);
        Assert.Equal(new Color(0.1f, 0f, 0f, 1f), ground.Color);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), wall.Color);
        // Index 3 wraps to 3 % 2 = 1, which holds wall_color; index 2 wraps to 0, which does not.
        Assert.True(cm.ContainsColor(3, "wall_color"));   // a palette index, wrapped
        Assert.False(cm.ContainsColor(2, "wall_color"));
    }

    [Fact]
    public void Key_list_tools_keep_every_palette_holding_every_key()
    {
        var cm = Palettes(-1, 2);
        cm.levelColors[0].stringColorDictionary["item"] = new Color(1f, 0f, 0f, 1f);
        cm.Refresh();
        Assert.Equal(new[] { "ground_color", "item" }, cm.keys);
        // Palette 1 lacks "item", so the call fills it in with white; palette 0 keeps its own
        // value.
        cm.OnKeyListChanged();
        Assert.Equal(new Color(1f, 1f, 1f, 1f), cm.levelColors[1].stringColorDictionary["item"]);
        Assert.Empty(cm.GetMat("item"));
        // The new third palette takes its ground_color from the one that was last before it.
        cm.CreateNewEntryInDictionary();
        Assert.Equal(3, cm.levelColors.Count);
        Assert.Equal(cm.levelColors[1].stringColorDictionary["ground_color"], cm.levelColors[2].stringColorDictionary["ground_color"]);
    }

    [Theory]
    [InlineData("{\"changeColorFrequency\": -2, \"palettes\": [{\"ground_color\": \"#FF0000\"}]}", "changeColorFrequency is -2")]
    [InlineData("{\"changeColorFrequency\": 2, \"palettes\": [{\"ground_color\": \"red\"}]}", "$.palettes[0].ground_color")]
    [InlineData("{\"changeColorFrequency\": 2, \"colour\": 1}", "$.colour")]
    public void Bad_palette_data_is_reported_with_its_path_and_the_rest_is_kept(string json, string reported)
    {
        using var log = Log.Capture();
        var cm = new IColorManager();
        cm.ReadJson(json, "test.json");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("test.json") && l.Message.Contains(reported));
        // For the -2 case this proves that the rejected frequency was not stored.
        Assert.True(cm.FREQUENCY >= -1);
    }

    [Fact]
    public void The_shipped_palettes_load_cleanly_with_the_level_keys()
    {
        using var log = Log.Capture();
        var cm = IColorManager.LoadShipped("LevelColors");
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        Assert.True(cm.levelColors.Count >= 3);
        foreach (var key in new[] { "background_color", "ground_color", "wall_color", "item", "ground_fog" })
            for (int p = 0; p < cm.levelColors.Count; p++) Assert.True(cm.ContainsColor(p, key), $"{key} in palette {p}");
    }

    [Fact]
    public void Hex_colours_read_with_and_without_alpha()
    {
        Assert.True(IColorManager.TryParseColor("#FF8000", out var c));
        // 0x80 is 128, hence 128 / 255; a colour of six digits gets alpha 1.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), c);
        Assert.True(IColorManager.TryParseColor("#00000080", out c));
        Assert.Equal(128 / 255f, c.A, 4);
        Assert.False(IColorManager.TryParseColor("FF8000", out _));
    }
}
