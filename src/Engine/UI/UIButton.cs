using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>Target script, method name and an optional integer argument.</summary>
public sealed class ButtonBinding
{
    public ButtonBinding(Script target, string method, int? argument = null)
    {
        Target = target;
        Method = method;
        Argument = argument;
    }

    public Script Target { get; }
    public string Method { get; }
    public int? Argument { get; }
}

/// <summary>
/// A pressable element. It fires when a touch goes down and up over it while it is the topmost element taking input.
/// Looks: the object's image is tinted normal, hover or pressed.
/// </summary>
public sealed class UIButton : Behaviour
{
    public List<ButtonBinding> Bindings { get; } = new();

    /// <summary>Engine-side listeners (package overlays); game buttons use bindings.</summary>
    public event Action? Clicked;

    public bool Interactable { get; set; } = true;

    /// <summary>A key that presses the button while it could be pressed by a touch (shown, not covered by a dialog).</summary>
    public Key? Shortcut { get; set; }

    /// <summary>A second key doing the same.</summary>
    public Key? AlternateShortcut { get; set; }

    /// <summary>An action of the input map that presses the button as <see cref="Shortcut"/> does, by whatever keys work it.</summary>
    public string? ShortcutAction { get; set; }

    /// <summary>A second action doing the same (pause and the back key both pause).</summary>
    public string? AlternateShortcutAction { get; set; }

    /// <summary>The main button of its dialog or screen: it takes the keyboard focus when it comes up, so Enter answers it.</summary>
    public bool IsDefault { get; set; }

    /// <summary>
    /// False for controls worked by their own keys while playing (pause, jump, attack): the arrow keys steer the
    /// dog there, and must not walk the focus onto them.
    /// </summary>
    public bool Focusable { get; set; } = true;

    public bool Answers(Key key) => Shortcut == key || AlternateShortcut == key;

    public bool Answers(string action) => ShortcutAction == action || AlternateShortcutAction == action;

    // Unless set, a button wears the colours of its runtime's style.
    private Color? _normal, _hover, _pressed, _disabled;
    private UIStyle Style => GameObject?.Runtime?.UI.Style ?? UIStyle.Neutral;
    public Color NormalColor { get => _normal ?? Style.ButtonColor; set => _normal = value; }
    public Color HoverColor { get => _hover ?? Style.ButtonHoverColor; set => _hover = value; }
    public Color PressedColor { get => _pressed ?? Style.ButtonPressedColor; set => _pressed = value; }
    public Color DisabledColor { get => _disabled ?? Style.DisabledColor; set => _disabled = value; }

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool HasFocus { get; internal set; }
    public int ClickCount { get; private set; }

    /// <summary>
    /// Adds a binding. The method is looked up now, while the screen is built: the first look-up of a method by name
    /// makes its delegate (reflection, a kilobyte or so), which must not happen at a press in play.
    /// </summary>
    public void Bind(Script target, string method, int? argument = null)
    {
        Bindings.Add(new ButtonBinding(target, method, argument));
        if (argument is null) MethodCache.GetNoArg(target, method);
        else MethodCache.GetIntArg(target, method);
    }

    /// <summary>Fires the bindings in order; each runs guarded.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        ClickCount++;
        var runtime = Runtime;
        foreach (var b in Bindings)
        {
            if (b.Target.IsDestroyed) continue;
            try
            {
                if (b.Argument is int arg)
                {
                    var call = MethodCache.GetIntArg(b.Target, b.Method);
                    if (call is null) runtime.Log.EngineWarning($"Button {Name}: {b.Target.GetType().Name} has no method {b.Method}(int)");
                    else call(b.Target, arg);
                }
                else
                {
                    var call = MethodCache.GetNoArg(b.Target, b.Method);
                    if (call is null) runtime.Log.EngineWarning($"Button {Name}: {b.Target.GetType().Name} has no method {b.Method}()");
                    else call(b.Target);
                }
            }
            catch (Exception ex) { runtime.Log.Exception(ex, $"button {Name} -> {b.Method}"); }
        }
        try { Clicked?.Invoke(); }
        catch (Exception ex) { runtime.Log.Exception(ex, $"button {Name}"); }
    }
}
