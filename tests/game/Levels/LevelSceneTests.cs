/*
 * Checks the generated towers in a running scene and the platform templates they are built from.
 * The scene tests boot a level and read LevelManager.Instance, which a reload replaces, so it is
 * fetched again afterwards. The list tests build their own PlatformTemplates and walk the
 * component trees, some of them placing copies in a live scene and stepping it. The last class
 * turns templates into text and compares that text across reloads and with a fresh build.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Engine.Hosting;
using Zupplo.Game.Core;
using Zupplo.Game.Levels;
using Zupplo.Game.Platforms;
using Zupplo.Game.Scene;

namespace Zupplo.Game.Tests.Levels;

/// <summary>The game scene with its generated tower.</summary>
public class LevelSceneTests : LevelTestBase
{
    static HeadlessHost Boot(int levelNumber, int seed = 1234) => LevelBench.Boot(levelNumber, seed);

    [Fact]
    public void The_scene_builds_the_tower_of_the_saved_level_and_plants_the_ball_below_it()
    {
        var host = Boot(7);
        var lm = LevelManager.Instance;
        Assert.Equal(7, LevelManager.currentLevel);
        Assert.NotNull(lm.spawnedFinishPlatform);
        Assert.InRange(lm.LevelRecord.totalPlatform, 20, 29);
        Assert.True(LevelFile.TryParse(host.World.Services.Files.ReadAllText(LevelFile.FileName), out var saved, out _));
        Assert.Equal(7, saved.level);

        var gm = GameManager.Instance;
        Assert.Equal("InitialPlatform", gm.initialPf.gameObject.name);
        // The platform the ball starts on is kept out of the list, so index 0 is the first slot to
        // climb, one spacing above zero.
        Assert.DoesNotContain(gm.initialPf, lm.spawnedPlatforms);
        Assert.True(gm.sticked);
        Assert.Equal(TowerGeometry.PlatformSpacing, lm.spawnedPlatforms[0]!.position.Y, 3);
    }

    [Fact]
    public void A_retry_of_the_same_level_climbs_the_same_tower_without_its_top_placement()
    {
        var host = Boot(33, seed: 5);
        var lm = LevelManager.Instance;
        // Names and height are copied out now, because the reload below replaces the manager they
        // come from.
        var first = lm.spawnedPlatformTemplates.Select(t => t.name).ToList();
        float finishY = lm.spawnedFinishPlatform!.transform.position.Y;

        lm.ReloadLevel();
        // The new manager is there only after the load has run, so Instance is read after these
        // steps.
        host.Step(2);
        var again = LevelManager.Instance;
        Assert.NotSame(lm, again);
        Assert.True(host.World.Log.Contains(LevelManager.LevelLoadedLine));
        var rebuilt = again.spawnedPlatformTemplates.Select(t => t.name).ToList();
        Assert.Equal("FinishPlatform", rebuilt[^1]);
        Assert.True(rebuilt.Count < first.Count);
        // The last entry of the rebuilt list is the finish, which stands lower than before, so it
        // is left out. With 24 rebuilt entries the first 23 must match the first 23 of the old
        // tower.
        Assert.Equal(first.Take(rebuilt.Count - 1), rebuilt.Take(rebuilt.Count - 1));
        Assert.True(again.spawnedFinishPlatform!.transform.position.Y < finishY);
    }

    [Fact]
    public void A_damaged_level_file_on_disk_gives_a_fresh_tower_not_a_crash()
    {
        // The text stops in the middle of a platform entry. It is written while the services are
        // set up, so the file is already there when the scene looks for a level.
        var host = GameSetup.StartHeadless(new GameOptions { Seed = 3 }, services: w =>
            w.Services.Files.WriteAllTextAtomic(LevelFile.FileName, "{\"level\":1,\"totalPlatform\":25,\"boosters\":[],\"platformsGroupByDifficulty\":[{\"type\":"));
        host.Step(10);
        Assert.NotNull(LevelManager.Instance.spawnedFinishPlatform);
        Assert.True(host.World.Log.Contains("damaged"));
    }

    [Fact]
    public void The_tutorial_tower_is_fourteen_plain_platforms_and_the_finish()
    {
        var host = Boot(3);
        var lm = LevelManager.Instance;
        // The boot has already built a tower. Its count marks where the tutorial's entries begin
        // in the template list, which relies on both lists growing together.
        int before = lm.spawnedPlatforms.Count;
        lm.CreateTutorialLevel();
        host.Step(1);
        var names = lm.spawnedPlatformTemplates.Skip(before).Select(t => t.name).ToList();
        Assert.Equal(Enumerable.Repeat("plain", 14).Append("FinishPlatform"), names);
        // The plain platforms take slots 1 to 14, which leaves slot 15 for the finish.
        Assert.Equal(15 * TowerGeometry.PlatformSpacing, lm.spawnedFinishPlatform!.transform.position.Y, 2);
        // Destroyed entries are not counted, so 15 also shows that nothing of the booted tower is
        // left standing.
        Assert.Equal(15, lm.spawnedPlatforms.Count(p => p != null && p.IsAlive));
    }

    [Fact]
    public void A_level_99_tower_with_its_moving_platforms_runs_without_a_fault()
    {
        var host = Boot(99, seed: 21);
        var lm = LevelManager.Instance;
        Assert.InRange(lm.LevelRecord.totalPlatform, 40, 49);
        // Counts different templates, not placements: one hard template used ten times counts
        // once.
        var hardUsed = lm.LevelRecord.platformsGroupByDifficulty!.Where(e => e.type == DifficultyPlatformType.Hard).Select(e => e.index).Distinct().Count();
        Assert.True(hardUsed >= 4, $"only {hardUsed} hard templates used");
        host.StepSeconds(10f);
        Assert.Equal(0, host.World.HookErrorCount);
    }

    [Theory]
    [InlineData(1, 9)]
    [InlineData(10, 29)]
    [InlineData(30, 46)]
    [InlineData(47, 99)]
    public void No_generated_tower_has_a_run_of_slots_without_a_face_beyond_the_strongest_launch(int from, int to)
    {
        // Every third level with four seeds keeps the run short. The last row visits 47, 50 and so
        // on to 98, which is 18 levels and 72 towers.
        for (int level = from; level <= to; level += 3)
            for (int seed = 1; seed <= 4; seed++)
            {
                // The returned host is not needed, since the scan reads the tower through
                // LevelManager.Instance, which belongs to the latest boot.
                Boot(level, seed);
                var scan = TowerScan.Of(LevelManager.Instance);
                Assert.True(scan.LongestGap <= TowerScan.ReachSlots, $"level {level} seed {seed}: {scan.Describe()}");
            }
    }
}

/// <summary>The authored template lists: what the generator's tables reach.</summary>
public class TemplateListTests : LevelTestBase
{
    /// <summary>
    /// Builds a separate set in the host's world, so a test may change it without touching the
    /// lists the running scene uses.
    /// </summary>
    static PlatformTemplates Templates(HeadlessHost host)
    {
        var t = new PlatformTemplates(host.World, new Palette());
        t.BuildLevelLists();
        return t;
    }

    static IEnumerable<Component> ComponentsUnder(GameObject root)
    {
        // Objects in a template count as inactive in the hierarchy, so inactive ones must be
        // included or the search would miss them.
        var list = new List<Component>();
        root.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Fact]
    public void Each_list_is_long_enough_and_starts_with_what_the_tables_expect()
    {
        var t = Templates(new HeadlessHost(1));
        Assert.True(t.easy.Count >= 6 && t.medium.Count >= 6 && t.hard.Count >= 6);
        // The children of "pf" are the slots of a template; the first easy one has a single slot.
        var plain = t.easy[0].transform.Find("pf")!;
        Assert.Equal(1, plain.childCount);
        var record = plain.GetChild(0).gameObject.GetComponent<Platform>()!;
        Assert.Equal((PlatformType.Standard, 1), (record.type, record.heightPerPlatform));
        // With only these four kinds allowed, the first easy template can hold no motion, no
        // hazard and nothing breakable.
        Assert.DoesNotContain(ComponentsUnder(t.easy[0]), c => c is not (Transform or Platform or BoxCollider or MeshRenderer));

        int harmful = t.medium.Count(m => m.transform.Find("pf")!.gameObject.GetComponent<Harmful>() != null);
        // The upper bound keeps at least two medium templates without a harmful part: with six in
        // the list, 3 or 4 may have one.
        Assert.InRange(harmful, 3, t.medium.Count - 2);
        Assert.NotNull(t.hard[^1].GetComponent<RotateBoxesPf>());
        // The last hard template is exempt, as it carries RotateBoxesPf on its root and is used
        // without a wrapper.
        Assert.All(t.easy.Concat(t.medium).Concat(t.hard.Take(t.hard.Count - 1)), x => Assert.NotNull(x.transform.Find("pf")));
        Assert.All(t.easy.Concat(t.medium).Concat(t.hard), x => Assert.True(x.IsTemplate));
    }

    [Fact]
    public void Every_platform_kind_and_every_motion_is_in_the_lists()
    {
        var t = Templates(new HeadlessHost(1));
        // The rotating box is in none of the three lists, so it is added by hand.
        var all = t.easy.Concat(t.medium).Concat(t.hard).Append(t.rotateBox).SelectMany(ComponentsUnder).ToList();
        var kinds = all.OfType<Platform>().Select(p => p.type).ToHashSet();
        Assert.Superset(new HashSet<PlatformType> { PlatformType.Standard, PlatformType.Breakable, PlatformType.Metal, PlatformType.Red, PlatformType.BreakableAndMoveable }, kinds);
        Assert.Contains(all, c => c is Destroyable);
        Assert.Contains(all, c => c is Collider && c.CompareTag(Main.GlassTag));
        Assert.Contains(all, c => c is Collider && c.CompareTag(Main.DieTag));
        foreach (var motion in new[] { typeof(MovingLRPlatform), typeof(PlatformMoveLRSafeZone), typeof(PlatformMoveTLDRSafeZone), typeof(EaseMovingWithSafeZonePlatform),
                     typeof(CircleBackForthPlatform), typeof(PlatformOsc), typeof(PlatformRotator), typeof(RotateBoxesPf), typeof(RotateBoxPf), typeof(PlatformOscCol) })
            Assert.Contains(all, c => c.GetType() == motion);
    }

    [Fact]
    public void No_hazard_path_reaches_a_ball_planted_on_the_face_below_or_above_it()
    {
        var t = Templates(new HeadlessHost(1));
        // A ball is planted wherever its centre met a face: up to half the tallest face from the face's middle.
        float reach = PlatformTemplates.FaceSize.Y * 0.5f + Rig.BallRadius;
        int hazards = 0;
        foreach (var template in t.easy.Concat(t.medium).Concat(t.hard))
            foreach (var mover in ComponentsUnder(template).OfType<PlatformMoveLRSafeZone>())
                foreach (var zone in mover.safeZones.Where(z => z.gameObject.CompareTag(Main.DieTag)))
                {
                    // Climbs until only two levels are left above: the wrapper and the template's
                    // root. What remains is the slot object, whose height is the zero the ends are
                    // measured from.
                    var slot = zone;
                    while (slot.parent?.parent?.parent != null) slot = slot.parent; // the wrapper's child
                    float half = zone.gameObject.GetComponent<BoxCollider>()!.size.Y * 0.5f;
                    foreach (var end in mover.points)
                    {
                        float y = end.position.Y - slot.position.Y;
                        // The bar's lower edge must clear a ball on this slot's face and its upper
                        // edge a ball on the next face up. If reach were 2, the spacing 10 and
                        // half 0.5, y would have to lie between 2.5 and 7.5.
                        Assert.True(y - half > reach && y + half < TowerGeometry.PlatformSpacing - reach, $"{template.name}/{zone.parent!.name}: at {y}");
                    }
                    hazards++;
                }
        // Without this count the test would pass with nothing checked if the tag or the component
        // were no longer found.
        Assert.True(hazards >= 3);
    }

    [Fact]
    public void Every_landing_collider_has_its_platform_record_on_its_parent()
    {
        var t = Templates(new HeadlessHost(1));
        // Triggers are left out, as they are not landed on. The rotating box and the initial
        // platform are added because the lists do not hold them.
        foreach (var template in t.easy.Concat(t.medium).Concat(t.hard).Append(t.rotateBox).Append(t.initialPlatform))
            foreach (var col in ComponentsUnder(template).OfType<Collider>().Where(c => c.gameObject.layer == GameLayers.Platform && !c.isTrigger))
                Assert.True(col.transform.parent?.gameObject.GetComponent<Platform>() != null, $"{template.name}/{col.gameObject.name}");
    }

    [Fact]
    public void Every_template_placed_in_a_live_scene_moves_within_its_slot()
    {
        var host = LevelBench.Boot(1);
        var t = Templates(host);
        var placed = new List<(string name, GameObject copy, Vector3 at)>();
        float x = 300f;
        foreach (var template in t.easy.Concat(t.medium).Concat(t.hard))
        {
            var wrapper = template.transform.Find("pf") ?? template.transform;
            // Each child of the wrapper is copied as a slot of its own, one spacing above the
            // last. A template without a wrapper is copied whole.
            var children = wrapper == template.transform ? new[] { template } : Enumerable.Range(0, wrapper.childCount).Select(i => wrapper.GetChild(i).gameObject).ToArray();
            float y = 0f;
            foreach (var child in children)
            {
                var at = new Vector3(x, y, 0f);
                placed.Add((template.name, host.World.Instantiate(child, at, Quaternion.Identity), at));
                y += TowerGeometry.PlatformSpacing;
            }
            // Columns stand 60 apart and a part may stray less than 16 to either side, so
            // neighbours cannot meet.
            x += 60f;
        }
        for (int frame = 0; frame < 240; frame++)
        {
            host.Step(1);
            foreach (var (name, copy, at) in placed)
            {
                // A copy can switch itself off, as a broken orbit does, and then has no place to
                // check.
                if (!copy.activeInHierarchy) continue;
                var renderers = new List<MeshRenderer>();
                // Gathered anew in each frame, because parts may be switched on or off while the
                // copy runs.
                copy.GetComponentsInChildren(renderers);
                foreach (var r in renderers)
                {
                    var p = r.transform.position;
                    if (r.gameObject.name.StartsWith("piece", StringComparison.Ordinal)) continue; // flying pieces of a broken orbit
                    Assert.True(MathF.Abs(p.X - at.X) < 16f && p.Y > at.Y - 16f && p.Y < at.Y + 6 * TowerGeometry.PlatformSpacing, $"{name}/{r.gameObject.name} at {p}, slot {at}");
                }
            }
        }
        Assert.Equal(0, host.World.HookErrorCount);
    }

    [Fact]
    public void A_rotating_box_is_landable_only_while_it_faces_the_camera()
    {
        var host = LevelBench.Boot(1);
        var t = Templates(host);
        var boxes = t.hard[^1].GetComponent<RotateBoxesPf>()!;
        // Set on the template before the copy is made, so that the copy starts with these values.
        boxes.totalPf = 2;
        boxes.speed = 1.2f;
        boxes.pattern = RotateBoxesPf.RBPatternType.SEQUENCE;
        var copy = host.World.Instantiate(t.hard[^1], new Vector3(300f, 0f, 0f), Quaternion.Identity);
        // The boxes under rbWrapper are looked up only after the copy has run for a frame.
        host.Step(1);
        var box = copy.GetComponent<RotateBoxesPf>()!.rbWrapper!.GetChild(0).gameObject.GetComponent<RotateBoxPf>()!;
        bool sawOn = false, sawOff = false;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            host.Step(1);
            bool on = box.stdPfCol!.enabled;
            // Checked in both directions: the collider is on at the end of the curve and off
            // anywhere short of it.
            Assert.Equal(box.CurveValue >= 1f, on);
            // For a turn about y alone the quaternion's Y is the sine of half the angle, so 0.7071
            // gives 90 degrees. The clamp is needed because rounding can push Y just past 1, where
            // Asin returns NaN.
            float yaw = 2f * MathF.Asin(Math.Clamp(box.transform.localRotation.Y, -1f, 1f)) * Mathx.Rad2Deg;
            if (on) { sawOn = true; Assert.Equal(90f, yaw, 1); }
            else sawOff = true;
        }
        // Guards against a box that never turned, which would pass the checks above in a single
        // state.
        Assert.True(sawOn && sawOff);
    }

    [Fact]
    public void The_orbiting_face_outlasts_its_own_bar_and_a_moving_part_reaching_in_empties_the_slot()
    {
        var host = LevelBench.Boot(1);
        var t = Templates(host);
        var orbitTemplate = t.hard.Single(h => h.name == "Hard3_Orbit").transform.Find("pf")!.GetChild(0).gameObject;
        var copy = host.World.Instantiate(orbitTemplate, new Vector3(300f, 0f, 0f), Quaternion.Identity);
        var osc = copy.transform.Find("osc")!.gameObject;
        host.StepSeconds(60f); // its own bar swings beside it all along
        Assert.True(osc.GetComponent<PlatformOsc>()!.enabled);
        Assert.True(osc.activeInHierarchy);

        // A moving part that does reach into the orbit (moved there by hand) breaks it, and the whole
        // slot goes, marked broken so the restacking drops the tower above into it.
        var bar = copy.transform.Find("bar")!;
        // The bar's own motion is stopped first, or it could carry the zone away from where the
        // next line puts it.
        bar.gameObject.GetComponent<PlatformMoveLRSafeZone>()!.enabled = false;
        bar.Find("barZone")!.position = osc.transform.position;
        host.StepSeconds(2f);
        Assert.False(osc.GetComponent<PlatformOsc>()!.enabled);
        Assert.False(copy.activeSelf);
        Assert.True(copy.GetComponent<Platform>()!.isDestroyed);
    }
}

/// <summary>The platform templates are built once per world and kept across loads: no load or generation may change them.</summary>
public class KeptTemplateTests : LevelTestBase
{
    // Painted anew by the world colouring at every load, before the first frame.
    static readonly string[] PaintedEveryLoad = { "Moving", "FirstPlatformTop" };

    /// <summary>Everything a copy takes from a template: objects, poses, components and their copied fields.</summary>
    static string Dump(GameObject go)
    {
        // Text makes two builds comparable: their objects differ, but equal templates give equal
        // lines. Each object comes with its local pose, then its components, then its children,
        // indented one step further.
        var sb = new System.Text.StringBuilder();
        void Obj(GameObject o, string indent)
        {
            var t = o.transform;
            sb.Append(indent).Append(o.name).Append(' ').Append(o.tag).Append(' ').Append(o.layer).Append(' ').Append(o.activeSelf)
                .Append(' ').Append(t.localPosition).Append(t.localRotation).Append(t.localScale).Append('\n');
            foreach (var c in o.Components)
            {
                // The pose is already on the object's own line.
                if (c is Transform) continue;
                sb.Append(indent).Append("  ").Append(c.GetType().Name).Append(c.enabled ? "" : " (off)").Append('\n');
                // Reflection does not return a base class's private fields from the derived type,
                // so each class up to Component is asked for its own. DeclaredOnly keeps inherited
                // fields from being listed twice.
                for (var type = c.GetType(); type != null && type != typeof(Component); type = type.BaseType)
                    foreach (var f in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
                    {
                        if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsInitOnly) continue;
                        if (c is RotateBoxesPf && f.Name is "totalPf" or "speed" or "pattern") continue; // set from each placement before its copy
                        if (c is Platform && c.GetComponent<RotateBoxesPf>() != null && f.Name == "heightPerPlatform") continue; // likewise
                        sb.Append(indent).Append("    ").Append(f.Name).Append('=').Append(Value(f.GetValue(c))).Append('\n');
                    }
            }
            // Children are written in index order, so a changed order shows as a difference too.
            for (int i = 0; i < t.childCount; i++) Obj(t.GetChild(i).gameObject, indent + "  ");
        }
        Obj(go, "");
        return sb.ToString();
    }

    /// <summary>
    /// References are written by kind and name and not followed, so objects that point at each
    /// other cannot cause an endless walk. Strings come before the sequences, because a string is
    /// itself a sequence of characters. A material that is painted at each load is written without
    /// its colours, which would differ for no fault of the template.
    /// </summary>
    static string Value(object? v) => v switch
    {
        null => "null",
        GameObject g => "object " + g.name,
        Component c => "component " + c.GetType().Name + " of " + c.gameObject.name,
        Material m => "material " + m.name + " " + m.shader + " " + m.look
            + (PaintedEveryLoad.Contains(m.name) ? "" : " " + string.Join(",", Enumerable.Range(0, m.ColorCount).Select(i => m.ColorNameAt(i) + m.ColorValueAt(i)))),
        Mesh mesh => "mesh " + mesh.name + " " + mesh.vertexCount,
        string s => s,
        System.Collections.IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Value)) + "]",
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// The order of the lists, the finish and the booster must match the one used for the fresh
    /// build in the test below.
    /// </summary>
    static string DumpLists(LevelManager lm) =>
        string.Join("\n", lm.easy.Concat(lm.medium).Concat(lm.hard).Append(lm.finishPlatform!).Append(lm.boostItem!).Select(Dump));

    [Fact]
    public void Loads_and_generations_leave_the_kept_templates_as_a_fresh_build_makes_them()
    {
        var host = LevelBench.Boot(99);
        var easy0 = LevelManager.Instance.easy[0];
        // Looked up at each call, because a reload replaces the scene's objects and an earlier
        // result would be out of date.
        Zupplo.Game.Store.StoreManager Store() => host.World.FindObjectOfType<Zupplo.Game.Store.StoreManager>()!;
        // The store's templates (ball models, pole tiles and their materials, the ball tile and the last
        // tile) and the floating score text's.
        List<object> Kept() => Store().storeBallItems.Select(b => (object)b.ballTemplate!)
            .Concat(Store().storePoleItems.SelectMany(p => new object[] { p.poleItem!, p.mat! }))
            .Append(Store().storeBallItemTemplate!).Append(Store().storeItemComingSoon!)
            .Append(host.World.FindObjectOfType<Zupplo.Game.Pooling.ScoreVfxManager>()!.scoreVfxs[0]).ToList();
        // The version is written beside a material's colours, so a changed version shows even
        // where the colours read the same.
        string DumpKept() => string.Join("\n", Kept().Select(k => k is Material m ? Value(m) + " v" + m.version : Dump((GameObject)k)));
        var kept = Kept();
        // Has to be taken before the loop, as it is what the state after the reloads is measured
        // against.
        string keptAtFirst = DumpKept();
        // Each round generates a tower and reloads the scene, with 30 frames after each for the
        // components to run and do their writing.
        for (int i = 0; i < 4; i++)
        {
            LevelBench.GenerateOnce(host);
            host.Step(30);
            LevelBench.ReloadOnce(host);
            host.Step(30);
        }
        var lm = LevelManager.Instance;
        // The same object, not just an equal one: a rebuilt list would pass the text comparison
        // but fail here.
        Assert.Same(easy0, lm.easy[0]);
        Assert.Equal(kept, Kept());
        // Shows that the dump really reaches the pole tiles, and the next line the score text; two
        // empty dumps would be equal as well.
        Assert.Contains("PoleTile_p6", keptAtFirst);
        Assert.Contains("RiseAndFade", keptAtFirst);
        Assert.Equal(keptAtFirst, DumpKept());

        // Gets its own palette, so that a colour changed in the kept materials cannot reach the
        // expected text as well.
        var fresh = new PlatformTemplates(host.World, new Palette());
        fresh.BuildLevelLists();
        var expected = string.Join("\n", fresh.easy.Concat(fresh.medium).Concat(fresh.hard).Append(fresh.finish).Append(fresh.booster).Select(Dump));
        Assert.Contains("material Standard Lit Bevelled _Color", expected);
        Assert.Equal(expected, DumpLists(lm));
        // And a change would show.
        lm.easy[0].transform.GetChild(0).localPosition += Vector3.UnitX;
        // Proves that the dump notices one child moved by one unit. This comes last because it
        // leaves the kept template changed.
        Assert.NotEqual(expected, DumpLists(lm));
    }
}
