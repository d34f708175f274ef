namespace Cubeburst.Tools.Release;

/// <summary>One system a player can download the game for, and how its archive is packed.</summary>
public sealed record Target(string Rid, Packing Packing)
{
    public static readonly IReadOnlyList<Target> All =
    [
        new("linux-x64", Packing.TarGz),
        new("win-x64", Packing.Zip),
        new("osx-x64", Packing.MacApp),
        new("osx-arm64", Packing.MacApp),
    ];

    public string ArchiveName(string version) => $"cubeburst-{version}-{Rid}" + (Packing == Packing.TarGz ? ".tar.gz" : ".zip");

    /// <summary>The program's file name in the published folder.</summary>
    public string ProgramName => Rid.StartsWith("win", StringComparison.Ordinal) ? "cubeburst.exe" : "cubeburst";
}
