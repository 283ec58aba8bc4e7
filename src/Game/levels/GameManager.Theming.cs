/*
 * Colours a built level and its fighters; a null colour argument falls back to the palette entry
 * or player colour of the current level. At level start OnSceneStart sets the gradient and the
 * fighter colours before the fighters are spawned, so the spawner can read opponentColors, and
 * paints decor, fog, water and items after the camera has its targets. Decor and items are painted
 * by swapping renderers onto cloned materials, and the paired lists remember which authored
 * material each clone replaced. A repaint uses those pairs to put the authored materials back
 * before it clones again, so the lists must stay in step with what the renderers carry.
 */
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Corvane.Internal;

namespace Corvane.Kerfuzz;

/// Painting the level from the palette: gradient, decor and items (recoloured copies of the tuning asset's
/// materials, one per authored material), height fog, and the fighters' colours. Every operation can run again.
public partial class GameManager
{
    /// <summary>
    /// Parallel lists: the copy at index i of a "new" list stands in for the authored material at
    /// index i of its partner. Add to and clear both together, because Undo and the reuse of copies
    /// rely on the shared index.
    /// </summary>
    public List<Material> groundMaterials = new(), wallMaterials = new(), backgroundMaterials = new(),
        newGroundMaterials = new(), newWallMaterials = new(), newBackgroundMaterials = new(), itemMaterials = new(), newItemMaterials = new();

    /// Distance fog towards the horizon, in the fog colour.
    public float distanceFogStart = 35f, distanceFogEnd = 110f;

    /// <summary>
    /// The first read stores its result in globalVariables, so a fallback instance made here is
    /// also what later reads of that field see.
    /// </summary>
    GlobalVariables Tuning => globalVariables ??= GlobalVariables.instance ?? new GlobalVariables();

    /// An absent end takes the level's own colour (the palette's, as at level start), so an override switched off
    /// gives the level its gradient back.
    public void ChangeGradientColors(Color? top, Color? bottom)
    {
        var t = top ?? Palette("background_color");
        var b = bottom ?? Palette("ground_fog");
        bool canvas = Tuning.removeBackground.value;
        if (canvasBackground is { } cb && colorManager != null)
        {
            cb.SetColor(t, b);
            // Switched off first so that a canvas already showing is activated anew with its
            // colours set; it ends up visible only when the level's own backdrop is removed.
            cb.SceneObject.SetActive(false);
            cb.SceneObject.SetActive(canvas);
        }
        var s = RenderWorld.Current.Settings;
        s.GradientTop = t;
        s.GradientBottom = b;
        if (cameraParent?.mainCamera is { } cam)
        {
            cam.BackgroundColor = t;
            cam.ClearFlags = CameraClearFlags.Gradient;
        }
    }

    /// The renderers a decor object owns: its own and those below it that no nearer decor object claims.
    static List<MeshRenderer> Owned(BackgroundObject decor)
    {
        // Decor objects can be nested. From each renderer the walk climbs to the nearest
        // BackgroundObject, and the renderer counts only if that is this decor, so one renderer is
        // not painted by two owners. The climb stops at the decor at the latest, since the search
        // began there.
        var list = new List<MeshRenderer>();
        foreach (var r in decor.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var o = r.SceneObject;
            while (o != decor.SceneObject && o.GetComponent<BackgroundObject>() == null) o = o.Parent!;
            if (o == decor.SceneObject) list.Add(r);
        }
        return list;
    }

    /// <summary>
    /// Works in a fixed order: restore authored materials, clone them per layer, show or hide the
    /// backdrop, tint and fog the clones, set the scene fog and water, then do the same restore,
    /// clone and tint for the items. Tinting comes after all cloning because it runs over the
    /// finished lists.
    /// </summary>
    public void ChangeBackgroundColors(Color? background, Color? ground, Color? wall, Color? item, Color? fog, bool hideFog)
    {
        if (level is null) return;
        var tuning = Tuning;
        var bg = background ?? Palette("background_color");
        var gr = ground ?? Palette("ground_color");
        var wa = wall ?? Palette("wall_color");
        var it = item ?? Palette("item");
        var fo = fog ?? Palette("ground_fog");
        // On a bonus boss level red replaces even a fog colour passed in, and the water below is
        // derived from it too.
        if (FighterSwitches.Current.IS_LEVEL_BONUS && FighterSwitches.Current.BOSS_FIGHT) fo = new Color(1f, 0f, 0f, 1f);

        // Inactive decor is included because a run with removeBackground on hides backdrop
        // objects; a later run must still find them to repaint them and show them again.
        var decor = level.SceneObject.GetComponentsInChildren<BackgroundObject>(includeInactive: true);
        if (groundMaterials.Count > 0)
            foreach (var d in decor)
                foreach (var r in Owned(d))
                    Undo(r, (backgroundMaterials, newBackgroundMaterials), (groundMaterials, newGroundMaterials), (wallMaterials, newWallMaterials));
        // Cleared only after the undo, which looks up each renderer's copy in these lists.
        groundMaterials.Clear(); newGroundMaterials.Clear(); wallMaterials.Clear(); newWallMaterials.Clear(); backgroundMaterials.Clear(); newBackgroundMaterials.Clear();

        foreach (var d in decor)
        {
            int layer = d.SceneObject.Layer;
            // The decor object's own layer picks the pair of lists and the template for all the
            // renderers it owns; anything that is neither wall nor ground is treated as backdrop.
            var (authored, copies, template) = layer switch
            {
                LayersInt.Walls => (wallMaterials, newWallMaterials, tuning.wallMaterial),
                LayersInt.Ground => (groundMaterials, newGroundMaterials, tuning.groundMaterial),
                _ => (backgroundMaterials, newBackgroundMaterials, tuning.backgroundMaterial),
            };
            bool isBackground = layer != LayersInt.Walls && layer != LayersInt.Ground;
            var owned = Owned(d);
            for (int j = 0; j < owned.Count; j++)
            {
                var r = owned[j];
                if (r.SharedMaterial is not { } m) continue;
                // Renderers sharing an authored material share one copy: the first finds -1 and
                // adds a pair at, say, index 0, the second finds 0 and takes copies[0]. A force
                // flag adds a new pair even when the material is already listed; Undo still works,
                // as it searches by copy and each copy is unique.
                int at = authored.IndexOf(m);
                if (at < 0 || d.forceKeepTexture || d.forceKeepMaterial)
                {
                    var c = (d.forceKeepMaterial ? m : template).Clone();
                    c.Name = m.Name + " (level)";
                    // Without a _Color property the clone keeps the colour it was cloned with,
                    // until the tinting below.
                    if (m.HasProperty("_Color")) c.Color = m.Color;
                    // Counts down by the renderer's place within its decor: the first gets 2900,
                    // the third 2898. The count restarts for each decor object, and a reused copy
                    // keeps the number of the renderer it was made for.
                    if (isBackground) c.RenderQueue = 2900 - j;
                    if (tuning.keepTexture.value || d.forceKeepTexture)
                    {
                        // Must run before the renderer is given the copy, because the texture is
                        // read from the material the renderer still carries.
                        UpdateTextures(r, c);
                        if (layer != LayersInt.Walls) c.DisableKeyword("_EMISSION");
                    }
                    authored.Add(m);
                    copies.Add(c);
                    r.SharedMaterial = c;
                }
                else r.SharedMaterial = copies[at];
            }
        }

        // The level's backdrop and the canvas background are alternatives: one is shown when the
        // other is hidden.
        bool remove = tuning.removeBackground.value;
        foreach (var d in decor)
        {
            if (d.SceneObject.Layer == LayersInt.Background) d.SceneObject.SetActive(!remove);
            canvasBackground?.SceneObject.SetActive(remove);
        }
        // The decor props on the background layer (trees, clouds) are part of the backdrop too.
        foreach (var o in level.SceneObject.Children)
            if (o.Layer == LayersInt.Background && o.GetComponent<BackgroundObject>() is null) o.SetActive(!remove);
        // Ground and wall copies take the palette or override colour only under this switch and
        // otherwise keep the authored tint; backdrop copies are recoloured either way.
        if (tuning.changeColorBackground.value)
        {
            foreach (var c in newGroundMaterials) c.Color = gr;
            foreach (var c in newWallMaterials) c.Color = wa;
        }
        foreach (var c in newBackgroundMaterials) c.Color = bg;

        // hideFog moves both ends to -1000 on the decor copies only; the scene settings and the
        // item copies keep the level's own range.
        float start = hideFog ? -1000f : level.fogStartPos, end = hideFog ? -1000f : level.fogEndPos;
        foreach (var c in newBackgroundMaterials.Concat(newGroundMaterials).Concat(newWallMaterials)) Fog(c, fo, start, end);
        var s = RenderWorld.Current.Settings;
        s.HeightFogColor = fo;
        s.HeightFogStart = level.fogStartPos;
        s.HeightFogEnd = level.fogEndPos;
        s.DistanceFogColor = fo;
        s.DistanceFogStart = distanceFogStart;
        s.DistanceFogEnd = distanceFogEnd;

        // The glint takes the palette's background colour, not bg, so a background override does
        // not reach the water.
        PaintWater(level, fo, Palette("background_color"));

        // Items: the level's physical props.
        var props = level.SceneObject.GetComponentsInChildren<LevelProp>();
        if (itemMaterials.Count > 0)
            foreach (var p in props)
                foreach (var r in p.SceneObject.GetComponentsInChildren<MeshRenderer>())
                    Undo(r, (itemMaterials, newItemMaterials));
        itemMaterials.Clear(); newItemMaterials.Clear();
        foreach (var p in props)
        {
            // Props that opt out keep their authored materials and so get neither the tint nor the
            // fog values set on the copies.
            if (!p.canChangeColor) continue;
            foreach (var r in p.SceneObject.GetComponentsInChildren<MeshRenderer>())
            {
                if (r.SceneObject.Layer != LayersInt.Item || r.SharedMaterial is not { } m) continue;
                int at = itemMaterials.IndexOf(m);
                if (at >= 0) { r.SharedMaterial = newItemMaterials[at]; continue; }
                var c = tuning.itemMaterial.Clone();
                c.Name = m.Name + " (level)";
                c.Color = m.Color;
                if (tuning.keepTexture.value) UpdateTextures(r, c);
                else c.DisableKeyword("_EMISSION");
                itemMaterials.Add(m);
                newItemMaterials.Add(c);
                r.SharedMaterial = c;
            }
        }
        // This drops the texture as well, including one that keepTexture has just copied over.
        if (tuning.changeColorItem.value)
            foreach (var c in newItemMaterials) { c.Color = it; c.SetTexture("_MainTex", null); }
        foreach (var c in newItemMaterials) Fog(c, fo, level.fogStartPos, level.fogEndPos);
    }

    /// Every water surface of the level: the fog's hue, a little more saturated and much darker; its glint the
    /// palette's background colour.
    public static void PaintWater(Level level, Color fog, Color background)
    {
        var waterColor = WaterColor(fog);
        foreach (var water in level.SceneObject.GetComponentsInChildren<LowPolyWater>(includeInactive: true))
        {
            water.Material.SetColor("_BaseColor", waterColor);
            water.Material.SetColor("_SpecColor", background);
        }
    }

    /// The water's colour for a fog colour: hue H, saturation min(1, S + 0.25), value max(0, V − 0.5), opaque.
    public static Color WaterColor(Color fog)
    {
        // Pure red fog (hue 0, saturation 1, value 1) gives saturation min(1, 1.25) = 1 and value
        // 0.5, a dark red; fog with a value of 0.5 or less gives black water.
        Color.ToHsv(fog, out float h, out float sat, out float v);
        return Color.FromHsv(h, MathF.Min(1f, sat + 0.25f), MathF.Max(0f, v - 0.5f), 1f);
    }

    static void Fog(Material c, Color fog, float start, float end)
    {
        c.SetColor("_HeightFogColor", fog);
        c.SetFloat("_HeightFogStart", start);
        c.SetFloat("_HeightFogEnd", end);
    }

    /// <summary>
    /// Finds the renderer's current material among the copies and puts back the authored one at the
    /// same index. A renderer that carries none of the copies is left as it is.
    /// </summary>
    static void Undo(MeshRenderer r, params (List<Material> authored, List<Material> copies)[] pairs)
    {
        if (r.SharedMaterial is not { } m) return;
        foreach (var (authored, copies) in pairs)
        {
            int k = copies.IndexOf(m);
            if (k >= 0) { r.SharedMaterial = authored[k]; return; }
        }
    }

    /// Copies the renderer's texture (with its offset and scale) onto the material; false when it has none.
    public bool UpdateTextures(MeshRenderer r, Material material)
    {
        // On false the material is untouched and keeps whatever texture its template had.
        if (r.SharedMaterial?.MainTexture is not { } tex) return false;
        material.MainTexture = tex;
        material.SetTextureScale("_MainTex", r.SharedMaterial.GetTextureScale("_MainTex"));
        material.SetTextureOffset("_MainTex", r.SharedMaterial.GetTextureOffset("_MainTex"));
        return true;
    }

    /// <summary>
    /// The player takes the entry just before the opponents': on level 3 the player gets index 2,
    /// and the opponents index 3, or 3, 4, 5 and so on when each has its own colour.
    /// </summary>
    public void ChangePlayerColors()
    {
        if (level is null) return;
        playerColor = playerColors.Get(currentLevel - 1);
        ChangePlayerColorLogic(playerColor, playerColors.Get(currentLevel));
    }

    /// <summary>
    /// At level start there are no fighters yet, so this only fills opponentColors, one slot per
    /// kept spot, for the spawner to read. Called later, it also recolours the living fighters.
    /// </summary>
    public void ChangePlayerColorLogic(PlayerColor playerColour, PlayerColor opponentColour)
    {
        int spots = level?.opponentPositions.Count ?? 0;
        if (opponentColors is null || opponentColors.Length < spots) opponentColors = new PlayerColor[spots];
        bool one = Tuning.onlyOneColorForAllOpponents.value;
        for (int i = 0; i < opponentColors.Length; i++) opponentColors[i] = one ? opponentColour : playerColors.Get(currentLevel + i);
        player?.ChangePlayerColor(playerColour, null, false);
        // Later waves append to opponents without lengthening the colour array, so the second
        // bound is needed; fighters past the array keep their colours.
        for (int k = 0; k < opponents.Count && k < opponentColors.Length; k++) opponents[k].ChangePlayerColor(opponentColors[k], null, false);
    }

    /// <summary>
    /// Needs opponentColors filled by ChangePlayerColorLogic and does nothing before that. Passing
    /// null for both colours with force off returns the fighters to their level colours.
    /// </summary>
    public void UpdatePlayerColors(Color? playerColour, Color? opponentColour, bool force)
    {
        if (opponentColors is not { Length: > 0 }) return;
        var pc = playerColour is { } p ? new PlayerColor("GREY", p) : playerColors.Get(currentLevel - 1);
        var oc = opponentColour is { } o ? new PlayerColor("GREY", o) : playerColors.Get(currentLevel);
        bool one = Tuning.onlyOneColorForAllOpponents.value;
        // The shared opponent colour is used with force or the one-colour switch; otherwise slot i
        // takes its own entry, counted up from the current level.
        for (int i = 0; i < opponentColors.Length; i++) opponentColors[i] = one || force ? oc : playerColors.Get(currentLevel + i);
        player?.ChangePlayerColor(pc, null, force);
        for (int k = 0; k < opponents.Count && k < opponentColors.Length; k++) opponents[k].ChangePlayerColor(opponentColors[k], null, force);
    }
}
