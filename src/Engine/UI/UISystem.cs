using System.Numerics;

namespace DogPatrol.Engine;

/// <summary>An element of the laid-out canvas, in drawing order.</summary>
public struct UIDrawItem
{
    public UIRect Rect;
    public Rect Bounds;
    public Rect Clip;
    public int Depth;
}

/// <summary>The runtime's user interface, plugged in on first use.</summary>
public static class UIRuntime
{
    extension(GameRuntime runtime)
    {
        /// <summary>Lays the canvases out, finds what a touch hits, and presses buttons.</summary>
        public UISystem UI => runtime.Plugged(UISystem.Make);
    }
}

/// <summary>Lays the canvases out, finds what a touch hits, and presses buttons.</summary>
public sealed class UISystem : IFrameSystem
{
    private readonly GameRuntime _runtime;
    private readonly List<UIDrawItem> _items = new();
    private readonly List<Canvas> _canvases = new();
    private readonly Dictionary<int, UIButton> _pressed = new();
    private readonly List<UIButton> _reachable = new();
    private readonly List<UIButton> _focusable = new();
    private List<UIButton> _defaultsShown = new();
    private List<UIButton> _defaultsBefore = new();
    private static readonly Comparison<Canvas> BySortOrder = static (a, b) => a.SortOrder.CompareTo(b.SortOrder);

    private UISystem(GameRuntime runtime) => _runtime = runtime;

    internal static readonly Func<GameRuntime, UISystem> Make = static runtime =>
    {
        var ui = new UISystem(runtime);
        runtime.AddSystem(FramePhase.Interface, ui);
        return ui;
    };

    void IFrameSystem.Run(GameRuntime runtime) => ProcessInput();

    /// <summary>The look the interface builders read; the game sets its own before it builds a screen.</summary>
    public UIStyle Style { get; set; } = UIStyle.Neutral;

    /// <summary>Laid-out elements of every active canvas, later ones on top.</summary>
    public IReadOnlyList<UIDrawItem> Items => _items;

    /// <summary>
    /// A codepoint's advance as a fraction of the font size. The desktop host sets the loaded font's metrics;
    /// headless, Chinese characters are one em and everything else a little over half.
    /// </summary>
    public Func<int, float> GlyphAdvance { get; set; } = static cp => cp >= 0x2E80 ? 1f : cp == ' ' ? 0.3f : 0.55f;

    private readonly List<TextLine> _measureLines = new();

    /// <summary>Lines and height the text takes when wrapped to the width, as the renderer lays it out.</summary>
    public (int Lines, float Height) MeasureText(string text, float fontSize, float width, float lineSpacing = 1.3f, bool wrap = true)
    {
        TextLayout.Layout(TextLayout.ToCodepoints(text), fontSize, width, wrap, GlyphAdvance, _measureLines);
        var n = Math.Max(1, _measureLines.Count);
        return (n, n * fontSize * lineSpacing);
    }

    /// <summary>
    /// While set, keys press no button and move no focus (a screen that waits for the next key to remap it reads
    /// them itself); touches and the mouse work as ever.
    /// </summary>
    public bool KeyCapture { get; set; }

    /// <summary>The button that keyboard focus is on, if any.</summary>
    public UIButton? Focused { get; private set; }

    public Vector2 CanvasSize
    {
        get
        {
            float w = _runtime.Platform.ScreenWidth, h = _runtime.Platform.ScreenHeight;
            var scale = MathF.Max(1e-3f, MathF.Min(w / 1280f, h / 720f));
            return new Vector2(w / scale, h / scale);
        }
    }

    public void Layout()
    {
        _items.Clear();
        _canvases.Clear();
        var all = _runtime.ComponentsOf<Canvas>();
        for (var i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled) _canvases.Add(all[i]);
        // Stable by sort order, then scene order.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && BySortOrder(_canvases[j], c) > 0) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        var w = _runtime.Platform.ScreenWidth;
        var h = _runtime.Platform.ScreenHeight;
        foreach (var canvas in _canvases)
        {
            var size = canvas.SizeFor(w, h);
            var root = new Rect(0, 0, size.X, size.Y);
            var go = canvas.GameObject;
            foreach (var child in go.ChildList) LayoutObject(child, root, root, 0);
        }
    }

    private void LayoutObject(GameObject go, Rect parent, Rect clip, int depth)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var rect = go.GetComponent<UIRect>();
        var bounds = rect?.Layout(parent) ?? parent;
        if (rect is not null) _items.Add(new UIDrawItem { Rect = rect, Bounds = bounds, Clip = clip, Depth = depth });
        var childClip = clip;
        var scroll = go.GetComponent<UIScrollView>();
        if (scroll is { Enabled: true })
        {
            childClip = Intersect(clip, bounds);
            scroll.ScrollY = Math.Clamp(scroll.ScrollY, 0, scroll.MaxScroll(bounds.Height));
            bounds = bounds with { Y = bounds.Y - scroll.ScrollY };
        }
        foreach (var child in go.ChildList) LayoutObject(child, bounds, childClip, depth + 1);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x = MathF.Max(a.X, b.X);
        var y = MathF.Max(a.Y, b.Y);
        var r = MathF.Min(a.Right, b.Right);
        var bt = MathF.Min(a.Bottom, b.Bottom);
        return new Rect(x, y, MathF.Max(0, r - x), MathF.Max(0, bt - y));
    }

    /// <summary>The topmost element taking input at the point (an active image that is a raycast target, or a button).</summary>
    public UIRect? HitTest(Vector2 point)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (!item.Bounds.Contains(point) || !item.Clip.Contains(point)) continue;
            var go = item.Rect.GameObject;
            var img = go.GetComponent<UIImage>();
            if (img is { Enabled: true, RaycastTarget: true } || go.GetComponent<UIButton>() is { Enabled: true })
                return item.Rect;
        }
        return null;
    }

    /// <summary>
    /// The scroll view a wheel or drag at the point moves: one drawn over the topmost element taking input there
    /// (a notice's text over its panel), else the one holding that element, else any scroll view there.
    /// </summary>
    public UIScrollView? ScrollViewAt(Vector2 point)
    {
        var hit = HitTest(point);
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (hit is not null && ReferenceEquals(item.Rect, hit)) break;
            if (!item.Bounds.Contains(point) || !item.Clip.Contains(point)) continue;
            if (item.Rect.GameObject.GetComponent<UIScrollView>() is { Enabled: true } above) return above;
        }
        for (var go = hit?.GameObject; go is not null; go = go.Parent)
            if (go.GetComponent<UIScrollView>() is { Enabled: true } owner) return owner;
        return null;
    }

    /// <summary>The button a touch at the point would press: the hit element's own button or its nearest button ancestor.</summary>
    public UIButton? ButtonAt(Vector2 point)
    {
        var hit = HitTest(point);
        for (var go = hit?.GameObject; go is not null; go = go.Parent)
        {
            var b = go.GetComponent<UIButton>();
            if (b is not null) return b is { Enabled: true, Interactable: true } ? b : null;
            if (go.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    public Rect? BoundsOf(GameObject go)
    {
        foreach (var item in _items)
            if (ReferenceEquals(item.Rect.GameObject, go)) return item.Bounds;
        return null;
    }

    /// <summary>Phase 3: touches press and release buttons, the pointer hovers, the keyboard moves focus.</summary>
    internal void ProcessInput()
    {
        Layout();
        var input = _runtime.Input;
        foreach (var b in _pressed.Values) b.IsPressed = false;
        // Indexed: a foreach over the read-only list interface would box its enumerator every frame with a touch down.
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    var down = ButtonAt(t.Position);
                    if (down is not null) _pressed[t.Id] = down;
                    else _pressed.Remove(t.Id);
                    break;
                case TouchPhase.Ended:
                    if (_pressed.Remove(t.Id, out var pressed))
                    {
                        var up = ButtonAt(t.Position);
                        if (ReferenceEquals(up, pressed)) pressed.Click();
                    }
                    break;
            }
        }
        foreach (var kv in _pressed)
            kv.Value.IsPressed = kv.Value.IsActiveAndEnabled && ReferenceEquals(ButtonAtTouch(kv.Key), kv.Value);

        var hover = input.Pointer is Vector2 p ? ButtonAt(p) : null;
        for (var i = 0; i < _items.Count; i++)
        {
            var b = _items[i].Rect.GameObject.GetComponent<UIButton>();
            if (b is not null) b.IsHovered = ReferenceEquals(b, hover);
        }
        ProcessFocus(input);
    }

    private UIButton? ButtonAtTouch(int id)
    {
        var touches = _runtime.Input.Touches;
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].Id == id) return ButtonAt(touches[i].Position);
        return null;
    }

    /// <summary>Buttons that a touch at their centre would press: the ones not covered by a dialog.</summary>
    public void CollectFocusable(List<UIButton> into)
    {
        for (var i = 0; i < _items.Count; i++)
        {
            var b = _items[i].Rect.GameObject.GetComponent<UIButton>();
            if (b is null || !b.IsActiveAndEnabled || !b.Interactable) continue;
            if (ReferenceEquals(ButtonAt(_items[i].Bounds.Center), b)) into.Add(b);
        }
    }

    private void ProcessFocus(InputState input)
    {
        _reachable.Clear();
        CollectFocusable(_reachable);
        _focusable.Clear();
        for (var i = 0; i < _reachable.Count; i++)
            if (_reachable[i].Focusable) _focusable.Add(_reachable[i]);
        if (Focused is not null && !_focusable.Contains(Focused)) SetFocus(null);
        FocusNewDefault();
        if (_reachable.Count == 0 || KeyCapture) return;

        var actions = input.Actions;
        for (var i = 0; i < _reachable.Count; i++)
        {
            var b = _reachable[i];
            string? action = null;
            if (b.ShortcutAction is { } a1 && actions.Pressed(a1)) action = a1;
            else if (b.AlternateShortcutAction is { } a2 && actions.Pressed(a2)) action = a2;
            if (action is null) continue;
            actions.ConsumePressed(action);
            b.Click();
            return;
        }
        for (var i = 0; i < _reachable.Count; i++)
        {
            var b = _reachable[i];
            Key key;
            if (b.Shortcut is Key k1 && input.GetKeyDown(k1)) key = k1;
            else if (b.AlternateShortcut is Key k2 && input.GetKeyDown(k2)) key = k2;
            else continue;
            input.ConsumeKeyDown(key);
            b.Click();
            return;
        }
        if (_focusable.Count == 0) return;

        // The arrow keys and the pad's cross walk the focus whatever the map says: they are how a menu is worked.
        Vector2 dir = default;
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.PadUp)) dir = new Vector2(0, -1);
        else if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.PadDown)) dir = new Vector2(0, 1);
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.PadLeft)) dir = new Vector2(-1, 0);
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.PadRight)) dir = new Vector2(1, 0);

        if (input.GetKeyDown(Key.Tab))
        {
            var idx = Focused is null ? -1 : _focusable.IndexOf(Focused);
            var step = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1;
            SetFocus(_focusable[((idx + step) % _focusable.Count + _focusable.Count) % _focusable.Count]);
        }
        else if (dir != default)
        {
            if (Focused is null) SetFocus(_focusable[0]);
            else SetFocus(Nearest(Focused, dir) ?? Focused);
        }
        else if (actions.Pressed(ActionMap.Confirm))
        {
            if (Focused is not null) { actions.ConsumePressed(ActionMap.Confirm); Focused.Click(); }
        }
    }

    /// <summary>
    /// A main button that has just come up (its dialog opened) takes the focus; with no focus at all, the topmost
    /// main button on show has it. Later in drawing order means on top, so the newest dialog wins.
    /// </summary>
    private void FocusNewDefault()
    {
        (_defaultsBefore, _defaultsShown) = (_defaultsShown, _defaultsBefore);
        _defaultsShown.Clear();
        UIButton? appeared = null, top = null;
        for (var i = 0; i < _focusable.Count; i++)
        {
            var b = _focusable[i];
            if (!b.IsDefault) continue;
            _defaultsShown.Add(b);
            top = b;
            if (!_defaultsBefore.Contains(b)) appeared = b;
        }
        if (appeared is not null) SetFocus(appeared);
        else if (Focused is null && top is not null) SetFocus(top);
    }

    private UIButton? Nearest(UIButton from, Vector2 dir)
    {
        var origin = BoundsOf(from.GameObject)?.Center ?? Vector2.Zero;
        UIButton? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in _focusable)
        {
            if (ReferenceEquals(b, from)) continue;
            var c = BoundsOf(b.GameObject)?.Center ?? Vector2.Zero;
            var d = c - origin;
            var along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            var across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            var score = along + across * 2;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    public void SetFocus(UIButton? button)
    {
        if (Focused is not null) Focused.HasFocus = false;
        Focused = button;
        if (button is not null) button.HasFocus = true;
    }
}
