using Raylib_cs;

namespace Knotless.Desktop.Host;

/// <summary>
/// The keys that give the game's actions: Left/A, Right/D, Up/W, Down/S, Enter (either) or Space, U (undo) and
/// H (hint). Escape, F11 and R keep their window handling; Escape reaches the game through the session.
/// </summary>
public static class KeyActions
{
    /// <summary>The actions whose keys went down this frame.</summary>
    public static PlayActions Pressed()
    {
        var a = PlayActions.None;
        if (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressed(KeyboardKey.A)) a |= PlayActions.Left;
        if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.D)) a |= PlayActions.Right;
        if (Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressed(KeyboardKey.W)) a |= PlayActions.Up;
        if (Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressed(KeyboardKey.S)) a |= PlayActions.Down;
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Space)) a |= PlayActions.Confirm;
        if (Raylib.IsKeyPressed(KeyboardKey.U)) a |= PlayActions.Undo;
        if (Raylib.IsKeyPressed(KeyboardKey.H)) a |= PlayActions.Hint;
        return a;
    }

    /// <summary>The action of a script's <c>key NAME</c>, or <see cref="PlayActions.None"/> for a name that is a
    /// window key (escape, f11, f1, r) or unknown.</summary>
    public static PlayActions Named(string name) => name switch
    {
        "left" or "a" => PlayActions.Left,
        "right" or "d" => PlayActions.Right,
        "up" or "w" => PlayActions.Up,
        "down" or "s" => PlayActions.Down,
        "enter" or "space" => PlayActions.Confirm,
        "u" => PlayActions.Undo,
        "h" => PlayActions.Hint,
        // The pad's B button, for scripts that play as a gamepad does.
        "back" => PlayActions.Back,
        _ => PlayActions.None,
    };
}
