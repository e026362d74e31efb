using System.Numerics;
using Raylib_cs;
using Spotless.Autoplay;
using Spotless.Desktop.Rendering;
using Spotless.Engine;

namespace Spotless.Desktop.Hosting;

/// <summary>
/// Where a window frame's input snapshot comes from: the mouse and keyboard, or the built-in
/// player. Asked once a frame, after the window's events of the frame are polled; a wrapper can
/// record what another gives, or give recorded snapshots instead.
/// </summary>
public interface IFrameInput
{
    /// <summary>This frame's input, pointer positions in <paramref name="view"/>'s pixels.</summary>
    InputSnapshot Next(in Letterbox view);
}

/// <summary>The player's mouse and keys.</summary>
internal sealed class WindowInput : IFrameInput
{
    private static readonly Vector2 OffScreen = new(-100_000f, -100_000f);

    /// <inheritdoc/>
    public InputSnapshot Next(in Letterbox view) => Pointer(in view) with { Keys = TakeKeys() };

    // Every press and release the window saw since the last frame, in order, where the queue
    // is in place; raylib's end-of-poll state where it is not.
    private static InputSnapshot Pointer(in Letterbox view)
    {
        var pointer = view.WindowToViewport(Raylib.GetMousePosition());
        var held = Raylib.IsMouseButtonDown(MouseButton.Left);
        var queued = MouseButtonQueue.Installed;
        var edges = queued ? MouseButtonQueue.Take() : default;
        bool pressed = queued ? edges.HasPress : (bool)Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool released = queued ? edges.HasRelease : (bool)Raylib.IsMouseButtonReleased(MouseButton.Left);
        // raylib keeps the last position when the mouse leaves the window: with nothing pressed or
        // let go, the pointer is put out of reach then, so no button stays lit under a mouse that
        // is no longer there.
        if (!held && !pressed && !released && !Raylib.IsCursorOnScreen()) pointer = OffScreen;
        return queued
            ? InputSnapshot.FromEdges(pointer, edges, heldBefore: held)
            : new InputSnapshot(pointer, held, pressed, released);
    }

    /// <summary>
    /// The keys pressed since the last call. raylib queues key presses as they come, so a key
    /// pressed and let go within one frame is still there; the state-based IsKeyPressed would miss it.
    /// </summary>
    public static KeyPresses TakeKeys()
    {
        var keys = default(KeyPresses);
        // A Shift let go within the frame is still in the queue, ahead of its Tab.
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((KeyboardKey)code is KeyboardKey.LeftShift or KeyboardKey.RightShift) shift = true;
            keys = keys.With((KeyboardKey)code switch
            {
                KeyboardKey.Escape => Key.Escape,
                KeyboardKey.F11 => Key.F11,
                KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
                KeyboardKey.Space => Key.Space,
                KeyboardKey.Tab when shift => Key.BackTab,
                KeyboardKey.Tab => Key.Tab,
                KeyboardKey.Left => Key.Left,
                KeyboardKey.Right => Key.Right,
                KeyboardKey.Up => Key.Up,
                KeyboardKey.Down => Key.Down,
                _ => Key.None,
            });
        }
        return keys;
    }
}

/// <summary>The built-in player's pointer, with the keyboard's keys (F11 still works while it plays).</summary>
internal sealed class PlayerInput(AutoPlayer player) : IFrameInput
{
    /// <inheritdoc/>
    public InputSnapshot Next(in Letterbox view) => player.NextInput() with { Keys = WindowInput.TakeKeys() };
}
