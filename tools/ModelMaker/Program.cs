namespace Cubeburst.Tools.ModelMaker;

/// <summary>
/// Writes the first voxel models into content/models (dotnet run --project tools/ModelMaker [-- FOLDER]).
/// Once written, the files are the source: edit them in a voxel editor rather than here.
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : Path.Combine(RepoRoot(), "content", "models");
        Directory.CreateDirectory(folder);
        foreach (var shape in Models.All())
        {
            var (model, shift) = shape.Build();
            File.WriteAllBytes(Path.Combine(folder, shape.Name + ".vox"), model.Write());
            var regions = shape.RegionsJson(shift);
            if (regions != null) File.WriteAllText(Path.Combine(folder, shape.Name + ".json"), regions);
            Console.WriteLine($"{shape.Name}: {model.SizeX}x{model.SizeZ}x{model.SizeY} cells, {model.Voxels.Length} voxels");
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
