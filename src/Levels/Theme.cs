namespace Cubeburst.Levels;

/// <summary>
/// The look of a generated level, taken from a shipped one: its ground, path, light and sky, and the scenery scattered
/// round the walk (each scatter a maker, a count, and how close to the walk it may come).
/// </summary>
public sealed record Theme(string Name, string Sky, string SkyTop, string Ambient, double[] SunRot, string Sun, double SunIntensity,
    string Ground, string PathMat, string? EdgeMat, double Width, (string mat, double w)? Floor, string WallMat,
    IReadOnlyList<(Maker make, int count, double pathClear, double margin, double? maxR)> Scenery);
