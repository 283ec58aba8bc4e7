using Corvane.Engine;

namespace MavrinPackages;

/// The shipped item catalogue, read from assets/Data/catalogue.json and registered under the resources path "Data"
/// ("Data/Currencies/…", "Data/Skins/…", "Data/Packs/…"), in file order: the coin currency comes first.
public static class DataCatalogue
{
    public const string FileName = "catalogue.json";

    /// The file's shape: each entry fills an asset that starts from its defaults.
    public sealed class File
    {
        public List<Currency> currencies = new();
        public List<Skin> skins = new();
        public List<Pack> packs = new();
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "Data", FileName);

    /// Registers the shipped catalogue unless something is already registered under "Data" in this run.
    public static void EnsureRegistered()
    {
        if (Resources.LoadAll<InventoryItem>(ItemManager.ResourcesPath).Count > 0 || Resources.LoadAll<Pack>(ItemManager.ResourcesPath).Count > 0) return;
        Register(DefaultPath);
    }

    /// Reads a catalogue file and registers its assets; entries with a missing or repeated id are reported and left out.
    /// Returns how many assets were registered.
    public static int Register(string path)
    {
        var file = new File();
        if (!System.IO.File.Exists(path))
        {
            Log.Error($"{path}: the item catalogue is missing.");
            return 0;
        }
        // Entries that did read are still used when another entry has a problem (each problem is logged).
        JsonValues.Populate(file, path);
        var ids = new HashSet<int>();
        int count = 0;
        void Add(string folder, Asset asset, int id)
        {
            if (id == int.MinValue || !ids.Add(id))
            {
                Log.Error($"{path}: {asset} has {(id == int.MinValue ? "no id" : $"the id {id} of another entry")}; it is left out.");
                return;
            }
            if (string.IsNullOrEmpty(asset.Name)) asset.Name = folder + " " + id;
            Resources.Register($"{ItemManager.ResourcesPath}/{folder}/{asset.Name}", asset);
            AssetRegistry.Register(asset);
            count++;
        }
        foreach (var c in file.currencies) Add("Currencies", c, c.id);
        foreach (var s in file.skins) Add("Skins", s, s.id);
        foreach (var p in file.packs)
        {
            // Packs are saved under their id as items are, so the two share one id space.
            if (p.id == int.MinValue || !ids.Add(p.id)) { Log.Error($"{path}: {p} has a missing or repeated id; it is left out."); continue; }
            if (p.contentIds.Length != p.contentAmounts.Length) { Log.Error($"{path}: {p} lists {p.contentIds.Length} contents but {p.contentAmounts.Length} amounts; it is left out."); continue; }
            var unknown = p.contentIds.Where(cid => !file.currencies.Any(c => c.id == cid) && !file.skins.Any(k => k.id == cid)).ToArray();
            if (unknown.Length > 0) { Log.Error($"{path}: {p} holds unknown item ids {string.Join(", ", unknown)}; it is left out."); continue; }
            if (string.IsNullOrEmpty(p.Name)) p.Name = "Pack " + p.id;
            Resources.Register($"{ItemManager.ResourcesPath}/Packs/{p.Name}", p);
            AssetRegistry.Register(p);
            count++;
        }
        return count;
    }
}
