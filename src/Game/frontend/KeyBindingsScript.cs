using DogPatrol.Engine;
using DogPatrol.Game.Services;

namespace DogPatrol.Game.Frontend;

/// <summary>
/// The key page (按键设置): every action of the input map with its keys. A press on a key's button waits for the
/// next key (keys press no button meanwhile), which takes that place; a key another action uses is swapped with
/// it and the page says so; a click elsewhere stops waiting. 恢复默认 puts every key back. Each change is
/// written to the map, the one place that says what a key does, and kept in the settings at once.
/// </summary>
public sealed class KeyBindingsScript : Script
{
    public const string WaitingText = "请按键…";
    public const string DefaultsRestoredText = "已恢复默认按键";
    public const string IdleText = "点击一个按键位置，然后按下新的按键";

    /// <summary>The buttons' labels by action (in <see cref="GameControls.All"/>'s order) and slot. Set in the scene.</summary>
    public UIText[][] SlotLabels = Array.Empty<UIText[]>();

    /// <summary>The line under the table: what to do, or what the last change did. Set in the scene.</summary>
    public UIText? Status;

    /// <summary>The label colour of a key slot, and of the one waiting or just changed by a swap.</summary>
    public Color Plain = Color.White;
    public Color Marked = Color.FromHex("#F5C542");

    private int _action = -1;
    private (int Action, int Slot)? _swapped;
    private int _slot = -1;
    private long _waitingSince;

    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>The action and slot waiting for a key, if any.</summary>
    public (string Action, int Slot)? Waiting => _action >= 0 ? (GameControls.All[_action].Name, _slot) : null;

    private ActionMap Map => Input.Actions;

    public void Open()
    {
        StopWaiting();
        _swapped = null;
        SetStatus(IdleText);
        Refresh();
        GameObject.SetActive(true);
    }

    public void Close()
    {
        StopWaiting();
        GameObject.SetActive(false);
    }

    /// <summary>A key's button: row = action index × <see cref="GameControls.Slots"/> + slot.</summary>
    public void SlotClicked(int row)
    {
        var action = row / GameControls.Slots;
        var slot = row % GameControls.Slots;
        if (action < 0 || action >= GameControls.All.Count) return;
        StopWaiting();
        _action = action;
        _slot = slot;
        _waitingSince = Runtime.Time.FrameCount;
        Runtime.UI.KeyCapture = true;
        _swapped = null;
        Refresh();
        if (Label(action, slot) is { } label)
        {
            label.Text = WaitingText;
            label.Color = Marked;
        }
        var what = GameControls.All[action].Label;
        SetStatus(slot == GameControls.PadSlot ? $"请按下手柄按键，用作「{what}」（点击别处取消）" : $"请按下键盘按键或鼠标右键、中键，用作「{what}」（点击别处取消）");
    }

    public void RestoreDefaults()
    {
        StopWaiting();
        _swapped = null;
        Map.ResetAll();
        PlayerSettings.Of(Runtime).KeysChanged();
        Refresh();
        SetStatus(DefaultsRestoredText);
    }

    protected override void EveryFrame()
    {
        if (_action < 0) return;
        // The press that began the wait (Enter on the focused button) is not the new key.
        if (Runtime.Time.FrameCount <= _waitingSince) return;
        if (Input.TryGetKeyDown(out var key))
        {
            Input.ConsumeKeyDown(key);
            Take(key);
            return;
        }
        // A click anywhere else ends the wait; one on another key's button has begun a new wait already.
        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase != TouchPhase.Began) continue;
            StopWaiting();
            Refresh();
            SetStatus(IdleText);
            return;
        }
    }

    protected override void OnDisabled() => StopWaiting();

    private void Take(Key key)
    {
        var info = GameControls.All[_action];
        if (!GameControls.Fits(_slot, key))
        {
            SetStatus(_slot == GameControls.PadSlot
                ? $"{GameControls.KeyLabel(key)} 不是手柄按键：请按下手柄按键（点击别处取消）"
                : $"{GameControls.KeyLabel(key)} 是手柄按键：请按下键盘按键（点击别处取消）");
            return;
        }
        GameControls.Assign(Map, info.Name, _slot, key, out var swap);
        StopWaiting();
        // The other action's changed key stays marked until the next change, so the swap is seen.
        _swapped = swap is { } sw ? (IndexOf(sw.Action), sw.Slot) : null;
        PlayerSettings.Of(Runtime).KeysChanged();
        Refresh();
        if (swap is { } s && GameControls.Info(s.Action) is { } other)
            SetStatus(s.Took == Key.None
                ? $"{GameControls.KeyLabel(key)} 已从「{other.Label}」换到「{info.Label}」"
                : $"{GameControls.KeyLabel(key)} 已从「{other.Label}」换到「{info.Label}」，「{other.Label}」改用 {GameControls.KeyLabel(s.Took)}");
        else SetStatus($"「{info.Label}」：{GameControls.KeysText(Map, info.Name)}");
    }

    private void StopWaiting()
    {
        _action = -1;
        _slot = -1;
        if (IsAttached && Runtime is { } runtime) runtime.UI.KeyCapture = false;
    }

    /// <summary>Every button's label from the map.</summary>
    public void Refresh()
    {
        for (var a = 0; a < GameControls.All.Count; a++)
        {
            var keys = Map.KeysOf(GameControls.All[a].Name);
            for (var s = 0; s < GameControls.Slots; s++)
                if (Label(a, s) is { } label)
                {
                    label.Text = s < keys.Count ? GameControls.KeyLabel(keys[s]) : GameControls.KeyLabel(Key.None);
                    label.Color = _swapped == (a, s) ? Marked : Plain;
                }
        }
    }

    private static int IndexOf(string action)
    {
        for (var i = 0; i < GameControls.All.Count; i++)
            if (GameControls.All[i].Name == action) return i;
        return -1;
    }

    private UIText? Label(int action, int slot) =>
        action < SlotLabels.Length && slot < SlotLabels[action].Length ? SlotLabels[action][slot] : null;

    private void SetStatus(string text)
    {
        if (Status is not null) Status.Text = text;
    }
}
