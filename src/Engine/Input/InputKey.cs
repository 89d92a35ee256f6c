namespace GameShell.Engine.Input;

/// <summary>
/// A keyboard key, named after its place on a US keyboard whatever the layout prints on it. Text goes through
/// <see cref="FrameInput.TypedText"/> instead, so any script can be typed; keys are for commands and editing.
/// </summary>
public enum InputKey
{
    // The letter keys.
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,

    // The digit keys of the main block.
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,

    // Editing keys.
    Space, Enter, Tab, Backspace, Delete, Insert, Escape,

    // Moving keys.
    Left, Right, Up, Down, Home, End, PageUp, PageDown,

    // Modifier keys, each side on its own.
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
}
