/*
 * Turns a JSON catalogue file into registered assets. EnsureRegistered or a direct Register call
 * fills a File, then a fresh Loader walks it once. The walk order matters, because references are
 * resolved only against entries accepted earlier: currencies and skins, then payments, rewards,
 * reward pages, bundles and finally the shop. The Loader's id tables are the shared state that
 * decides which entries were accepted.
 */
using Corvane.Engine;

namespace MavrinPackages;

/// The shipped catalogue, read from assets/Data/catalogue.json and registered under the resources path "Data", in
/// file order: currencies (the coin currency first), skins, packs (rewards, reward pages, bundles), payments (currency, chest room,
/// coming soon, video) and the
/// shop catalogue. Entries refer to each other by id; an entry whose own id is missing or taken, or that names
/// something the file does not hold, is reported and left out, and the rest still loads.
public static class DataCatalogue
{
    public const string FileName = "catalogue.json";

    /// The file's shape: each entry fills an asset that starts from its defaults.
    public sealed class File
    {
        /// <summary>
        /// The lists start empty, so a section the file omits gives the loader nothing to walk.
        /// </summary>
        public List<Currency> currencies = new();
        public List<Skin> skins = new();
        public List<Reward> rewards = new();
        public List<RewardSubcategories> rewardSubcategories = new();
        public List<Bundle> bundles = new();
        public List<PaymentCurrency> currencyPayments = new();
        public List<PaymentChestRoom> chestRoomPayments = new();
        public List<PaymentComingSoon> comingSoonPayments = new();
        public List<PaymentRV> rvPayments = new();
        /// <summary>
        /// Stays null when the file has no shop, and the loader then skips the shop step.
        /// </summary>
        public ShopEntry? shop;
    }

    /// The shop catalogue in the file: categories of pages that name their skins, bundles and payment by id.
    public sealed class ShopEntry
    {
        public string Name = "Shop";
        public int id;
        public string placeholderSpriteItem = "";
        public Color placeholderSpriteColor = new(0.5f, 0.5f, 0.5f, 1f);
        public Color itemBackgroundColor = Color.White;
        /// <summary>
        /// RegisterShop casts both to uint, where a negative number would wrap to a huge one; the
        /// range starts at 1.
        /// </summary>
        [Range(1, 100)] public int line = 2, column = 3;
        /// The bonus currency's id; unset, the first currency of the file.
        public int RVBonusCurrency = int.MinValue;
        [Range(0, 1e15)] public double RVBonusValue = 150, ABTestRVBonusValue;
        public List<CategoryEntry> categories = new();
    }

    public sealed class CategoryEntry
    {
        public string Name = "";
        public int id;
        public string title = "";
        public Color backgroundColor = Color.White;
        public CategoryColorsData? colors;
        public List<PageEntry> pages = new();
    }

    /// <summary>
    /// The kind picks which id list of the page is read: a skins page ignores its bundles list, and
    /// the other way round.
    /// </summary>
    public enum PageKind { skins, bundles }

    public sealed class PageEntry
    {
        public PageKind kind = PageKind.skins;
        public string Name = "";
        public int id;
        public string title = "";
        /// The id of the payment every element of the page is paid through.
        public string payment = "";
        /// <summary>
        /// Both default to 0, which Page passes on unchanged.
        /// </summary>
        [Range(0, 100)] public int line, column;
        public List<int> skins = new();
        public List<int> bundles = new();
    }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "Data", FileName);

    /// Registers the shipped catalogue unless something is already registered under "Data" in this run.
    public static void EnsureRegistered()
    {
        // Only items and packs are looked at, so payments or shop data registered alone do not
        // stop the load.
        if (Resources.LoadAll<InventoryItem>(ItemManager.ResourcesPath).Count > 0 || Resources.LoadAll<Pack>(ItemManager.ResourcesPath).Count > 0) return;
        Register(DefaultPath);
    }

    /// Reads a catalogue file and registers its assets. Returns how many assets were registered.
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
        // A new Loader per call starts with empty id tables and a zero count, so duplicates are
        // detected within one file only.
        return new Loader(path).Register(file);
    }

    sealed class Loader(string path)
    {
        // Items and packs share one id space: both are saved under their id.
        readonly Dictionary<int, object> _saveIds = new();
        /// <summary>
        /// Keyed by exact text, so a bundle or page must spell a payment's GUID just as the payment
        /// does, letter case included.
        /// </summary>
        readonly Dictionary<string, Payment> _payments = new(StringComparer.Ordinal);
        /// <summary>
        /// Raised by Add alone, so payments, colours, pages, categories and the shop count as well
        /// as items and packs.
        /// </summary>
        int _count;

        void Error(string message) => Log.Error($"{path}: {message}");

        /// <summary>
        /// The name is settled before the path is built from it: a currency with id 7 and no name
        /// becomes "Currency 7" under "Data/Currencies/Currency 7".
        /// </summary>
        void Add(string folder, Asset asset, string fallbackName)
        {
            if (string.IsNullOrEmpty(asset.Name)) asset.Name = fallbackName;
            Resources.Register($"{ItemManager.ResourcesPath}/{folder}/{asset.Name}", asset);
            AssetRegistry.Register(asset);
            _count++;
        }

        /// <summary>
        /// The first entry to claim an id keeps it. If a currency and a skin both have id 5, the
        /// currency wins because currencies are walked first, and the skin is reported.
        /// int.MinValue is the default of an id that was never set, so it can't be claimed.
        /// </summary>
        bool ClaimSaveId(Asset asset, int id)
        {
            if (id != int.MinValue && _saveIds.TryAdd(id, asset)) return true;
            Error($"{asset} has {(id == int.MinValue ? "no id" : $"the id {id} of another entry")}; it is left out.");
            return false;
        }

        public int Register(File file)
        {
            // Items claim their ids before any pack is checked, since ContentsKnown accepts only
            // ids already held by an item.
            foreach (var c in file.currencies) if (ClaimSaveId(c, c.id)) Add("Currencies", c, "Currency " + c.id);
            foreach (var s in file.skins) if (ClaimSaveId(s, s.id)) Add("Skins", s, "Skin " + s.id);

            RegisterPayments(file);

            // Holds accepted rewards only, so a reward page can't fall back on one that was left
            // out.
            var rewards = new Dictionary<int, Reward>();
            foreach (var r in file.rewards)
                if (ClaimSaveId(r, r.id) && ContentsKnown(r))
                {
                    rewards[r.id] = r;
                    Add("Packs", r, "Pack " + r.id);
                }
            // Runs after the rewards because the fallback is looked up among them. The lookup
            // writes straight into the page's field; a miss leaves it null, and the page is still
            // registered.
            foreach (var r in file.rewardSubcategories)
            {
                if (!ClaimSaveId(r, r.id) || !ContentsKnown(r)) continue;
                if (r.fallbackReward != int.MinValue && !rewards.TryGetValue(r.fallbackReward, out r.fallbackRewardForced))
                    Error($"{r} names the fallback reward {r.fallbackReward}, which is not a reward of the file; it has no fallback.");
                Add("Packs", r, "Pack " + r.id);
            }
            // Collects the accepted bundles for the shop pages. A bundle with no payment id is not
            // reported here, because Page can still give it the payment of a page that lists it.
            var bundles = new Dictionary<int, Bundle>();
            foreach (var b in file.bundles)
            {
                if (!ClaimSaveId(b, b.id) || !ContentsKnown(b)) continue;
                if (b.paymentId.Length > 0 && !_payments.TryGetValue(b.paymentId, out b.payment))
                    Error($"{b} names the payment '{b.paymentId}', which the file does not hold; it cannot be sold.");
                bundles[b.id] = b;
                Add("Packs", b, "Pack " + b.id);
            }

            // Comes last: its pages need the finished skins, payments and bundles.
            if (file.shop is { } shop) RegisterShop(shop, file, bundles);
            return _count;
        }

        /// <summary>
        /// Call only after the pack has claimed its own id, because a failure gives that id back.
        /// An id held by another pack, or by this one, counts as unknown, since contents must be
        /// items. Empty contents pass.
        /// </summary>
        bool ContentsKnown(Pack p)
        {
            var unknown = p.contents.Where(e => !_saveIds.TryGetValue(e.id, out var a) || a is not InventoryItem).Select(e => e.id).ToArray();
            if (unknown.Length == 0) return true;
            Error($"{p} holds unknown item ids {string.Join(", ", unknown)}; it is left out.");
            // Releases the id, so a later entry may still claim it.
            _saveIds.Remove(p.id);
            return false;
        }

        /// <summary>
        /// Payment ids live in their own table, apart from the numeric ids of items and packs. It
        /// needs the currencies claimed beforehand.
        /// </summary>
        void RegisterPayments(File file)
        {
            void One(Payment p)
            {
                // The GUID test comes first, so a null id is reported here and never reaches
                // ContainsKey, which would throw on it.
                if (!Guid.TryParse(p.id, out _) || _payments.ContainsKey(p.id))
                {
                    Error($"{p} needs an id of its own in GUID form (its purchases are saved under it); it is left out.");
                    return;
                }
                _payments[p.id] = p;
                Add("Payments", p, "Payment " + p.id);
            }
            foreach (var p in file.currencyPayments)
            {
                // Matches only the currency object that holds the id in the table. When two
                // currencies share an id, the one that was left out is never attached.
                p.currency = file.currencies.Find(c => c.id == p.currencyId && _saveIds.TryGetValue(c.id, out var a) && a == c);
                if (p.currency is null) Error($"{p} names the currency {p.currencyId}, which the file does not hold; it is never available.");
                One(p);
            }
            foreach (var p in file.chestRoomPayments) One(p);
            foreach (var p in file.comingSoonPayments) One(p);
            foreach (var p in file.rvPayments) One(p);
        }

        /// <summary>
        /// Builds the shop from the bottom up: pages, then their category, then the shop itself, so
        /// that each parent receives finished children.
        /// </summary>
        void RegisterShop(ShopEntry entry, File file, Dictionary<int, Bundle> bundles)
        {
            var data = new ShopData
            {
                Name = entry.Name, id = entry.id, placeholderSpriteItem = entry.placeholderSpriteItem,
                placeholderSpriteColor = entry.placeholderSpriteColor, itemBackgroundColor = entry.itemBackgroundColor,
                line = (uint)entry.line, column = (uint)entry.column, RVBonusValue = entry.RVBonusValue, ABTestRVBonusValue = entry.ABTestRVBonusValue,
            };
            // An unset id takes the first currency in the list, or null when the list is empty. A
            // null result is reported, yet the shop is still registered.
            data.RVBonusCurrency = entry.RVBonusCurrency == int.MinValue
                ? file.currencies.FirstOrDefault()
                : file.currencies.Find(c => c.id == entry.RVBonusCurrency);
            if (data.RVBonusCurrency is null) Error($"the shop's bonus currency {entry.RVBonusCurrency} is not a currency of the file.");

            // Keeps only the skins that hold their id. This also makes the ids unique, without
            // which ToDictionary would throw on a duplicate.
            var skins = file.skins.Where(s => _saveIds.TryGetValue(s.id, out var a) && a == s).ToDictionary(s => s.id);
            // Category and page ids are checked separately, so category 4 and page 4 can both
            // exist.
            var categoryIds = new HashSet<int>();
            var pageIds = new HashSet<int>();
            foreach (var c in entry.categories)
            {
                // Zero counts as no id and may repeat. A category left out here takes its pages
                // with it: they are neither registered nor do they claim their ids.
                if (c.id != 0 && !categoryIds.Add(c.id)) { Error($"the shop category '{c.Name}' has the id {c.id} of another category; it is left out."); continue; }
                var category = new CategoryData { Name = c.Name, id = c.id, title = c.title.Length > 0 ? c.title : c.Name, backgroundColor = c.backgroundColor, colorsData = c.colors };
                if (c.colors is not null)
                {
                    if (string.IsNullOrEmpty(c.colors.Name)) c.colors.Name = c.Name + " colours";
                    Add("Shop/Colors", c.colors, c.Name + " colours");
                }
                // Page returns null for a duplicate page id, and the category goes on without that
                // page.
                foreach (var p in c.pages)
                    if (Page(p, skins, bundles, pageIds) is { } page) category.subCategories.Add(page);
                Add("Shop/Categories", category, "Category " + c.id);
                data.categories.Add(category);
            }
            Add("Shop", data, "Shop");
        }

        /// <summary>
        /// Returns null only for a repeated non-zero id. An unknown payment, skin or bundle is
        /// reported, and the page is built without it.
        /// </summary>
        SubCategoryData? Page(PageEntry p, Dictionary<int, Skin> skins, Dictionary<int, Bundle> bundles, HashSet<int> pageIds)
        {
            if (p.id != 0 && !pageIds.Add(p.id)) { Error($"the shop page '{p.Name}' has the id {p.id} of another page; it is left out."); return null; }
            Payment? payment = null;
            if (p.payment.Length > 0 && !_payments.TryGetValue(p.payment, out payment))
                Error($"the shop page '{p.Name}' names the payment '{p.payment}', which the file does not hold; nothing on it can be bought.");
            SubCategoryData page;
            if (p.kind == PageKind.skins)
            {
                var s = new SubCategorySkinData();
                foreach (int id in p.skins)
                {
                    if (skins.TryGetValue(id, out var skin)) s.skins.Add(skin);
                    else Error($"the shop page '{p.Name}' lists the skin {id}, which the file does not hold; it is left out.");
                }
                page = s;
            }
            else
            {
                // Bundle objects are shared between pages. If two pages list a bundle that has no
                // payment, the first page with a payment, in file order, sets it for both.
                var b = new SubCategoryBundleData();
                foreach (int id in p.bundles)
                {
                    if (!bundles.TryGetValue(id, out var bundle)) { Error($"the shop page '{p.Name}' lists the bundle {id}, which the file does not hold; it is left out."); continue; }
                    // A bundle without a payment of its own is sold through its page's.
                    bundle.payment ??= payment;
                    b.bundles.Add(bundle);
                }
                page = b;
            }
            // The common fields are set once here for both kinds, before Add, which needs the name
            // for the path.
            page.Name = p.Name;
            page.id = p.id;
            page.title = p.title.Length > 0 ? p.title : p.Name;
            page.payment = payment;
            page.line = (uint)p.line;
            page.column = (uint)p.column;
            Add("Shop/Pages", page, "Page " + p.id);
            return page;
        }
    }
}
