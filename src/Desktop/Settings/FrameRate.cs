namespace Cubeburst.Desktop.Settings;

/// <summary>How the window paces its frames: with the display (vsync), at a fixed cap, at the display's rate without vsync, or as fast as it can.</summary>
public enum FrameRate { Vsync, Cap30, Cap60, Cap120, Display, None }
