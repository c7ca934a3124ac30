using System.Collections;
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Platforms;
using Zupplo.Game.Progress;

namespace Zupplo.Game.Levels;

/// <summary>
/// The level controller: builds the tower of the scene on creation (rebuilt from the level file when
/// it holds the same level number, generated otherwise), places the finish, builds the tutorial
/// tower on request, and while the ball flies drops the platforms above a broken one into its place.
/// </summary>
public sealed class LevelManager : Component
{
    public GameObject? boostItem;
    public GameObject? parentSpawner;
    public GameObject? spawnPlatformPoint;
    float platformHeight = TowerGeometry.PlatformSpacing;
    public float currentYOffset;
    public GameObject? spawnedFinishPlatform;
    /// <summary>Every copied platform in placement order; restacking empties slots (never shortens the list).</summary>
    public List<Platform?> spawnedPlatforms = new();
    public List<GameObject> spawnedBooster = new();
    public List<GameObject> spawnedPlatformTemplates = new();
    public GameObject? finishPlatform;
    public List<GameObject> easy = new();
    public List<GameObject> medium = new();
    public List<GameObject> hard = new();
    public List<int> easyPlatformChance = new();
    public List<int> mediumPlatformChance = new();
    public List<int> hardPlatformChance = new();
    public List<int> insanePlatformChance = new();
    Level level = new();
    /// <summary>The level number being built; 0 for the tutorial.</summary>
    public static int currentLevel;
    public bool isTutorial;
    bool finalPfHasSpawned;

    // Declared with the scene; play does not use them.
    public GameObject? mainCamera;
    public GameObject? coin;
    public Vector2 startPos;
    public List<GameObject> insane = new();
    public float constructAngle;
    public bool debug;
    public bool easyOnly, medOnly, hardOnly, insaneOnly;

    public const string LevelLoadedLine = "Level loaded successfully";

    [NonSerialized] WaitForSeconds? scanWait;

    public static LevelManager Instance =>
        Singleton<LevelManager>.Registered ?? throw new InvalidOperationException("No live LevelManager in the scene.");
    public static LevelManager? InstanceOrNull => Singleton<LevelManager>.Registered;

    /// <summary>The record of the tower generated in this scene (empty after a rebuild or the tutorial).</summary>
    public Level LevelRecord => level;
    public bool FinalPlatformHasSpawned => finalPfHasSpawned;
    public float PlatformHeight => platformHeight;

    [StaticReset]
    static void ResetStatics() => currentLevel = 0;

    /// <summary>
    /// Creation: after the settings store (created earlier in the scene) has loaded the level number;
    /// the whole tower exists before any other controller's creation hook looks for platforms.
    /// </summary>
    protected override void Awake()
    {
        debug = false;
        if (!Singleton<LevelManager>.MakeSingleton(this)) return;
        CreateLevel(false);
    }

    /// <summary>Before the first frame: the restacking routine starts and runs for the scene's life.</summary>
    protected override void Start()
    {
        StartCoroutine(CheckPf());
    }

    /// <summary>The saved level number (the first level is 1).</summary>
    static int SavedLevelNumber() => GlobalSettings.CURRENT_LEVEL;

    /// <summary>False when the scene brings a tower of its own (the showcase): the controller then places nothing.</summary>
    public bool BuildsTower { get; set; } = true;

    bool SceneIsWired(out string missing)
    {
        missing = spawnPlatformPoint == null ? "spawn point" : parentSpawner == null ? "parent of the copies"
            : finishPlatform == null ? "finish template" : easy.Count == 0 ? "easy templates" : "";
        return missing.Length == 0;
    }

    // ---- generation ------------------------------------------------------------------------------

    /// <summary>
    /// Builds the tower for the saved level number. Without <paramref name="force"/> a matching level
    /// file is rebuilt; otherwise, or when there is none, a new tower is generated and saved.
    /// <paramref name="force"/> first clears the tower at the spawn point.
    /// </summary>
    public void CreateLevel(bool force)
    {
        currentYOffset = 0f;
        currentLevel = SavedLevelNumber();
        if (!BuildsTower) return;
        if (!SceneIsWired(out string missing))
        {
            World.Log.Warn($"No tower built: the scene gives the level controller no {missing}.");
            return;
        }
        if (!force)
        {
            var rec = LoadLevel();
            if (rec?.platformsGroupByDifficulty is { Count: > 0 } && rec.level == currentLevel)
            {
                RebuildFrom(rec);
                return;
            }
        }

        var rnd = World.Random;
        int L = TowerDraws.TableIndex(currentLevel);
        int T = TowerDraws.Total(L, rnd);
        level = new Level
        {
            level = currentLevel,
            platformsGroupByDifficulty = new List<LevelPlatform>(T + 8),
            boosters = new List<LevelBooster>(2),
            totalPlatform = T,
        };
        if (force) ClearTower();

        float e = ChanceAt(easyPlatformChance, L) * 0.01f;
        float em = e + ChanceAt(mediumPlatformChance, L) * 0.01f;
        int heightCount = 0, boosterCount = 0, harmfulRun = 0;
        while (heightCount < T)
        {
            int before = heightCount;
            PlacementPass(rnd, L, T, e, em, ref heightCount, ref boosterCount, ref harmfulRun);
            if (heightCount == before)
            {
                // A template that adds no height would loop for ever: end the tower here.
                World.Log.Error("A placement added no height; the tower ends with the finish here.");
                PlaceAndRecord(Entry(DifficultyPlatformType.Finish, 0), ref heightCount, T);
                break;
            }
        }
        SaveLevel();
    }

    void PlacementPass(SharedRandom rnd, int L, int T, float e, float em, ref int heightCount, ref int boosterCount, ref int harmfulRun)
    {
        if (TowerDraws.BoosterDue(boosterCount, heightCount, T, rnd) && boostItem != null)
        {
            var pos = spawnPlatformPoint!.transform.position + new Vector3(0f, currentYOffset, boostItem.transform.position.Z);
            spawnedBooster.Add(Instantiate(boostItem, pos, Quaternion.Identity, parentSpawner!.transform));
            boosterCount++;
            level.boosters!.Add(new LevelBooster(pos));
        }

        switch (TowerDraws.Kind(rnd.value, e, em, heightCount + 1 < T && medium.Count > 0))
        {
            case DifficultyPlatformType.Easy:
                PlaceAndRecord(Entry(DifficultyPlatformType.Easy, TowerDraws.EasyIndex(L, easy.Count, rnd)), ref heightCount, T);
                break;
            case DifficultyPlatformType.Medium:
                int m = TowerDraws.MediumIndex(L, medium.Count, rnd);
                bool harmful = medium[m].transform.Find(WrapperName)?.gameObject.GetComponent<Harmful>() != null;
                PlaceAndRecord(Entry(DifficultyPlatformType.Medium, m), ref heightCount, T);
                if (harmful && ++harmfulRun == 5)
                {
                    // A medium platform that completed the tower already placed the finish; the top stops
                    // growing there, so a follow-up would share the finish's slot and place a second one.
                    if (heightCount < T) PlaceAndRecord(Entry(DifficultyPlatformType.Easy, 0), ref heightCount, T);
                    harmfulRun = 0;
                }
                break;
            case DifficultyPlatformType.Hard when hard.Count == 0:
                // A scene without medium or hard templates still finishes its tower.
                PlaceAndRecord(Entry(DifficultyPlatformType.Easy, 0), ref heightCount, T);
                break;
            default:
                int h = TowerDraws.HardIndex(L, hard.Count, rnd);
                var boxes = hard[h].GetComponent<RotateBoxesPf>();
                if (boxes == null)
                {
                    PlaceAndRecord(Entry(DifficultyPlatformType.Hard, h), ref heightCount, T);
                    break;
                }
                boxes.RandomTotal();
                boxes.RandomPattern();
                boxes.RandomSpeed();
                var spinner = new LevelPlatform(DifficultyPlatformType.Hard, h, RotateBoxesProps.Format(boxes.totalPf, boxes.speed, boxes.pattern));
                PlaceEntry(spinner, ref heightCount, T);
                World.Log.Info("Create: " + spinner.additionalPropsJson);
                level.platformsGroupByDifficulty!.Add(spinner);
                // The boxes turn; the platform after them stands still, drawn from every easy template.
                PlaceAndRecord(Entry(DifficultyPlatformType.Easy, TowerDraws.Int(rnd, 0, easy.Count - 1)), ref heightCount, T);
                break;
        }
    }

    static LevelPlatform Entry(DifficultyPlatformType kind, int index) => new(kind, index, "");

    static int ChanceAt(List<int> table, int index) => index < table.Count ? table[index] : 0;

    /// <summary>Places a drawn entry and records it (after whatever finish its placement recorded).</summary>
    void PlaceAndRecord(in LevelPlatform entry, ref int heightCount, int total)
    {
        PlaceEntry(entry, ref heightCount, total);
        level.platformsGroupByDifficulty!.Add(entry);
    }

    /// <summary>
    /// Places one recorded entry on top of the tower, for the generator and the rebuild alike: the
    /// template of its kind at its index (clamped to the list); a rotating-boxes template first takes
    /// the box count, speed and pattern of the entry's properties and is copied whole.
    /// </summary>
    void PlaceEntry(in LevelPlatform entry, ref int heightCount, int total)
    {
        switch (entry.type)
        {
            case DifficultyPlatformType.Easy:
                PlaceWrapper(easy[TowerDraws.ClampIndex(entry.index, easy.Count)], ref heightCount, total);
                break;
            case DifficultyPlatformType.Medium:
                if (medium.Count > 0) PlaceWrapper(medium[TowerDraws.ClampIndex(entry.index, medium.Count)], ref heightCount, total);
                break;
            case DifficultyPlatformType.Hard:
                if (hard.Count == 0) break;
                var template = hard[TowerDraws.ClampIndex(entry.index, hard.Count)];
                var boxes = template.GetComponent<RotateBoxesPf>();
                if (boxes == null) PlaceWrapper(template, ref heightCount, total);
                else if (RotateBoxesProps.TryParse(entry.additionalPropsJson, out int count, out float speed, out var pattern))
                {
                    boxes.totalPf = count;
                    boxes.speed = speed;
                    boxes.pattern = pattern;
                    var record = template.GetComponent<Platform>();
                    if (record != null) record.heightPerPlatform = count;
                    SpawnPfTemplateFromWrapperLate(template.transform, ref heightCount, total);
                }
                break;
            case DifficultyPlatformType.Finish:
                SpawnFinishPf();
                break;
            // Insane: never drawn; places nothing.
        }
    }

    const string WrapperName = "pf";

    /// <summary>Places the platforms of a template's "pf" wrapper; a template without one places nothing (and says so).</summary>
    void PlaceWrapper(GameObject template, ref int i, int totalPlatformPlusOne)
    {
        var wrapper = template.transform.Find(WrapperName);
        if (wrapper == null)
        {
            World.Log.Error($"Template '{template.name}' has no \"{WrapperName}\" wrapper.");
            return;
        }
        SpawnPfTemplateFromWrapper(wrapper, ref i, totalPlatformPlusOne);
    }

    /// <summary>Fills the two chance tables used in play with their default content (100 entries each), and the other two with zeros.</summary>
    public void AddAbstractValue()
    {
        var rnd = World.Random;
        for (int L = 0; L <= TowerDraws.LastTableIndex; L++)
        {
            easyPlatformChance.Add(TowerDraws.DefaultEasyChance(L, rnd));
            mediumPlatformChance.Add(TowerDraws.DefaultMediumChance(L));
            hardPlatformChance.Add(0);
            insanePlatformChance.Add(0);
        }
    }

    public static bool InRange(int val, int r1, int r2) => r1 <= val && val <= r2;

    // ---- placement primitives ----------------------------------------------------------------------

    Vector3 TopOfTower => spawnPlatformPoint!.transform.position + new Vector3(0f, currentYOffset, 0f);

    /// <summary>
    /// Copies every child of <paramref name="pfWrapper"/> onto the top of the tower, then places the
    /// finish when the height count <paramref name="i"/> has reached <paramref name="totalPlatformPlusOne"/>.
    /// </summary>
    public void SpawnPfTemplateFromWrapper(Transform pfWrapper, ref int i, int totalPlatformPlusOne)
    {
        for (int c = 0; c < pfWrapper.childCount; c++) Place(pfWrapper.GetChild(c).gameObject, ref i);
        if (i >= totalPlatformPlusOne)
        {
            finalPfHasSpawned = true;
            World.Log.Info("SpawnPfTemplateFromWrapper() placed the finish");
            SpawnFinishPf();
            level.platformsGroupByDifficulty?.Add(new LevelPlatform(DifficultyPlatformType.Finish, 0, ""));
        }
    }

    /// <summary>Copies the whole object of <paramref name="pfWrapperParent"/> as one platform; never places the finish.</summary>
    public void SpawnPfTemplateFromWrapperLate(Transform pfWrapperParent, ref int i, int totalPlatformPlusOne)
    {
        _ = totalPlatformPlusOne;
        Place(pfWrapperParent.gameObject, ref i);
    }

    void Place(GameObject template, ref int i)
    {
        var p = TopOfTower;
        var copy = Instantiate(template, p, Quaternion.Identity, parentSpawner!.transform);
        var pf = copy.GetComponent<Platform>();
        spawnedPlatforms.Add(pf);
        spawnedPlatformTemplates.Add(template);
        if (pf == null)
        {
            World.Log.Error($"Template '{template.name}' has no platform record; it takes no room.");
            return;
        }
        pf.position = p;
        currentYOffset += platformHeight * pf.heightPerPlatformForCheckPf;
        i += pf.heightPerPlatform;
    }

    /// <summary>Places the finish platform on top of the tower (nothing is placed above it).</summary>
    public void SpawnFinishPf()
    {
        World.Log.Info("SpawnFinishPf()" + (finalPfHasSpawned ? "True" : "False"));
        finalPfHasSpawned = true;
        var p = TopOfTower;
        var copy = Instantiate(finishPlatform!, p, Quaternion.Identity, parentSpawner!.transform);
        var pf = copy.GetComponent<Platform>();
        if (pf != null)
        {
            pf.type = PlatformType.Standard;
            pf.position = p;
        }
        spawnedPlatforms.Add(pf);
        spawnedPlatformTemplates.Add(finishPlatform!);
        spawnedFinishPlatform = copy;
    }

    /// <summary>Destroys every child of the spawn point (at the end of the frame); the lists keep their slots.</summary>
    void ClearTower()
    {
        if (spawnPlatformPoint == null) return;
        var t = spawnPlatformPoint.transform;
        for (int c = 0; c < t.childCount; c++) Destroy(t.GetChild(c).gameObject);
    }

    /// <summary>Replaces the tower with the tutorial tower: copies of the plainest easy platform up to a count of 15, then the finish.</summary>
    public void CreateTutorialLevel()
    {
        currentLevel = 0;
        currentYOffset = 0f;
        isTutorial = true;
        if (!SceneIsWired(out string missing))
        {
            World.Log.Warn($"No tutorial tower built: the scene gives the level controller no {missing}.");
            return;
        }
        ClearTower();
        int c = 0;
        while (c < 15)
        {
            if (c == 14)
            {
                SpawnFinishPf();
                c = 15;
                continue;
            }
            int before = c;
            PlaceWrapper(easy[0], ref c, 15);
            if (c == before)
            {
                World.Log.Error("The tutorial platform adds no height; the tutorial tower ends here.");
                SpawnFinishPf();
                break;
            }
        }
    }

    // ---- level file -------------------------------------------------------------------------------

    /// <summary>Writes the generated tower's record to "level.json" (atomically; a failed write is logged).</summary>
    public void SaveLevel() => LevelFile.Save(World.Services.Files, World.Log, level);

    /// <summary>The stored record, or null when there is none or it is damaged (then it is set aside).</summary>
    public Level? LoadLevel() => LevelFile.Load(World.Services.Files, World.Log, rec =>
        rec.platformsGroupByDifficulty is { Count: > 0 } && !CanRebuild(rec, out string reason) ? reason : null);

    /// <summary>Loads the game scene again; its new level controller builds the tower again.</summary>
    public void ReloadLevel() => World.LoadScene(GameSetup.GameSceneIndex);

    /// <summary>
    /// Rebuilds a stored tower up to its finish. <see cref="LoadLevel"/> has already refused (set aside)
    /// a record that would build a tower without a finish or whose rotating-boxes properties do not read.
    /// </summary>
    void RebuildFrom(Level rec)
    {
        if (rec.boosters != null && boostItem != null)
            foreach (var b in rec.boosters)
                spawnedBooster.Add(Instantiate(boostItem, b.position, Quaternion.Identity, parentSpawner!.transform));

        int heightCount = 0;
        foreach (var entry in rec.platformsGroupByDifficulty!)
        {
            PlaceEntry(entry, ref heightCount, rec.totalPlatform);
            if (finalPfHasSpawned) break;
        }
        World.Log.Info(LevelLoadedLine);
    }

    bool CanRebuild(Level rec, out string reason)
    {
        foreach (var entry in rec.platformsGroupByDifficulty!)
        {
            if (entry.type == DifficultyPlatformType.Finish)
            {
                reason = "";
                return true;
            }
            if (entry.type == DifficultyPlatformType.Hard && hard.Count > 0
                && hard[TowerDraws.ClampIndex(entry.index, hard.Count)].GetComponent<RotateBoxesPf>() != null
                && !RotateBoxesProps.TryParse(entry.additionalPropsJson, out _, out _, out _))
            {
                reason = $"rotating-boxes properties '{entry.additionalPropsJson}' do not read";
                return false;
            }
        }
        reason = "no finish entry";
        return false;
    }

    // ---- restacking -----------------------------------------------------------------------------

    /// <summary>The restacking routine: while the ball is not planted, a scan every 0.1 s of scaled time.</summary>
    IEnumerator CheckPf()
    {
        scanWait ??= new WaitForSeconds(0.1f);
        while (true)
        {
            var gm = GameManager.InstanceOrNull;
            if (gm != null && gm.sticked)
            {
                yield return null;
                continue;
            }
            yield return scanWait;
            Scan();
        }
    }

    Platform? Slot(int k)
    {
        var p = spawnedPlatforms[k];
        return p != null && p.IsAlive ? p : null;
    }

    /// <summary>One restacking scan: each broken platform leaves the list and the intact ones above drop into its place.</summary>
    internal void Scan()
    {
        int count = spawnedPlatforms.Count;
        for (int j = 0; j < count - 1; j++)
        {
            var cur = Slot(j);
            if (cur == null) continue;
            Platform? next = null;
            for (int k = j + 1; k < count && next == null; k++) next = Slot(k);
            if (!cur.isDestroyed) continue;
            var target = cur.isFalling ? cur.GetNextPosition() : cur.transform.position;
            spawnedPlatforms[j] = null;
            if (next == null) continue; // nothing above: no finish to bring down
            var curPos = cur.transform.position;
            var nextTarget = next.GetNextPosition();
            if (nextTarget == curPos || nextTarget.Y <= curPos.Y) continue;
            for (int k = j + 1; k < count; k++)
            {
                var p = Slot(k);
                if (p == null) continue;
                if (p.isDestroyed)
                {
                    spawnedPlatforms[k] = null;
                    continue;
                }
                p.SetNextPosition(target);
                target.Y += platformHeight * p.heightPerPlatformForCheckPf;
                p.Fall();
            }
        }
    }
}
