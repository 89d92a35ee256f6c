using System.Numerics;
using System.Text;
using GameShell.Engine.Input;
using GameShell.Engine.Rendering;
using Raylib_cs;

namespace GameShell.Engine.Desktop;

/// <summary>Turns what the window saw since the last frame into engine input: pointer, buttons, keys, typed text, wheel.</summary>
internal static class WindowInput
{
    // Pairs of this assembly's own types, not tuples: a tuple of value types would be compiled at run time in the
    // first frame.
    private static readonly ButtonPair[] Buttons =
    [
        new(MouseButton.Left, PointerButton.Primary),
        new(MouseButton.Right, PointerButton.Secondary),
        new(MouseButton.Middle, PointerButton.Middle),
    ];

    private static readonly KeyPair[] Keys = BuildKeys();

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

    private static KeyPair[] BuildKeys()
    {
        KeyPair[] named =
        [
            new(KeyboardKey.Space, InputKey.Space), new(KeyboardKey.Enter, InputKey.Enter), new(KeyboardKey.KpEnter, InputKey.Enter),
            new(KeyboardKey.Tab, InputKey.Tab), new(KeyboardKey.Backspace, InputKey.Backspace), new(KeyboardKey.Delete, InputKey.Delete),
            new(KeyboardKey.Insert, InputKey.Insert), new(KeyboardKey.Escape, InputKey.Escape),
            new(KeyboardKey.Left, InputKey.Left), new(KeyboardKey.Right, InputKey.Right), new(KeyboardKey.Up, InputKey.Up),
            new(KeyboardKey.Down, InputKey.Down), new(KeyboardKey.Home, InputKey.Home), new(KeyboardKey.End, InputKey.End),
            new(KeyboardKey.PageUp, InputKey.PageUp), new(KeyboardKey.PageDown, InputKey.PageDown),
            new(KeyboardKey.LeftShift, InputKey.LeftShift), new(KeyboardKey.RightShift, InputKey.RightShift),
            new(KeyboardKey.LeftControl, InputKey.LeftControl), new(KeyboardKey.RightControl, InputKey.RightControl),
            new(KeyboardKey.LeftAlt, InputKey.LeftAlt), new(KeyboardKey.RightAlt, InputKey.RightAlt),
        ];
        var keys = new KeyPair[26 + 10 + named.Length];
        for (var i = 0; i < 26; i++)
            keys[i] = new KeyPair(KeyboardKey.A + i, InputKey.A + i);
        for (var i = 0; i < 10; i++)
            keys[26 + i] = new KeyPair(KeyboardKey.Zero + i, InputKey.Digit0 + i);
        named.CopyTo(keys, 36);
        return keys;
    }

    private readonly record struct ButtonPair(MouseButton Mouse, PointerButton Button);

    private readonly record struct KeyPair(KeyboardKey Key, InputKey Input);
}
