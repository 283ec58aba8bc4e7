/*
 * Drives the wheel of fortune in a bare scene, from the layout of its slices to the spin, the
 * lights and the content loaded from JSON. Build makes the wheel module and its visual from a list
 * of reward ids, one slice per id in the given order, and runs a frame so that the slices exist
 * before a test reads them. Tests then call the visual directly for geometry and lighting, or go
 * through the wheel's Play for the whole draw. The last tests leave the scene out and read
 * WheelContent from the shipped file and from damaged ones.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using MavrinPackages;
using MavrinPackages.Tech.Rewards;
using MavrinPackages.Tech.RVModules;
using MavrinPackages.Tech.WheelOfFortune;

namespace Corvane.Kerfuzz.Tests.Meta;

/// The wheel's geometry and spin without the game around it: slices from the picker, the cursor's turn, the lights.
public sealed class WheelOfFortuneTests : IDisposable
{
    readonly MetaTestEnv _env = new();

    public void Dispose()
    {
        // One test swaps the static default store for one inside the environment's folder, so the
        // default is reset before the environment is disposed.
        Corvane.Engine.Storage.KeyValueStore.ResetDefault();
        _env.Dispose();
    }

    static WheelOfFortuneSlice SliceTemplate()
    {
        var o = SceneObject.CreateTemplate("Slice", new RectTransform());
        var slice = o.AddComponent<WheelOfFortuneSlice>();
        Image Child(string name)
        {
            var c = o.CreateChild(name, new RectTransform());
            var img = c.AddComponent<Image>();
            // Slices are drawn by setting FillAmount, which takes effect on images of the Filled
            // type.
            img.Type = ImageType.Filled;
            return img;
        }
        slice.image = Child("Pie");
        slice.imageOverlay = Child("Light");
        slice.rewardIcon = Child("Icon");
        slice.label = o.CreateChild("Label", new RectTransform()).AddComponent<Text>();
        return slice;
    }

    (WheelOfFortune Wheel, WheelOfFortuneVisual Visual) Build(params int[] ids)
    {
        var host = _env.Launch();
        var data = new RewardPickerData { Name = "Wheel picker" };
        // Equal weights of 1 keep the draw even, and repeating an id puts the same reward on
        // several slices.
        foreach (int id in ids) data.rewardCandidates.Add(new Candidate(id, 1));
        WheelOfFortune? wheel = null;
        WheelOfFortuneVisual? visual = null;
        host.LoadScene(s =>
        {
            s.Create("Meta").AddComponent<TimeManager>();
            var o = s.Create("Wheel");
            // The wheel and its visual refer to each other's data, so the object is activated only
            // when all of it has been assigned.
            o.SetActive(false);
            wheel = o.AddComponent<WheelOfFortune>();
            wheel.data = data;
            visual = o.AddComponent<WheelOfFortuneVisual>();
            visual.module = wheel;
            visual.visual = new WheelOfFortuneVisualData { Name = "Look", sliceColor = new[] { Color.White, Color.Black } };
            visual.sequence = new WheelOfFortuneSequenceData { Name = "Spin", duration = 1f, rotation = 3 };
            visual.sliceTemplate = SliceTemplate();
            visual.sliceRoot = o.CreateChild("Slices", new RectTransform()).Transform;
            visual.cursorRoot = o.CreateChild("Cursor", new RectTransform()).Transform;
            // A single seeded generator is handed out on every call, so the picks vary within a
            // test but repeat from run to run.
            var rng = new Random(11);
            visual.random = () => rng;
            o.SetActive(true);
        });
        host.RunFrame();
        return (wheel!, visual!);
    }

    /// <summary>
    /// Only the first ActiveSliceCount entries belong to the wheel as laid out; the rest of the
    /// list is left out of the checks.
    /// </summary>
    WheelOfFortuneSlice[] Active(WheelOfFortuneVisual v) => v.slices.Take(v.ActiveSliceCount).ToArray();

    [Fact]
    public void Four_slices_start_at_quarter_turns_with_their_medians_between()
    {
        var (_, visual) = Build(1, 2, 3, 4);
        var slices = Active(visual);
        Assert.Equal(new[] { 0f, 90f, 180f, 270f }, slices.Select(s => s.MinAngle));
        Assert.Equal(new[] { 45f, 135f, 225f, 315f }, slices.Select(s => s.MedianAngle));
        Assert.All(slices, s => Assert.Equal(0.25f, s.image!.FillAmount));
        Assert.Equal(new[] { 1, 2, 3, 4 }, slices.Select(s => s.Candidate!.id));
        // No catalogue: every slice reads "NA".
        Assert.All(slices, s => Assert.Equal(WheelOfFortuneSlice.NoPackLabel, s.label!.Value));
    }

    [Fact]
    public void Seven_slices_start_51_degrees_apart_and_each_fills_a_seventh()
    {
        var (_, visual) = Build(1, 2, 3, 4, 5, 6, 7);
        var slices = Active(visual);
        // 360 / 7 is about 51.43, and starts are multiples of the whole number 51 while the width
        // keeps its fraction. The last slice therefore runs from 306 to about 357.43.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i * 51f), slices.Select(s => s.MinAngle));
        Assert.All(slices, s => Assert.Equal(1f / 7f, s.image!.FillAmount, 5));
        Assert.All(slices, s => Assert.Equal(s.MinAngle + 360f / 7f, s.MaxAngle, 3));
    }

    [Fact]
    public void A_cursor_at_30_degrees_spins_three_turns_onto_the_median_135()
    {
        var (wheel, visual) = Build(1, 2, 3, 4);
        visual.Cursor!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30f * MathF.PI / 180f);
        visual.Play(2);
        // The spin is measured against the sign of the Z rotation, so a cursor at 30 starts at 360
        // - 30 = 330. Reward 2 sits on the second slice, whose median is 135, or 225 in the spin's
        // direction; three turns on top give 1080 + 225 = 1305. Turned back, -1305 is the same
        // angle as 135.
        Assert.Equal(330f, visual.startingAngle, 3);
        Assert.Equal(1305f, visual.completeRotation, 3);
        Assert.True(visual.IsSpinning);
        Assert.True(_env.Host!.RunUntil(() => !visual.IsSpinning, 200));
        Assert.Equal(135f, WheelOfFortuneVisual.Normalize(visual.Cursor.LocalEulerAngles.Z), 1);
        Assert.True(Active(visual)[1].OnFocus);
        Assert.Equal(1, Active(visual).Count(s => s.OnFocus));
        Assert.All(Active(visual), s => Assert.True(s.IsFading));
    }

    /// <summary>
    /// A slice is lit only strictly between its two borders. At 90 the first slice ends and the
    /// second starts, so neither lights; 100 falls in the second and 359 in the last, which covers
    /// 270 to 360.
    /// </summary>
    [Theory]
    [InlineData(90f, -1)]
    [InlineData(0f, -1)]
    [InlineData(100f, 1)]
    [InlineData(359f, 3)]
    public void A_pointer_lights_the_slice_it_is_inside_and_on_a_border_none(float angle, int lit)
    {
        var (_, visual) = Build(1, 2, 3, 4);
        visual.LightSliceAt(angle);
        var slices = Active(visual);
        for (int i = 0; i < slices.Length; i++) Assert.Equal(i == lit, slices[i].OnFocus);
    }

    [Fact]
    public void A_reward_on_two_slices_stops_on_either_about_equally()
    {
        var (_, visual) = Build(5, 1, 5, 2);
        var slices = Active(visual);
        int first = 0;
        for (int i = 0; i < 2000; i++) if (visual.ChooseSlice(5) == slices[0]) first++;
        // An even choice gives about 1000 of 2000 with a standard deviation near 22, so the range
        // of 100 either way is wide enough not to fail by chance.
        Assert.InRange(first, 900, 1100);
        Assert.Null(visual.ChooseSlice(9));
    }

    [Fact]
    public void A_forced_reward_that_no_slice_carries_is_drawn_again_without_the_exceptions()
    {
        var (wheel, visual) = Build(1, 2, 3, 4);
        var forced = new RewardPickerOverrides { Name = "Forced" };
        // The override demands reward 99 while the slices carry 1 to 4. The wheel must log this
        // and draw again from its own candidates, so that it still spins onto a slice that exists.
        forced.list.Add(new PickingException(-1, -1, 99, true));
        wheel.overrides = forced;
        wheel.Play();
        Assert.Equal(RVModuleState.Playing, wheel.State);
        Assert.Contains(wheel.rewardsId[0], new[] { 1, 2, 3, 4 });
        Assert.True(visual.IsSpinning);
        Assert.True(_env.Log.Contains("no slice carries the reward 99"));
    }

    [Fact]
    public void The_menu_button_keeps_its_last_opening_only_when_the_wheel_showed()
    {
        var host = _env.Launch();
        Corvane.Engine.Storage.KeyValueStore.Default = new Corvane.Engine.Storage.KeyValueStore(Path.Combine(_env.Folder, "store.json"));
        ButtonWOF? button = null;
        host.LoadScene(s =>
        {
            s.Create("Host").AddComponent<RVWrapper>();
            button = s.Create("Button").AddComponent<ButtonWOF>();
            button.m_IGButtonIndex = 0;
            button.m_HoursDelay = 4f;
        });
        host.RunFrame();
        // The scene has no wheel to show, so the click must leave no trace: neither the time in
        // memory nor the key in the store may be set, or the player would wait for a wheel that
        // did not open.
        button!.OnClick();
        Assert.Equal(DateTime.MinValue, button.LastOpening);
        Assert.False(Corvane.Engine.Storage.KeyValueStore.Default.HasKey(ButtonWOF.LastTimeKey));
        // With no opening recorded, the four-hour delay already counts as passed, just as a delay
        // of zero does below.
        Assert.True(button.DelayPassed);
        button.m_HoursDelay = 0f;
        Assert.True(button.DelayPassed);
    }

    [Fact]
    public void The_shipped_wheel_offers_seven_coin_amounts_and_the_chest_room_skin_with_a_five_second_five_turn_spin()
    {
        var content = new WheelContent();
        Assert.False(_env.Log.Contains("wheel.json"));
        Assert.Equal(220, content.Picker.bestRewardCandidate!.id);
        var items = new Dictionary<int, int>();
        var catalogue = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Data", "catalogue.json")));
        // Collects the packs whose only content is item 1, as pack id to amount. Looking up a
        // candidate that is not such a pack would throw, so the comparison below also proves that
        // every candidate is one.
        foreach (var section in catalogue.RootElement.EnumerateObject())
            if (section.Value.ValueKind == System.Text.Json.JsonValueKind.Array)
                foreach (var pack in section.Value.EnumerateArray())
                    if (pack.TryGetProperty("contents", out var contents) && contents.GetArrayLength() == 1 && contents[0].GetProperty("id").GetInt32() == 1)
                        items[pack.GetProperty("id").GetInt32()] = contents[0].GetProperty("amount").GetInt32();
        Assert.Equal(new[] { 50, 75, 100, 150, 200, 300, 500 }, content.Picker.rewardCandidates.Select(c => items[c.id]));
        Assert.All(content.Picker.rewardCandidates, c => Assert.True(c.weight > 0));
        Assert.Equal((5f, 5), (content.Sequence.duration, content.Sequence.rotation));
        // An ease-out: past half the way at half the time, and exactly there at the end.
        Assert.True(content.Sequence.Evaluate(0.5f) > 0.6f);
        Assert.Equal(1f, content.Sequence.Evaluate(1f), 3);
        Assert.Equal((3, 0.3f, 4f, 2), (content.Module.rewardMultiplier, content.Module.onHideDelay, content.Module.hoursDelay, content.Module.fromLevel));
        Assert.NotEmpty(content.Visual.sliceColor);
    }

    [Fact]
    public void A_wheel_file_wrong_in_places_keeps_the_defaults_of_what_it_could_not_give()
    {
        string path = Path.Combine(_env.Folder, "wheel.json");
        File.WriteAllText(path, """{ "sequence": { "duration": "long", "rotation": 2 }, "visual": { "sliceColor": [] } }""");
        var content = new WheelContent(path);
        // "long" is not a number, so the duration falls back to 5, while the valid rotation of 2
        // beside it is kept. One bad value must not discard its neighbours.
        Assert.Equal((5f, 2), (content.Sequence.duration, content.Sequence.rotation));
        // An empty colour list is replaced by a default of one colour, so the slices still have
        // something to be drawn with.
        Assert.Single(content.Visual.sliceColor);
        Assert.True(_env.Log.Contains("$.sequence.duration"));
        Assert.True(_env.Log.Contains("sliceColor"));
        // A missing file leaves the picker without candidates instead of throwing.
        Assert.Empty(new WheelContent(Path.Combine(_env.Folder, "missing.json")).Picker.rewardCandidates);
    }
}
