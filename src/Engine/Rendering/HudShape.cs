namespace Cubeburst.Engine.Rendering;

/// <summary>The outline a HUD image fills in its box.</summary>
public enum HudShape { Box, Circle }
