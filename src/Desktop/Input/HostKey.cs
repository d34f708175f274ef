namespace Cubeburst.Desktop.Input;

/// <summary>
/// The keys the host itself answers, in a window or from a script: P pause, M mute, F3 debug overlay, F5 reload the
/// scene, O the settings screen and, while it is open, the arrows, Enter and Esc that work it.
/// </summary>
public enum HostKey { Pause, Mute, DebugOverlay, Reload, Music, Settings, MenuUp, MenuDown, MenuLeft, MenuRight, MenuEnter, MenuBack }
