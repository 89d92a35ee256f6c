/*
 * Polls Raylib's per-frame input state and replays it as calls on the engine's InputRecorder. Read
 * walks two static tables that pair Raylib buttons and keys with engine ones, then drains the
 * typed characters and takes the wheel. It keeps no state between calls: presses and releases are
 * Raylib's comparison of this frame with the last, so a second Read in the same frame would record
 * them again.
 */
using System.Numerics;
using System.Text;
using GameShell.Engine.Input;
using GameShell.Engine.Rendering;
using Raylib_cs;

namespace GameShell.Engine.Desktop;

/// <summary>Turns what the window saw since the last frame into engine input: pointer, buttons, keys, typed text, wheel.</summary>
internal static class WindowInput
{
    private static readonly (MouseButton Mouse, PointerButton Button)[] Buttons =
    [
        (MouseButton.Left, PointerButton.Primary),
        (MouseButton.Right, PointerButton.Secondary),
        (MouseButton.Middle, PointerButton.Middle),
    ];

    /// <summary>
    /// Built once when the type initialises. A key without a pair here is not reported as a key,
    /// though text it types still arrives through the character queue.
    /// </summary>
    private static readonly (KeyboardKey Key, InputKey Input)[] Keys = BuildKeys();

    public static void Read(InputRecorder input)
    {
        // The window counts from the top-left, the engine from the bottom-left.
        var mouse = Raylib.GetMousePosition();
        // Flips y: in a window 720 high, a mouse y of 100 becomes 620.
        input.MovePointer(new ScreenPoint(mouse.X, Raylib.GetScreenHeight() - mouse.Y));
        foreach (var (mouseButton, button) in Buttons)
        {
            if (Raylib.IsMouseButtonPressed(mouseButton))
                input.PressButton(button);
            if (Raylib.IsMouseButtonReleased(mouseButton))
                input.ReleaseButton(button);
        }
        foreach (var (key, inputKey) in Keys)
        {
            if (Raylib.IsKeyPressed(key))
                input.PressKey(inputKey);
            else if (Raylib.IsKeyPressedRepeat(key))
                input.RepeatKey(inputKey);
            if (Raylib.IsKeyReleased(key))
                input.ReleaseKey(inputKey);
        }
        // Each call takes one character off Raylib's queue and 0 means empty, so several
        // characters typed within one frame arrive in order.
        for (var codepoint = Raylib.GetCharPressed(); codepoint > 0; codepoint = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, so those are
            // dropped first. A character above 0xFFFF is passed as a two-char string.
            if (Rune.IsValid(codepoint))
                input.Type(char.ConvertFromUtf32(codepoint));
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
            input.TurnWheel(wheel.Y);
    }

    private static (KeyboardKey, InputKey)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, InputKey)>();
        // Relies on both enums numbering A to Z consecutively: i = 25 must give Z in each.
        for (var i = 0; i < 26; i++)
            keys.Add((KeyboardKey.A + i, InputKey.A + i));
        for (var i = 0; i < 10; i++)
            keys.Add((KeyboardKey.Zero + i, InputKey.Digit0 + i));
        // Both Enter keys map to InputKey.Enter, so the engine cannot tell them apart.
        keys.AddRange(
        [
            (KeyboardKey.Space, InputKey.Space), (KeyboardKey.Enter, InputKey.Enter), (KeyboardKey.KpEnter, InputKey.Enter),
            (KeyboardKey.Tab, InputKey.Tab), (KeyboardKey.Backspace, InputKey.Backspace), (KeyboardKey.Delete, InputKey.Delete),
            (KeyboardKey.Insert, InputKey.Insert), (KeyboardKey.Escape, InputKey.Escape),
            (KeyboardKey.Left, InputKey.Left), (KeyboardKey.Right, InputKey.Right), (KeyboardKey.Up, InputKey.Up),
            (KeyboardKey.Down, InputKey.Down), (KeyboardKey.Home, InputKey.Home), (KeyboardKey.End, InputKey.End),
            (KeyboardKey.PageUp, InputKey.PageUp), (KeyboardKey.PageDown, InputKey.PageDown),
            (KeyboardKey.LeftShift, InputKey.LeftShift), (KeyboardKey.RightShift, InputKey.RightShift),
            (KeyboardKey.LeftControl, InputKey.LeftControl), (KeyboardKey.RightControl, InputKey.RightControl),
            (KeyboardKey.LeftAlt, InputKey.LeftAlt), (KeyboardKey.RightAlt, InputKey.RightAlt),
        ]);
        return [.. keys];
    }
}
