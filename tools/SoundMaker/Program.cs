using Cubeburst.Engine.Audio;

namespace Cubeburst.Tools.SoundMaker;

/// <summary>
/// Writes the game's sound effects into content/sounds and its music loops into content/sounds/music as WAV files
/// (dotnet run --project tools/SoundMaker [-- FOLDER]). Every sound is synthesised here from oscillators and seeded
/// noise, so the same run writes the same bytes.
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : Path.Combine(RepoRoot(), "content", "sounds");
        Directory.CreateDirectory(folder);
        foreach (var (name, make) in Recipes.All)
        {
            var samples = make();
            File.WriteAllBytes(Path.Combine(folder, name + ".wav"), WavFile.WriteMono16(samples, Synth.Rate));
            Console.WriteLine($"{name}: {samples.Length / (float)Synth.Rate:0.000} s");
        }
        var music = Path.Combine(folder, SoundFolder.MusicFolder);
        Directory.CreateDirectory(music);
        foreach (var (name, make) in Tracks.All)
        {
            var samples = make();
            File.WriteAllBytes(Path.Combine(music, name + ".wav"), WavFile.WriteMono16(samples, Synth.Rate));
            Console.WriteLine($"{SoundFolder.MusicFolder}/{name}: {samples.Length / (float)Synth.Rate:0.000} s");
        }
        return 0;
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cubeburst.slnx"))) return d.FullName;
        throw new InvalidOperationException("run inside the repository or pass the output folder");
    }
}
