using GameShell.Engine.Rendering;

namespace GameShell.Engine.Input;

/// <summary>
/// What the user did, as of the current frame: filled by the renderer in the frame's input phase, before posted
/// work and first-frame steps, and read by components on the main thread for the rest of the frame.
/// </summary>
public sealed class FrameInput
{
    internal FrameInput()
    {
    }

    /// <summary>Where the pointer is, in screen pixels from the bottom-left; it stays where it was last seen.</summary>
    public ScreenPoint Pointer { get; internal set; }

    /// <summary>Text typed this frame, in order; empty when nothing was typed. Keys such as Enter come as keys.</summary>
    public string TypedText { get; internal set; } = "";

    /// <summary>Notches the wheel turned this frame; positive is away from the user.</summary>
    public float Wheel { get; internal set; }

    internal Transitions<PointerButton> Buttons { get; } = new();

    internal Transitions<InputKey> Keys { get; } = new();

    /// <summary>True while the button is down.</summary>
    public bool IsHeld(PointerButton button) => Buttons.IsHeld(button);

    /// <summary>True when the button went down this frame.</summary>
    public bool WasPressed(PointerButton button) => Buttons.WasPressed(button);

    /// <summary>True when the button went up this frame.</summary>
    public bool WasReleased(PointerButton button) => Buttons.WasReleased(button);

    /// <summary>True while the key is down.</summary>
    public bool IsHeld(InputKey key) => Keys.IsHeld(key);

    /// <summary>True when the key went down this frame.</summary>
    public bool WasPressed(InputKey key) => Keys.WasPressed(key);

    /// <summary>True when the key went down this frame or the system repeated it, held down (for editing keys).</summary>
    public bool WasPressedOrRepeated(InputKey key) => Keys.WasPressed(key) || Keys.WasRepeated(key);

    /// <summary>True when the key went up this frame.</summary>
    public bool WasReleased(InputKey key) => Keys.WasReleased(key);

    /// <summary>Starts a frame: what happened last frame is forgotten; the pointer and what is held stay.</summary>
    internal void BeginFrame()
    {
        Buttons.BeginFrame();
        Keys.BeginFrame();
        TypedText = "";
        Wheel = 0;
    }
}
