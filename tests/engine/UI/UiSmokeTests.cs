/*
 * Builds a scene with one centred button in code, boots it, and sends a press and a release one
 * frame apart at the viewport centre, expecting one click and the button as LastPressed.
 */
using System.Numerics;
using Zupplo.Engine;
using Zupplo.Engine.Hosting;

namespace Zupplo.Engine.Tests.UI;

public class UiSmokeTests
{
    [Fact]
    public void A_button_built_in_code_takes_a_click()
    {
        var host = new HeadlessHost(1);
        int clicks = 0;
        host.World.RegisterScene(0, _ =>
        {
            var canvas = Ui.CreateCanvas();
            Ui.CreateButton(canvas, "Play", "PLAY", new Vector2(0, 0), new Vector2(400, 200), Color.White, () => clicks++);
        });
        host.Boot(0).Step();
        host.Press(0.5f, 0.5f).Step().Release().Step();
        Assert.Equal(1, clicks);
        Assert.Equal("Play", host.World.GetSystem<UiEventSystem>()!.LastPressed!.name);
    }
}
