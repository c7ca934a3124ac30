using Zupplo.Engine;
using Zupplo.Game.Core;

namespace Zupplo.Game.Platforms;

/// <summary>
/// A column of one to six turning boxes, one platform spacing apart, started in a pattern. Sits on
/// the root of a hard template with its platform record; the generator or the rebuild writes the
/// count, speed and pattern on the template before the copy is made.
/// </summary>
public class RotateBoxesPf : Component
{
    public enum RBPatternType
    {
        SEQUENCE = 0,
        ONOFF = 1,
    }

    /// <summary>The most boxes a column is ever drawn with.</summary>
    public const int MaxBoxes = 6;

    public float speed = 0.9f;
    public GameObject? rotateBoxPfTemplate;
    public Transform? rbWrapper;
    public int totalPf = 1;
    public RBPatternType pattern = RBPatternType.SEQUENCE;

    /// <summary>
    /// Before the first frame: stacks the boxes on <see cref="rbWrapper"/>, one spacing apart, each with
    /// its start delay and this column's speed (the values written on the template before the copy).
    /// </summary>
    protected override void Start()
    {
        if (rotateBoxPfTemplate == null || rbWrapper == null) return;
        var p = rbWrapper.position;
        for (int i = 0; i < totalPf; i++)
        {
            var box = World.Instantiate(rotateBoxPfTemplate, p, System.Numerics.Quaternion.Identity, rbWrapper);
            var turn = box.GetComponent<RotateBoxPf>();
            if (turn != null)
            {
                turn.delay = PatternCalc(i);
                turn.speed = speed;
            }
            p.Y += TowerGeometry.PlatformSpacing;
        }
    }

    public void SetTotal(int i) => totalPf = i;
    public void SetSpeed(float s) => speed = s;
    public void SetPattern(RBPatternType p) => pattern = p;

    public void RandomTotal() => totalPf = World.Random.Range(1, MaxBoxes + 1);

    public void RandomPattern() => pattern = World.Random.value <= 0.5f ? RBPatternType.ONOFF : RBPatternType.SEQUENCE;

    /// <summary>Draws a speed for the current pattern; call after <see cref="RandomPattern"/>.</summary>
    public void RandomSpeed() => speed = pattern == RBPatternType.ONOFF
        ? World.Random.Range(0.875f, 1.275f)
        : World.Random.Range(0.35f, 0.9f);

    /// <summary>Start delay of box <paramref name="index"/>: alternate pairs 2 s apart, or a rising wave 0.5 s apart.</summary>
    public float PatternCalc(int index) => pattern == RBPatternType.ONOFF ? 2f * (index % 2) : 0.5f * index;
}
