using GameShell.Engine.Objects;
using GameShell.Engine.Scenes;
using GameShell.Engine.UI;
using Quorrel.Keyboard;

namespace Game.Hotfix;

/// <summary>
/// Wraps the text input on its object so that entry goes through the input's own editing or through a native
/// keyboard of the host. The keyboard is a component on the same object that implements
/// <see cref="INativeKeyboard"/>, present only when the scene or the game puts one there. The game reads and
/// writes <see cref="text"/>, listens to <see cref="onValueChanged"/> and <see cref="onEndEdit"/>, and activates
/// or deactivates entry.
/// </summary>
[OfferedToScenes]
public class CustomInputField : ObjectComponent, IPointerClickReceiver, IPointerExitReceiver
{
    // Hidden text keeps a trace of alpha, so it still exists as an element.
    private const float HIDDEN_ALPHA = 0.003921569f;

    private UITextInput? inputField;
    private INativeKeyboard? nativeKeyboard;

    /// <summary>Raised with the new text.</summary>
    public Action<string>? onValueChanged;

    /// <summary>Raised with the final text.</summary>
    public Action<string>? onEndEdit;

    /// <summary>Passed to the native keyboard before it opens.</summary>
    public bool showHtmlElement;

    /// <summary>The wrapped field's current text; setting it goes through the field's own setter.</summary>
    public string text
    {
        get => Field.Text;
        set => Field.Text = value;
    }

    /// <summary>The wrapped field's interactable flag.</summary>
    public bool interactable
    {
        get => Field.Interactable;
        set => Field.Interactable = value;
    }

    /// <summary>The wrapped field's own on-screen keyboard, if it has one.</summary>
    public IScreenKeyboard? touchScreenKeyboard => Field.ScreenKeyboard;

    private UITextInput Field =>
        inputField ?? throw new InvalidOperationException($"CustomInputField on '{Owner.Name}' has no text input on its object.");

    /// <summary>Activates the wrapped field, then opens the native keyboard when there is one.</summary>
    public void ActivateInputField()
    {
        Field.Activate();
        OpenNativeKeyboard();
    }

    /// <summary>Hides the native keyboard when there is one, then deactivates the wrapped field.</summary>
    public void DeactivateInputField()
    {
        nativeKeyboard?.Hide();
        Field.Deactivate();
    }

    /// <inheritdoc/>
    public void OnPointerClick(PointerEvent eventData) => OpenNativeKeyboard();

    /// <inheritdoc/>
    public void OnPointerExit(PointerEvent eventData)
    {
        if (!Field.IsFocused)
            nativeKeyboard?.Hide();
    }

    /// <summary>Shows or hides the displayed text (nearly transparent, not hit) and the field's background image.</summary>
    public void SetInputTextComponentVisible(bool visible)
    {
        if (Field.TextDisplay is { } display)
        {
            display.Color = display.Color.WithAlpha(visible ? 1f : HIDDEN_ALPHA);
            display.ReceivesPointer = visible;
        }
        if (Owner.GetComponent<UIImage>() is { } background)
            background.Enabled = visible;
    }

    protected override void OnCreated()
    {
        inputField ??= Owner.GetComponent<UITextInput>();
        nativeKeyboard ??= Owner.GetComponent<INativeKeyboard>();
        if (inputField is null)
            return;
        if (nativeKeyboard is { OverrideInputEvents: true })
        {
            nativeKeyboard.OnEditEnd(value =>
            {
                Field.Text = value;
                onEndEdit?.Invoke(value);
            });
            nativeKeyboard.OnValueChange(value =>
            {
                Field.Text = value;
                onValueChanged?.Invoke(value);
            });
        }
        else
        {
            inputField.EditEnded += value => onEndEdit?.Invoke(value);
            inputField.ValueChanged += value => onValueChanged?.Invoke(value);
        }
    }

    private void OpenNativeKeyboard()
    {
        if (nativeKeyboard is null)
            return;
        nativeKeyboard.ShowHtmlElement = showHtmlElement;
        nativeKeyboard.Open(Field.Text, Field.MultiLine, Field.CharacterLimit);
    }
}
