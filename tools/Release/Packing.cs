namespace Cubeburst.Tools.Release;

public enum Packing
{
    /// <summary>A gzipped tar of one folder, keeping the program's executable bit.</summary>
    TarGz,
    /// <summary>A zip of one folder.</summary>
    Zip,
    /// <summary>A zip of an unsigned Cubeburst.app bundle.</summary>
    MacApp,
}
