namespace Quorvale.Android.Lobby.UI;

/// <summary>The lobby's keys, shown on its keys panels: the lobby is walked with the free camera in both launch modes.</summary>
public static class LobbyKeys
{
    public static readonly string[] Lines =
    [
        "Left mouse: click a field, a button or a key",
        "Tab / Enter: next field (Enter logs in)",
        "Right mouse (hold): look around",
        "W A S D: walk    Q / E: down / up",
        "Shift: faster    F11: full screen",
    ];

    public static string Text => string.Join("\n", Lines);
}
