using System.Globalization;
using System.Text;
using Zupplo.Engine;
using Zupplo.Game.Core;
using Zupplo.Game.Platforms;

namespace Zupplo.Game.Levels;

/// <summary>
/// Which slots of a built tower hold a face a ball can be planted in (standard, or breakable and
/// moveable, with a solid collider; a rotating box counts, it turns into view), and the runs of slots
/// between two of them. Slot 0 is the initial platform, the finish is the last.
/// </summary>
public sealed class TowerScan
{
    /// <summary>Slots the strongest unboosted launch rises before it falls back (23 degrees × 7, against gravity 140).</summary>
    public static readonly int ReachSlots = (int)MathF.Floor(23f * 7f * (23f * 7f) / (2f * 140f) / TowerGeometry.PlatformSpacing);

    /// <summary>Slot of each landable face, ascending, from 0 (the initial platform) to the finish.</summary>
    public IReadOnlyList<int> LandableSlots { get; }
    /// <summary>For each pair of consecutive landable slots, the distance between them (1 = neighbours).</summary>
    public IReadOnlyList<int> Gaps { get; }
    public int LongestGap => Gaps.Count == 0 ? 0 : Gaps.Max();
    readonly List<string> names;

    TowerScan(List<int> slots, List<string> names)
    {
        LandableSlots = slots;
        this.names = names;
        var gaps = new List<int>();
        for (int i = 1; i < slots.Count; i++) gaps.Add(slots[i] - slots[i - 1]);
        Gaps = gaps;
    }

    public static TowerScan Of(LevelManager lm)
    {
        var set = new SortedSet<int> { 0 };
        var names = new List<string>();
        float baseY = lm.spawnPlatformPoint!.transform.position.Y - TowerGeometry.PlatformSpacing;
        var records = new List<Platform>();
        for (int i = 0; i < lm.spawnedPlatforms.Count; i++)
        {
            var pf = lm.spawnedPlatforms[i];
            if (pf == null || !pf.IsAlive) continue;
            int slot = SlotOf(pf.transform.position.Y, baseY);
            names.Add(slot.ToString(CultureInfo.InvariantCulture) + ":" + (i < lm.spawnedPlatformTemplates.Count ? RootName(lm.spawnedPlatformTemplates[i]) : "?"));
            if (pf.gameObject == lm.spawnedFinishPlatform) { set.Add(slot); continue; }
            records.Clear();
            pf.gameObject.GetComponentsInChildren(records, includeInactive: true);
            foreach (var r in records)
                if (Landable(r)) set.Add(SlotOf(r.transform.position.Y, baseY));
        }
        return new TowerScan(set.ToList(), names);
    }

    static bool Landable(Platform p)
    {
        if (p.type != PlatformType.Standard && p.type != PlatformType.BreakableAndMoveable) return false;
        var col = p.col ?? p.transform.Find("col")?.gameObject.GetComponent<Collider>();
        return col != null && !col.isTrigger;
    }

    static int SlotOf(float y, float baseY) => (int)MathF.Round((y - baseY) / TowerGeometry.PlatformSpacing);

    static string RootName(GameObject template)
    {
        var t = template.transform;
        while (t.parent != null) t = t.parent;
        return t.gameObject.name;
    }

    /// <summary>The placed platforms by slot and template, then the landable slots.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        sb.AppendJoin(' ', names);
        sb.Append(" | landable ");
        sb.AppendJoin(',', LandableSlots);
        return sb.ToString();
    }
}
