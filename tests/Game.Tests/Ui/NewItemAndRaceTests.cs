/*
 * Covers three separate things: presenting newly unlocked items, moving a progress icon between
 * two markers, and plane geometry. For the popup, the controller walks a list of items, skips
 * names in a saved list, records the first new one and has the view show a copy of its model.
 * Closing the view ends that presentation, and a further call moves to the next item. MakePopup
 * and MakeRace build the wired scenes and run frames before returning, while the geometry tests
 * need no scene.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Engine.Storage;
using Corvane.Engine.UI;
using Corvane.Internal;
using Corvane.Lunder;
using MavrinPackages;

namespace Corvane.Kerfuzz.Tests.Interface;

/// The new-item popup's walk over the items, its title and its picture; the race icon; the plane geometry helpers.
public sealed class NewItemAndRaceTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kerfuzz-newitem-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Names already presented. Name supplies the key under which the list is stored, so it can be
    /// read back from disk through NAME.
    /// </summary>
    readonly GlobalSavedListString _saved = new() { Name = "TEST NEW ITEMS" };

    public NewItemAndRaceTests()
    {
        Directory.CreateDirectory(_dir);
        // Replaced before a popup is built, so the list is saved in this test's own directory and
        // not in the process-wide default store.
        KeyValueStore.Default = new KeyValueStore(Path.Combine(_dir, "store.json"));
    }

    public void Dispose()
    {
        // The host goes first and the directory last, so the store and its folder still exist
        // while components are being torn down.
        _host.Dispose();
        KeyValueStore.ResetDefault();
        Directory.Delete(_dir, true);
    }

    (PanelNewItemUnlockedControllerSO Controller, PanelNewItemUnlocked View, List<UnlockableItem> Items) MakePopup(params string[] names)
    {
        PanelNewItemUnlockedControllerSO controller = null!;
        PanelNewItemUnlocked view = null!;
        var items = new List<UnlockableItem>();
        _host.LoadScene(s =>
        {
            var canvas = Ui.Canvas(s, "Canvas", new Vector2(1920, 1080));
            controller = canvas.SceneObject.AddComponent<PanelNewItemUnlockedControllerSO>();
            // Controller and test share this list object, so a test can fill it beforehand and
            // read the additions afterwards.
            controller._listItemsAlreadyUnlocked = _saved;
            var box = Ui.Fill(canvas, "Popup");
            var picture = Ui.Rect(box, "Picture", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400)).SceneObject.AddComponent<RawImage>();
            var preview = picture.SceneObject.AddComponent<UiModelPreview>();
            preview.image = picture;
            view = canvas.SceneObject.AddComponent<PanelNewItemUnlocked>();
            view.text = Ui.Label(box, "Title", "", 60, Color.White, new Vector2(0.5f), Vector2.Zero, new Vector2(1000, 100));
            view.container = view.containerGO = box.SceneObject;
            view.objectToShowParent = preview;
            var holder = s.Create("Items");
            // The originals stay under an inactive parent, so they are neither drawn nor
            // simulated; only the copy made for the popup is meant to be seen.
            holder.SetActive(false);
            foreach (var n in names)
            {
                var kind = holder.CreateChild(n);
                var u = kind.AddComponent<UnlockableItem>();
                // A name ending in '?' makes an item without a model, the case in which there is
                // nothing to picture.
                if (!n.EndsWith('?'))
                {
                    var model = kind.CreateChild(n + " model");
                    model.AddComponent<MeshRenderer>().Mesh = Primitives.Box(Vector3.One);
                    // Collider and rigid body are there to give the copy something to lose;
                    // without them the checks on the presented copy would pass trivially.
                    model.AddComponent<BoxCollider>();
                    model.AddComponent<Rigidbody>();
                    u.objectToShowInUI = model;
                }
                items.Add(u);
            }
        });
        // Lets controller and view finish starting, after which the popup is expected to be hidden
        // until it is asked for.
        _host.RunFrames(2);
        return (controller, view, items);
    }

    [Fact]
    public void With_A_presented_one_call_presents_B_and_the_next_presents_C()
    {
        // A is already in the saved list, so the walk passes over it and stops at B. One call
        // presents a single item: C is neither shown nor saved until the popup has been closed and
        // the method called again.
        _saved.Value = new List<string> { "A" };
        var (controller, view, items) = MakePopup("A", "B", "C");
        Assert.False(controller.IsVisible);
        controller.DONewItemPanelLogic(items);
        Assert.True(controller.IsVisible);
        Assert.Equal("B UNLOCKED!", view.text!.Value);
        Assert.Equal(new[] { "A", "B" }, _saved.Value);
        view.Close();
        Assert.False(controller.IsVisible);
        controller.DONewItemPanelLogic(items);
        Assert.Equal("C UNLOCKED!", view.text.Value);
        Assert.Equal(new[] { "A", "B", "C" }, _saved.Value);
        // Saved at once: the store on disk holds the list.
        Assert.Equal(new[] { "A", "B", "C" }, new KeyValueStore(Path.Combine(_dir, "store.json")) is var reread
            ? SavedArrays.GetStringArray(reread, _saved.NAME) : null);
    }

    [Fact]
    public void The_presented_copy_is_only_a_picture_on_the_previews_stage()
    {
        var (controller, view, items) = MakePopup("B");
        controller.DONewItemPanelLogic(items);
        // Removing components takes effect by the end of a frame, so the rigid body can only be
        // checked for absence after this one.
        _host.RunFrame();
        var copy = view.instantiateObjectToShow!;
        Assert.NotSame(items[0].objectToShowInUI, copy);
        Assert.Empty(copy.GetComponentsInChildren<Rigidbody>(true));
        // Colliders stay on the copy but are disabled, unlike rigid bodies, which are removed. The
        // layer is checked on the whole hierarchy, since a child left on another layer would not
        // be treated as part of the UI picture.
        Assert.All(copy.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));
        Assert.All(copy.GetComponentsInChildren<Transform>(true), t => Assert.Equal(PanelNewItemUnlockedControllerSO.UiLayer, t.SceneObject.Layer));
        Assert.Same(copy, view.objectToShowParent!.Model);
        // The copy needs its own material: changing a shared one for the popup would alter the
        // item in the game too.
        Assert.NotSame(items[0].objectToShowInUI!.GetComponent<MeshRenderer>()!.SharedMaterial, copy.GetComponent<MeshRenderer>()!.SharedMaterial);
        view.Close();
        // The copy belongs to the view, which destroys it on closing; the frame lets that
        // destruction complete.
        _host.RunFrame();
        Assert.False(copy.IsAlive);
    }

    [Fact]
    public void A_first_new_item_without_a_picture_stops_the_walk_and_saves_nothing()
    {
        // "X?" is new but has no model. The walk ends there and does not go on to B, and since
        // nothing was shown, neither name may be saved.
        var (controller, _, items) = MakePopup("X?", "B");
        controller.DONewItemPanelLogic(items);
        Assert.False(controller.IsVisible);
        Assert.Empty(_saved.Value);
    }

    /// <summary>
    /// An underscore becomes a space, and so does the boundary before a capital that follows a
    /// small letter: FoodLauncher gives FOOD LAUNCHER. Neighbouring capitals, as in GREEN, are not
    /// split.
    /// </summary>
    [Theory]
    [InlineData("GREEN_HAT", "GREEN HAT UNLOCKED!")]
    [InlineData("Bat", "BAT UNLOCKED!")]
    [InlineData("FoodLauncher", "FOOD LAUNCHER UNLOCKED!")]
    public void The_title_is_the_upper_cased_name_with_spaces_and_unlocked(string type, string title) =>
        Assert.Equal(title, PanelNewItemUnlocked.Title(type));

    [Fact]
    public void The_home_screen_offers_the_kinds_met_after_level_1_up_to_its_level_in_their_order()
    {
        // An empty load is enough to provide the active scene used on the next line.
        _host.LoadScene(_ => { });
        var holder = SceneManager.ActiveScene!.Create("Kinds");
        var byLevel = holder.AddComponent<NewItemsByLevel>();
        // Entries are added out of level order on purpose. Box, first met at level 1, is never
        // offered; level 2 gives Bat, and level 7 gives Bat before Chair although Chair was added
        // first.
        foreach (var (name, level) in new[] { ("Box", 1), ("Chair", 4), ("Bat", 2) })
        {
            byLevel.items.Add(holder.CreateChild(name).AddComponent<UnlockableItem>());
            // items and firstLevels are parallel lists: the same index describes one kind, so both
            // must grow together.
            byLevel.firstLevels.Add(level);
        }
        string Seen(int level) => string.Join(",", byLevel.SeenSoFar(level).Select(i => i.Identity));
        Assert.Equal("", Seen(1));
        Assert.Equal("Bat", Seen(2));
        Assert.Equal("Bat,Chair", Seen(7));
    }

    // ------------------------------------------------------------------ race icon

    (UIRaceProgression Icon, GlobalFloat Value, GlobalListFloat List) MakeRace(bool use = true)
    {
        UIRaceProgression icon = null!;
        var value = new GlobalFloat();
        var list = new GlobalListFloat();
        _host.LoadScene(s =>
        {
            var c = Ui.Canvas(s, "Canvas", new Vector2(1920, 1080));
            // The markers differ in height, 40 and 60, to reveal whether the icon follows the line
            // between them or keeps to one height.
            var start = Ui.Rect(c, "Start", new Vector2(0.5f), new Vector2(-300, 40), new Vector2(20, 20));
            var end = Ui.Rect(c, "End", new Vector2(0.5f), new Vector2(300, 60), new Vector2(20, 20));
            var o = Ui.Rect(c, "Icon", new Vector2(0.5f), Vector2.Zero, new Vector2(60, 60)).SceneObject;
            // Inactive until the markers, values and switch are set, because an icon decides on
            // activation or start whether it is wanted.
            o.SetActive(false);
            icon = o.AddComponent<UIRaceProgression>();
            (icon.refPos0, icon.refPos1, icon.progression, icon.useThisIcon) = (start, end, value, new GlobalBool(use));
            icon.progressionList = list;
            o.SetActive(true);
        });
        _host.RunFrame();
        return (icon, value, list);
    }

    [Theory]
    [InlineData(0f, -300f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 300f)]
    public void The_icon_runs_between_the_markers_at_the_start_markers_height(float v, float x)
    {
        var (icon, value, _) = MakeRace();
        icon.OnGameManagerStarted();
        value.value = v;
        icon.OnUpdate();
        // x is interpolated: at 0.5 it is -300 + 0.5 * 600 = 0. The height remains 40, where
        // following both markers would give 50.
        Assert.Equal(x, icon.Transform.LocalPosition.X, 2);
        Assert.Equal(40f, icon.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public void An_index_beyond_the_list_follows_the_single_value_and_is_reported_once()
    {
        using var log = Log.Capture();
        var (icon, value, list) = MakeRace();
        // The list holds one entry, so index 3 is out of range and the single value 0.75 is used
        // instead.
        icon.progressionID = 3;
        list.value = new List<float> { 0.2f };
        value.value = 0.75f;
        // The icon reads the shared list only while the feature switches exist.
        var holder = SceneManager.ActiveScene!.Create("ABTEST HANDLER");
        holder.SetActive(false);
        FrameworkState.Current.AbTestHandler = holder.AddComponent<ABTestHandler>();
        // Repeated updates show that the warning is not logged every frame; the count below also
        // includes the direct Value() call.
        for (int i = 0; i < 5; i++) icon.OnUpdate();
        Assert.Equal(0.75f, icon.Value());
        Assert.Equal(1, log.Count("no entry 3"));
        // The index is read afresh on each call, so a valid one switches back to the list at once
        // and gives 0.2.
        icon.progressionID = 0;
        Assert.Equal(0.2f, icon.Value());
    }

    [Fact]
    public void An_icon_not_wanted_is_gone()
    {
        var (icon, _, _) = MakeRace(use: false);
        // MakeRace has already run one frame; this second one leaves time for the destruction to
        // complete.
        _host.RunFrame();
        Assert.False(icon.IsAlive);
    }

    // ------------------------------------------------------------------ geometry

    [Fact]
    public void A_point_beyond_the_segments_end_is_reported_near_it_at_its_distance()
    {
        bool nearA = true, nearB = false;
        // An impossible start value makes it visible that the ref argument is left alone when the
        // point lies past an end. Callers must then use the near flags: here x = 12 is 2 beyond
        // the end at 10, so only nearB is set.
        var nearest = new Vector2(-99, -99);
        float d = Geometry.NearestPointOnSegment(Vector2.Zero, new Vector2(10, 0), new Vector2(12, 0), ref nearA, ref nearB, ref nearest);
        Assert.Equal((false, true), (nearA, nearB));
        Assert.Equal(2f, d, 4);
        Assert.Equal(new Vector2(-99, -99), nearest);
    }

    [Fact]
    public void Points_project_on_lines_and_turn_about_a_pivot()
    {
        var a = new Vector2(0, 0);
        var b = new Vector2(4, 0);
        // The projection is (6 * 4 + 3 * 0) / 16 = 1.5, past the end at 1. The line version keeps
        // 1.5, while the segment version clamps to 1 and so yields the end point (4, 0).
        Assert.Equal(1.5f, Geometry.PointTimeOnLine(a, b, new Vector2(6, 3)));
        Assert.Equal(1f, Geometry.PointTimeOnSegment(a, b, new Vector2(6, 3)));
        Assert.Equal(new Vector2(4, 0), Geometry.PointOnSegment(a, b, new Vector2(6, 3)));
        // Measured to the endless line, hence 3; the distance to the segment's end would be about
        // 3.61.
        Assert.Equal(3f, Geometry.DistancePointToLine(a, b, new Vector2(6, 3)));
        // Relative to the pivot the point is (1, 0). A positive quarter turn is anticlockwise and
        // makes it (0, 1), and adding the pivot back gives (1, 2).
        var turned = Geometry.RotatePoint(new Vector2(2, 1), new Vector2(1, 1), 90f);
        Assert.Equal(1f, turned.X, 4);
        Assert.Equal(2f, turned.Y, 4);
        // A line of zero length has no direction to project on; the result is 0 where a plain
        // division would be 0 / 0.
        Assert.Equal(0f, Geometry.PointTimeOnLine(a, a, b));
    }
}
