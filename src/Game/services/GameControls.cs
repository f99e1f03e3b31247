using System.Text.Json;
using DogPatrol.Engine;

namespace DogPatrol.Game.Services;

/// <summary>
/// The game's actions, their names on screen and their default keys, put into the runtime's
/// <see cref="ActionMap"/> at start. Every action has <see cref="Slots"/> slots: the first
/// <see cref="KeyboardSlots"/> for keys and mouse buttons, the last for a gamepad button.
/// </summary>
public static class GameControls
{
    public const string RunForward = "RunForward";
    public const string RunBack = "RunBack";
    public const string RunLeft = "RunLeft";
    public const string RunRight = "RunRight";
    public const string Walk = "Walk";
    public const string Jump = "Jump";
    public const string Attack = "Attack";
    public const string Pause = "Pause";
    public const string Confirm = ActionMap.Confirm;
    public const string Back = ActionMap.Back;

    public const int KeyboardSlots = 3;
    public const int PadSlot = KeyboardSlots;
    public const int Slots = KeyboardSlots + 1;

    /// <summary>Where an action is used; two actions of one place never share a key.</summary>
    [Flags]
    public enum Place { Play = 1, Menu = 2 }

    public sealed record ActionInfo(string Name, string Label, Place Where, Key[] Defaults);

    /// <summary>In the order the key page lists them.</summary>
    public static readonly IReadOnlyList<ActionInfo> All = new ActionInfo[]
    {
        new(RunForward, "向前跑", Place.Play, new[] { Key.W, Key.Up, Key.None, Key.PadUp }),
        new(RunBack, "向后跑", Place.Play, new[] { Key.S, Key.Down, Key.None, Key.PadDown }),
        new(RunLeft, "向左跑", Place.Play, new[] { Key.A, Key.Left, Key.None, Key.PadLeft }),
        new(RunRight, "向右跑", Place.Play, new[] { Key.D, Key.Right, Key.None, Key.PadRight }),
        new(Walk, "慢走", Place.Play, new[] { Key.LeftShift, Key.RightShift, Key.None, Key.None }),
        new(Jump, "跳跃", Place.Play, new[] { Key.J, Key.K, Key.MouseMiddle, Key.PadWest }),
        new(Attack, "攻击", Place.Play, new[] { Key.Space, Key.MouseRight, Key.None, Key.PadSouth }),
        new(Pause, "暂停", Place.Play, new[] { Key.P, Key.None, Key.None, Key.PadStart }),
        new(Confirm, "确认", Place.Menu, new[] { Key.Enter, Key.KpEnter, Key.None, Key.PadSouth }),
        // The back key also pauses a level, so it counts in play as well.
        new(Back, "返回", Place.Play | Place.Menu, new[] { Key.Escape, Key.None, Key.None, Key.PadEast }),
    };

    public static ActionInfo? Info(string action)
    {
        foreach (var a in All)
            if (a.Name == action) return a;
        return null;
    }

    /// <summary>
    /// Defines every action with its defaults and the move keys, once; the player's own keys come after, from
    /// the settings. Again on a map that has them does nothing, so it never undoes the player's keys.
    /// </summary>
    public static void Define(ActionMap map)
    {
        if (map.IsDefined(RunForward)) return;
        foreach (var a in All) map.Define(a.Name, a.Defaults);
        map.SetMoveActions(RunForward, RunBack, RunLeft, RunRight, Walk);
    }

    /// <summary>Whether a slot takes the key: keys and the right or middle mouse button in the first slots, pad buttons in the last.</summary>
    public static bool Fits(int slot, Key key) =>
        key is not Key.None and not Key.Count
        && (slot == PadSlot ? InputState.IsPadKey(key) : slot >= 0 && slot < KeyboardSlots && !InputState.IsPadKey(key));

    /// <summary>What a <see cref="Assign"/> did to another action: its slot now holds the key this one gave up.</summary>
    public readonly record struct Swap(string Action, int Slot, Key Gave, Key Took);

    /// <summary>
    /// Puts the key in the action's slot. A key another action of the same place already uses is not shared:
    /// that action takes the key this slot held before (which may be none), and the swap is returned so the
    /// page can say so. The same key in another slot of this action moves here. Returns false when the slot
    /// does not take the key.
    /// </summary>
    public static bool Assign(ActionMap map, string action, int slot, Key key, out Swap? swap)
    {
        swap = null;
        var info = Info(action);
        if (info is null || !Fits(slot, key)) return false;
        var old = map.KeysOf(action)[slot];
        if (old == key) return true;
        foreach (var other in All)
        {
            if ((other.Where & info.Where) == 0) continue;
            var keys = map.KeysOf(other.Name);
            for (var i = 0; i < keys.Count; i++)
            {
                if (keys[i] != key || (other.Name == action && i == slot)) continue;
                // The key this slot gives up goes where the taken key was, if it fits there.
                var back = Fits(i, old) ? old : Key.None;
                map.SetKey(other.Name, i, back);
                if (other.Name != action) swap = new Swap(other.Name, i, key, back);
            }
        }
        map.SetKey(action, slot, key);
        return true;
    }

    /// <summary>The key's name as a player reads it.</summary>
    public static string KeyLabel(Key key) => key switch
    {
        Key.None => "—",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        >= Key.Kp0 and <= Key.Kp9 => "小键盘" + (char)('0' + (key - Key.Kp0)),
        >= Key.F1 and <= Key.F1 => "F1",
        >= Key.F2 and <= Key.F10 => "F" + (2 + (key - Key.F2)),
        Key.Escape => "Esc",
        Key.Space => "空格",
        Key.Enter => "回车",
        Key.KpEnter => "小键盘回车",
        Key.Tab => "Tab",
        Key.Backspace => "退格",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.LeftShift => "左 Shift",
        Key.RightShift => "右 Shift",
        Key.LeftControl => "左 Ctrl",
        Key.RightControl => "右 Ctrl",
        Key.LeftAlt => "左 Alt",
        Key.RightAlt => "右 Alt",
        Key.Insert => "Insert",
        Key.Delete => "Delete",
        Key.Home => "Home",
        Key.End => "End",
        Key.PageUp => "PageUp",
        Key.PageDown => "PageDown",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Grave => "`",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.MouseRight => "鼠标右键",
        Key.MouseMiddle => "鼠标中键",
        Key.PadSouth => "手柄 A",
        Key.PadEast => "手柄 B",
        Key.PadWest => "手柄 X",
        Key.PadNorth => "手柄 Y",
        Key.PadUp => "手柄 ↑",
        Key.PadDown => "手柄 ↓",
        Key.PadLeft => "手柄 ←",
        Key.PadRight => "手柄 →",
        Key.PadStart => "手柄开始键",
        Key.PadSelect => "手柄选择键",
        Key.PadLeftShoulder => "手柄 LB",
        Key.PadRightShoulder => "手柄 RB",
        Key.PadLeftTrigger => "手柄 LT",
        Key.PadRightTrigger => "手柄 RT",
        Key.PadLeftStick => "手柄左摇杆键",
        Key.PadRightStick => "手柄右摇杆键",
        _ => key.ToString(),
    };

    /// <summary>The action's keys for help texts: "W / ↑"; the gamepad's apart.</summary>
    public static string KeysText(ActionMap map, string action, bool pad = false)
    {
        var keys = map.KeysOf(action);
        var parts = new List<string>();
        for (var i = 0; i < keys.Count; i++)
            if (keys[i] != Key.None && InputState.IsPadKey(keys[i]) == pad) parts.Add(KeyLabel(keys[i]));
        return parts.Count == 0 ? "—" : string.Join(" / ", parts);
    }

    /// <summary>The first keyboard key of an action (for a pilot that presses it as a player would).</summary>
    public static Key FirstKey(ActionMap map, string action)
    {
        foreach (var k in map.KeysOf(action))
            if (k != Key.None && !InputState.IsPadKey(k) && !InputState.IsMouseKey(k)) return k;
        return Key.None;
    }

    /// <summary>
    /// The player's keys from settings.json's "keys": an object of action name to an array of key names, one a
    /// slot ("None" or "" for an empty one). Unknown actions, unknown key names and keys that do not fit their
    /// slot are skipped, so a damaged entry leaves that slot at its default.
    /// </summary>
    public static void ReadKeys(ActionMap map, JsonElement keys)
    {
        if (keys.ValueKind != JsonValueKind.Object) return;
        foreach (var entry in keys.EnumerateObject())
        {
            if (Info(entry.Name) is null || entry.Value.ValueKind != JsonValueKind.Array) continue;
            var slot = 0;
            foreach (var name in entry.Value.EnumerateArray())
            {
                if (slot >= Slots) break;
                if (name.ValueKind == JsonValueKind.String && ParseKey(name.GetString()) is Key key && (key == Key.None || Fits(slot, key)))
                    map.SetKey(entry.Name, slot, key);
                slot++;
            }
        }
    }

    /// <summary>Writes "keys" with the actions the player changed; nothing when every key is the default.</summary>
    public static void WriteKeys(ActionMap map, Utf8JsonWriter w)
    {
        var changed = false;
        foreach (var a in All)
        {
            if (map.IsAtDefaults(a.Name)) continue;
            if (!changed) { w.WriteStartObject("keys"); changed = true; }
            w.WriteStartArray(a.Name);
            foreach (var k in map.KeysOf(a.Name)) w.WriteStringValue(k.ToString());
            w.WriteEndArray();
        }
        if (changed) w.WriteEndObject();
    }

    private static Key? ParseKey(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Key.None;
        // Names only: a number would parse as any value of the enumeration.
        if (name[0] is >= '0' and <= '9' or '-' or '+') return null;
        return Enum.TryParse<Key>(name, ignoreCase: false, out var key) && key is >= Key.None and < Key.Count ? key : null;
    }
}
