using Cubeburst.Engine.Rendering;

namespace Cubeburst.Desktop.Rendering;

/// <summary>A caption as the last frame drew it: its text and the box of its glyphs in window pixels.</summary>
public readonly record struct DrawnCaption(string Text, ScreenRect Bounds);
