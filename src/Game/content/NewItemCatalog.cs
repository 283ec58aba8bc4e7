using System.Numerics;
using Corvane.Engine;
using Corvane.Internal;
using Corvane.Lunder;

namespace Corvane.Kerfuzz;

/// One grabbable item kind and the first level it appears in.
public sealed class NewItemEntry
{
    public string kind = "";
    [Range(1, 1_000_000)] public int firstLevel = 1;
}

/// assets/settings/new-items.json: the item kinds in the order the levels bring them.
public sealed class NewItemList
{
    public List<NewItemEntry> items = new();
}

/// The item kinds the new-item popup presents, read from assets/settings/new-items.json. Kinds of level 1 count as
/// known: the player meets them in the first fight, before any popup could say so.
public static class NewItemCatalog
{
    public const string FileName = "new-items.json";

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "settings", FileName);

    /// The listed kinds that the game can build; anything else is reported and left out.
    public static NewItemList Load(string? path = null)
    {
        path ??= DefaultPath;
        var list = new NewItemList();
        if (!File.Exists(path))
        {
            Log.Warning($"{path} is missing; no new item is presented");
            return list;
        }
        JsonValues.Populate(list, path);
        list.items.RemoveAll(e =>
        {
            if (ItemTemplates.IsKnown(e.kind)) return false;
            Log.Error($"{path}: unknown item kind \"{e.kind}\"; left out");
            return true;
        });
        return list;
    }

    /// One inactive presentable object per kind under <paramref name="holder"/>, which must be inactive too, so the
    /// items built there never come to life.
    public static NewItemsByLevel Build(Scene scene, SceneObject holder, NewItemList list)
    {
        var byLevel = holder.AddComponent<NewItemsByLevel>();
        foreach (var e in list.items)
        {
            var kind = holder.CreateChild(e.kind);
            var unlockable = kind.AddComponent<UnlockableItem>();
            var item = ItemTemplates.Create(scene, e.kind, new Vector3(0f, -1000f, 0f));
            if (item is null) continue;
            item.SceneObject.Name = e.kind;
            item.Transform.SetParent(kind.Transform, false);
            item.SceneObject.SetActive(false);
            unlockable.objectToShowInUI = item.SceneObject;
            byLevel.items.Add(unlockable);
            byLevel.firstLevels.Add(e.firstLevel);
        }
        return byLevel;
    }
}

/// The presentable item kinds with their first levels; a level's home screen offers the kinds met so far.
public sealed class NewItemsByLevel : Component
{
    public List<UnlockableItem> items = new();
    public List<int> firstLevels = new();
    public PanelNewItemUnlockedControllerSO? controller;

    /// Kinds first met after level 1 and up to <paramref name="level"/>, in the order they come.
    public List<UnlockableItem> SeenSoFar(int level)
    {
        var seen = new List<(int Level, int Index)>();
        for (int i = 0; i < items.Count; i++)
            if (firstLevels[i] >= 2 && firstLevels[i] <= level) seen.Add((firstLevels[i], i));
        seen.Sort();
        return seen.Select(s => items[s.Index]).ToList();
    }

    /// The home screen of a level: the first kind met so far that was never presented.
    public void OnHomeScreen(int level)
    {
        var c = controller ?? PanelNewItemUnlockedControllerSO.instance;
        c?.DONewItemPanelLogic(SeenSoFar(level));
    }
}
