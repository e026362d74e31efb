/*
 * Checks that clicking a Button makes the ClickMessage on the same object call the method named by
 * Operation on a component of its Target. The controller records each call it hears, so one list
 * shows both the order of the calls and the missing call once the message is disabled.
 */
using System.Numerics;
using Spotless.Engine.UI;

namespace Spotless.Engine.Tests.UI;

public sealed class ClickMessageTests
{
    /// <summary>
    /// The methods are private and differ in parameters, so the message must find both by name
    /// alone and pass the integer just where one is taken.
    /// </summary>
    private sealed class Controller : Component
    {
        public readonly List<string> Heard = new();

        private void Play() => Heard.Add("play");

        private void Select_Mode(int mode) => Heard.Add("mode " + mode);
    }

    [Fact]
    public void A_click_sends_the_named_operation_with_its_argument_until_disabled()
    {
        var ui = new UiFixture();
        var controller = ui.World.CreateObject("Controller").AddComponent<Controller>();
        var play = ui.Rect("Play", new Vector2(-200, 0), new Vector2(100, 100));
        play.AddComponent<Button>();
        var send = play.AddComponent(new ClickMessage { Target = controller.SceneObject, Operation = "Play" });
        var mode = ui.Rect("Mode3", new Vector2(200, 0), new Vector2(100, 100));
        mode.AddComponent<Button>();
        mode.AddComponent(new ClickMessage { Target = controller.SceneObject, Operation = "Select_Mode", IntArgument = 3 });
        ui.Idle();

        ui.Press(ui.Screen(-200, 0));
        ui.Release(ui.Screen(-200, 0));
        ui.Press(ui.Screen(200, 0));
        ui.Release(ui.Screen(200, 0));
        // Play is clicked again after this; a third entry in Heard would mean a disabled message
        // still sends.
        send.Enabled = false;
        ui.Press(ui.Screen(-200, 0));
        ui.Release(ui.Screen(-200, 0));

        Assert.Equal(new[] { "play", "mode 3" }, controller.Heard);
    }
}
