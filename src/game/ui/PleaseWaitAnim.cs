using System.Collections;
using Zupplo.Engine;

namespace Zupplo.Game.UI;

/// <summary>
/// The waiting line: "PLEASE WAIT" followed by one, two, three dots and none again, a step every
/// 0.45 s of scaled time, for as long as its object is shown. Showing it again restarts the cycle
/// from the bare text.
/// </summary>
public sealed class PleaseWaitAnim : Component
{
    public Text? text;
    public string s1 = "PLEASE WAIT";
    public string s2 = "";
    public int counter;
    [NonSerialized] public Routine? tc;

    public const float StepSeconds = 0.45f;

    /// <summary>Whenever the object is shown. Hiding it ends the routine with it.</summary>
    protected override void OnEnable()
    {
        StopCoroutine(tc);
        tc = StartCoroutine(TextRoutine());
    }

    IEnumerator TextRoutine()
    {
        var wait = new WaitForSeconds(StepSeconds);
        counter = 0;
        s2 = "";
        while (true)
        {
            switch (counter)
            {
                case 0: s2 = ""; counter = 1; break;
                case 1: s2 = ". "; counter = 2; break;
                case 2: s2 = ". ."; counter = 3; break;
                case 3: s2 = ". . ."; counter = 0; break;
            }
            if (text != null) text.text = s1 + s2;
            yield return wait;
        }
    }
}
