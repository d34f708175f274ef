namespace Cubeburst.Desktop;

/// <summary>The keys the host itself answers, in a window or from a script: P pause, M mute, F3 debug overlay, F5 reload the scene.</summary>
public enum HostKey { Pause, Mute, DebugOverlay, Reload, Music }
