using System.Text;
using Holdout.Engine.Input;

namespace Holdout.Game.Player;

/// <summary>The keys and mouse buttons of an action as a player reads them on a key cap ("R", "G / 1", "RMB").</summary>
public static class KeyNames
{
    /// <summary>At most <paramref name="max"/> keyboard or mouse bindings of <paramref name="action"/>, joined by " / ".</summary>
    public static string Of(InputAction? action, int max = 2)
    {
        if (action is null) return "";
        var sb = new StringBuilder();
        int n = 0;
        foreach (var b in action.bindings)
        {
            string? name = b.kind switch
            {
                BindingKind.Key => Key((Key)b.code),
                BindingKind.MouseButton => Mouse((MouseButton)b.code),
                _ => null,
            };
            if (name is null) continue;
            if (n > 0) sb.Append(" / ");
            sb.Append(name);
            if (++n >= max) break;
        }
        return sb.ToString();
    }

    public static string Key(Key k) => k switch
    {
        >= Engine.Input.Key.Alpha0 and <= Engine.Input.Key.Alpha9 => ((char)('0' + (k - Engine.Input.Key.Alpha0))).ToString(),
        Engine.Input.Key.LeftShift or Engine.Input.Key.RightShift => "SHIFT",
        Engine.Input.Key.LeftControl or Engine.Input.Key.RightControl => "CTRL",
        Engine.Input.Key.LeftAlt or Engine.Input.Key.RightAlt => "ALT",
        Engine.Input.Key.Escape => "ESC",
        Engine.Input.Key.Space => "SPACE",
        Engine.Input.Key.Tab => "TAB",
        Engine.Input.Key.Enter => "ENTER",
        _ => k.ToString().ToUpperInvariant(),
    };

    public static string Mouse(MouseButton b) => b switch
    {
        MouseButton.Left => "LMB",
        MouseButton.Right => "RMB",
        _ => "MMB",
    };
}
