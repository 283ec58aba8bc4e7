/*
 * Picks a palette for a level and paints the materials registered under its colour keys. Load
 * passes a JSON file to ReadJson, which fills the palettes and the frequency, then brings keys,
 * palettes and dicoKeyMat into line. Scenes add materials through Register. SetColors goes from
 * level number to palette index to each key's colour, then sets or tweens the materials. Register
 * has to come before SetColors, because painting reaches only materials already listed.
 */
using System.Globalization;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.Storage;
using Corvane.Engine.Rendering;
using Corvane.Engine.Tweening;

namespace Corvane.Internal;

/// A serialisable dictionary from colour key to colour, kept in insertion order.
public class StringColorDictionary
{
    /// <summary>
    /// Holds the same keys as _map, each once; the indexer's setter is the only writer of both,
    /// which keeps them in step.
    /// </summary>
    readonly List<string> _order = new();
    readonly Dictionary<string, Color> _map = new();

    public int Count => _map.Count;
    public IEnumerable<string> Keys => _order;
    public bool ContainsKey(string key) => _map.ContainsKey(key);
    public bool TryGetValue(string key, out Color c) => _map.TryGetValue(key, out c);

    /// <summary>
    /// Reading a missing key throws, so use TryGetValue when unsure. Overwriting a key keeps its
    /// first position in the order.
    /// </summary>
    public Color this[string key]
    {
        get => _map[key];
        set
        {
            if (!_map.ContainsKey(key)) _order.Add(key);
            _map[key] = value;
        }
    }

    /// <summary>
    /// Runs lazily over _order, so adding a new key during the loop makes the enumeration throw.
    /// </summary>
    public IEnumerable<KeyValuePair<string, Color>> Entries()
    {
        foreach (var k in _order) yield return new(k, _map[k]);
    }
}

/// One palette: a colour for every key.
public class LevelColors
{
    public StringColorDictionary stringColorDictionary = new();

    public LevelColors() { }

    /// <summary>
    /// Fills its own dictionary in the source's key order, so later edits to one palette's entries
    /// do not reach the other.
    /// </summary>
    public LevelColors(LevelColors other)
    {
        foreach (var (k, c) in other.stringColorDictionary.Entries()) stringColorDictionary[k] = c;
    }

    /// Every key mapped to white.
    public LevelColors(IEnumerable<string> keys)
    {
        foreach (var k in keys) stringColorDictionary[k] = new Color(1f, 1f, 1f, 1f);
    }

    public LevelColors(StringColorDictionary entries)
    {
        foreach (var (k, c) in entries.Entries()) stringColorDictionary[k] = c;
    }
}

/// A material registered under a colour key.
public class CvMaterial
{
    public Material? material;
    public string name => material?.Name ?? "";
    public CvMaterial() { }
    public CvMaterial(Material material) { this.material = material; }
}

/// A colour key picked from the registered colour manager's keys.
public class MyStructKEY
{
    public string key = "";
    public static IReadOnlyList<string> FilteredEnum => IColorManager.instance?.keys ?? (IReadOnlyList<string>)Array.Empty<string>();
}

/// The level colour palettes: which colour each key has at a level, with a frequency saying how
/// many consecutive levels share one palette (−1 one per level, 0 always the first).
public class IColorManager : SOSingleton<IColorManager>
{
    public const string PaletteFolder = "palettes";

    public GlobalInt changeColorFrequency = new(-1) { Name = "CHANGE_COLOR_FREQUENCY" };
    public List<string> keys = new();
    public List<LevelColors> levelColors = new();
    public Dictionary<string, List<CvMaterial>?>? dicoKeyMat = new();

    public int FREQUENCY => changeColorFrequency.value;

    public static Color GetButtonColor() => new(0f, 0f, 1f, 1f);

    public virtual void OnBeginLevelColorList(int index) { }
    public virtual void OnEndLevelColorList(int index) { }

    /// <summary>
    /// Appends a copy of the last palette, so the new one starts with the same keys and colours and
    /// can be edited separately.
    /// </summary>
    public virtual void CreateNewEntryInDictionary()
    {
        Log.Info("On Clicked + button - CreateNewEntryInDictionary");
        levelColors ??= new();
        if (levelColors.Count == 0)
        {
            Log.Warning("IColorManager: no palette to copy");
            return;
        }
        levelColors.Add(new LevelColors(levelColors[^1]));
    }

    /// The palette index a level uses.
    public int PaletteIndex(int currentLevel) => PaletteIndex(currentLevel, FREQUENCY);

    /// <summary>
    /// Levels count from 1 and indices from 0. With frequency 3, levels 1 to 3 give 0 and levels 4
    /// to 6 give 1; with -1, level 5 gives 4. The result is not limited to the palette count; that
    /// is left to Palette. Zero has its own case, which also keeps it out of the division.
    /// </summary>
    public static int PaletteIndex(int currentLevel, int frequency)
    {
        int i = currentLevel - 1;
        return frequency switch
        {
            -1 => i,
            0 => 0,
            _ => i / frequency,
        };
    }

    /// <summary>
    /// Answers null when there are no palettes, so callers must test for it before reading a
    /// colour.
    /// </summary>
    LevelColors? Palette(int index) => levelColors == null || levelColors.Count == 0 ? null : SUtil.Get(levelColors, index);

    /// Takes a palette index (wrapped), not a level number.
    public virtual bool ContainsColor(int colorIndex, string valueName)
    {
        var p = Palette(colorIndex);
        return p?.stringColorDictionary != null && p.stringColorDictionary.ContainsKey(valueName);
    }

    /// The key's colour in the level's palette; a missing key or palette is logged and gives white.
    public virtual Color GetColor(int currentLevel, string valueName)
    {
        var p = Palette(PaletteIndex(currentLevel));
        if (p != null && p.stringColorDictionary.TryGetValue(valueName, out var c)) return c;
        Log.Error($"IColorManager: no colour '{valueName}' for level {currentLevel}");
        return new Color(1f, 1f, 1f, 1f);
    }

    /// <summary>
    /// The list returned for an unknown key is new and not stored, so adding to it registers
    /// nothing; use Register for that.
    /// </summary>
    public virtual List<CvMaterial> GetMat(string valueName)
    {
        if (dicoKeyMat != null && dicoKeyMat.TryGetValue(valueName, out var l) && l != null) return l;
        Log.Error($"IColorManager: no material list under '{valueName}'");
        return new List<CvMaterial>();
    }

    public virtual void SetColors(int currentLevel) => Paint(currentLevel, 0f);
    public virtual void SetColors(int currentLevel, float duration) => Paint(currentLevel, duration);

    /// <summary>
    /// The level is turned into a palette index once, and ContainsColor and Palette both take that
    /// index. Passing them the level number would pick another palette.
    /// </summary>
    void Paint(int currentLevel, float duration)
    {
        int p = PaletteIndex(currentLevel);
        if (dicoKeyMat == null) return;
        foreach (var (key, list) in dicoKeyMat)
        {
            // A key the palette lacks leaves its materials in their present colour, without the
            // error GetColor logs.
            if (list == null || !ContainsColor(p, key)) continue;
            // Relies on ContainsColor having found both palette and key; an override that answers
            // true without them would make this line throw.
            var color = Palette(p)!.stringColorDictionary[key];
            foreach (var entry in list)
            {
                var m = entry?.material;
                if (m == null) continue;
                // A zero or negative duration sets the colour at once.
                if (duration > 0f)
                    Tweens.To(m, static o => ((Material)o).Color, static (o, v) => ((Material)o).Color = v, color, duration);
                else m.Color = color;
            }
        }
    }

    /// Registers a material under a key (scenes do this when they build their objects).
    public void Register(string key, Material material)
    {
        // Does not look for duplicates: a material registered twice is listed and painted twice.
        // The key need not be in keys yet.
        dicoKeyMat ??= new();
        if (!dicoKeyMat.TryGetValue(key, out var list) || list == null) dicoKeyMat[key] = list = new();
        list.Add(new CvMaterial(material));
    }

    /// Rebuilds the key list from the palettes, first seen first, and gives every key a material list.
    public void Refresh()
    {
        // Palettes with keys A, B and then B, C give A, B, C.
        var seen = new List<string>();
        foreach (var p in levelColors)
            foreach (var k in p.stringColorDictionary.Keys)
                if (!seen.Contains(k)) seen.Add(k);
        // Replaces the old list, so a key found in no palette is dropped here, though its material
        // list stays in dicoKeyMat.
        keys = seen;
        EnsureMaterialLists();
    }

    /// After the key list was edited: every palette gets the keys it lacks, in white.
    public void OnKeyListChanged()
    {
        // Only adds: colours already set are kept, and palette keys absent from the list are not
        // removed.
        foreach (var p in levelColors)
            foreach (var k in keys)
                if (!p.stringColorDictionary.ContainsKey(k)) p.stringColorDictionary[k] = new Color(1f, 1f, 1f, 1f);
        EnsureMaterialLists();
    }

    /// <summary>
    /// Lists already present are left alone, so registered materials survive a reload.
    /// </summary>
    void EnsureMaterialLists()
    {
        dicoKeyMat ??= new();
        foreach (var k in keys)
            if (!dicoKeyMat.ContainsKey(k)) dicoKeyMat[k] = new();
    }

    // ------------------------------------------------------------------ loading

    /// Reads a palette file: { "changeColorFrequency": n, "palettes": [ { "key": "#RRGGBB[AA]", … }, … ] }.
    /// Problems are logged with the file and path; what was read well is kept.
    public static IColorManager Load(string filePath, string? name = null)
    {
        // The caller gets a manager in every case; after a failed read it has no palettes and a
        // frequency of -1.
        var cm = new IColorManager { Name = name ?? Path.GetFileNameWithoutExtension(filePath) };
        if (!SafeFile.TryReadAllText(filePath, JsonValues.MaxFileBytes, out var text, out var problem))
        {
            Log.Error($"{filePath}: cannot read the palettes ({problem})");
            return cm;
        }
        cm.ReadJson(text, filePath);
        return cm;
    }

    /// Loads assets/palettes/NAME.json next to the program.
    public static IColorManager LoadShipped(string name) =>
        Load(Path.Combine(AppContext.BaseDirectory, "assets", PaletteFolder, name + ".json"), name);

    /// <summary>
    /// Adds to the palettes already held, so reading a second file appends its palettes after the
    /// first's. Text that is not valid JSON, or whose root is no object, changes nothing.
    /// </summary>
    public void ReadJson(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Log.Error($"{source}: not valid JSON ({e.Message})");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Log.Error($"{source}: $ must be an object"); return; }
            foreach (var prop in root.EnumerateObject())
            {
                switch (prop.Name)
                {
                    case "changeColorFrequency":
                        // The kind is tested first because TryGetInt32 throws on a value that is
                        // not a number; for 1.5 it answers false.
                        if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetInt32(out int f))
                            Log.Error($"{source}: $.changeColorFrequency must be an integer");
                        else if (f < -1)
                            Log.Error($"{source}: $.changeColorFrequency is {f}; it must be -1, 0 or positive (kept {changeColorFrequency.value})");
                        else changeColorFrequency.value = f;
                        break;
                    case "palettes":
                        ReadPalettes(prop.Value, source);
                        break;
                    default:
                        Log.Error($"{source}: $.{prop.Name} is not a known field");
                        break;
                }
            }
        }
        // Refresh must run first: it gathers the keys of all palettes, and OnKeyListChanged then
        // fills each palette's gaps from that list. The other way round, the gaps would be filled
        // from the old keys.
        Refresh();
        OnKeyListChanged();
    }

    void ReadPalettes(JsonElement arr, string source)
    {
        if (arr.ValueKind != JsonValueKind.Array) { Log.Error($"{source}: $.palettes must be an array"); return; }
        int i = 0;
        foreach (var pal in arr.EnumerateArray())
        {
            // Counts skipped entries too, so the logged path matches the position in the file.
            string at = $"$.palettes[{i++}]";
            // A skipped entry leaves no gap: the palettes after it move up one index.
            if (pal.ValueKind != JsonValueKind.Object) { Log.Error($"{source}: {at} must be an object"); continue; }
            var lc = new LevelColors();
            foreach (var entry in pal.EnumerateObject())
            {
                // A bad colour drops only its own entry; if another palette has the key,
                // OnKeyListChanged later gives it white here.
                if (entry.Value.ValueKind == JsonValueKind.String && TryParseColor(entry.Value.GetString()!, out var c))
                    lc.stringColorDictionary[entry.Name] = c;
                else Log.Error($"{source}: {at}.{entry.Name} must be a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            }
            levelColors.Add(lc);
        }
    }

    /// <summary>
    /// On failure the colour is left at its default value, so check the result before using it.
    /// </summary>
    public static bool TryParseColor(string text, out Color color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits get full alpha, so both forms unpack alike: "#FF8000" becomes FF8000FF,
        // giving red 1, green 128/255, blue 0 and alpha 1.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
