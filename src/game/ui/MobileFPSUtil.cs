using System.Collections;
using System.Globalization;
using Zupplo.Engine;

namespace Zupplo.Game.UI;

/// <summary>
/// A frames-per-second readout: every <see cref="frequency"/> seconds of scaled time, the frames
/// drawn since the last reading over the real time that passed. It stops changing while time is frozen.
/// </summary>
public sealed class MobileFPSUtil : Component
{
    public float frequency = 1f;
    public string fps = "";
    public Text? display;

    /// <summary>Before its first frame; runs for the object's life.</summary>
    protected override void Start() => StartCoroutine(Readout());

    IEnumerator Readout()
    {
        var wait = new WaitForSeconds(frequency);
        while (true)
        {
            int frames = Time.frameCount;
            float since = Time.realtimeSinceStartup;
            yield return wait;
            float elapsed = Time.realtimeSinceStartup - since;
            // The clock's rounding must not turn an exact 60 into 59.
            int reading = elapsed > 0f ? (int)MathF.Floor((Time.frameCount - frames) / elapsed + 1e-4f) : 0;
            fps = string.Format(CultureInfo.InvariantCulture, "FPS: {0}", reading);
            if (display != null) display.text = fps;
        }
    }
}
