/*
 * Checks the text that model inspection prints for a voxel file. Scene builds a small file with
 * known oddities, and Inspect runs the inspection on it in process and returns its exit code and
 * lines. The other two tests go through the host's command line and through the shipped models,
 * whose facts must match the README. Any change to the wording of a fact therefore needs the
 * README and the expected lines here changed too.
 */
using Cubeburst.Desktop;
using Cubeburst.Desktop.Content;
using Cubeburst.Engine.Content;
using Cubeburst.Tools.ModelMaker;

namespace Cubeburst.Tests.Desktop;

public class ModelInspectionTests
{
    /// <summary>
    /// Unpacks a rotation byte and throws on one that is no rotation, so a mistyped number stops
    /// the test at once.
    /// </summary>
    static VoxRotation Turn(int packed) => VoxRotation.TryUnpack(packed, out var r) ? r : throw new ArgumentException("not a rotation");

    /// <summary>A scene file: a 2³ cube and a bar turned a quarter, an empty model, a bar on a hidden layer, no palette, a glass colour.</summary>
    static byte[] Scene()
    {
        var w = new VoxSceneWriter { Palette = null };
        int front = w.Layer("Front"), back = w.Layer("Back", hidden: true);
        // The three bits of i are the cell's x, y and z, so i = 6 gives (0, 1, 1) and the eight
        // values fill the cube, all in colour 5.
        var cube = w.Model(2, 2, 2, Enumerable.Range(0, 8).Select(i => new VoxVoxel((byte)(i & 1), (byte)(i >> 1 & 1), (byte)(i >> 2), 5)));
        // The bar's cells take colours 1, 2 and 3, which with the cube's 5 make the four colours
        // reported.
        var bar = w.Model(3, 1, 1, Enumerable.Range(0, 3).Select(i => new VoxVoxel((byte)i, 0, 0, (byte)(i + 1))));
        var empty = w.Model(4, 4, 4, Array.Empty<VoxVoxel>());
        // Turn(17) is the rotation reported as -y +x +z, which lays the bar along the file's y.
        // Raised above the cube, it makes the shown model 2 x 3 x 6 in the file. The second bar is
        // on the hidden layer, so the voxel count is 8 + 3 = 11.
        w.Root.Shape(cube, (0, 0, 0), layer: front).Shape(bar, (0, 0, 4), Turn(17), layer: front)
            .Shape(empty, (9, 9, 9), layer: front).Shape(bar, (20, 0, 0), layer: back);
        w.Material(5, "_glass");
        return w.Write();
    }

    /// <summary>
    /// The unique file name keeps parallel runs apart. The path is replaced by FILE in the lines,
    /// so expectations do not depend on the machine's temporary folder.
    /// </summary>
    static (int Code, List<string> Lines) Inspect(byte[] file)
    {
        var path = Path.Combine(Path.GetTempPath(), "inspect-" + Guid.NewGuid().ToString("N") + ".vox");
        File.WriteAllBytes(path, file);
        try
        {
            var output = new StringWriter();
            int code = ModelInspection.Run(path, output, TextWriter.Null);
            return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Replace(path, "FILE")).ToList());
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_scene_file_is_described_one_fact_a_line()
    {
        var (code, lines) = Inspect(Scene());
        Assert.Equal(ExitCode.Ok, code);
        Assert.Equal(new[]
        {
            "file: FILE",
            "size: 2 x 6 x 3 cells (x right, y up, z forward; 2 x 3 x 6 in the file, z up)",
            "voxels: 11",
            "colours: 4 (palette indices 1-3, 5)",
            "palette: the format's default (the file saves none)",
            "models: 2 of 3 shown",
            "model 0: 2 x 2 x 2 in the file, 8 voxels, layer 0, at (0, 0, 0)",
            "model 1: 3 x 1 x 1 in the file, 3 voxels, layer 0, at (1, 0, 5), turned -y +x +z",
            "model 2: 4 x 4 x 4 in the file, 0 voxels, layer 0: left out, empty",
            "model 1: 3 x 1 x 1 in the file, 3 voxels, layer 1: left out, hidden layer 'Back'",
            "layers: 0 'Front', 1 'Back' (hidden)",
            "overlapping cells: 0",
            "materials: 5 glass (read, drawn as plain colours)",
        }, lines.Take(13));
        // The last four lines are compared by their beginnings only, leaving the estimates free to
        // change. The count of 17 still catches an added or missing line.
        Assert.StartsWith("pieces: 11 (within the 2,048 one model may make; a scene may have 16,384)", lines[13]);
        Assert.StartsWith("memory as pieces: about ", lines[14]);
        Assert.StartsWith("solid mesh: ", lines[15]);
        Assert.StartsWith("memory as scenery: about ", lines[16]);
        Assert.Equal(17, lines.Count);
    }

    [Fact]
    public void The_command_line_exits_0_with_the_facts_or_3_with_the_content_error_on_standard_error()
    {
        var good = HostProcess.Run("--inspect", Path.Combine(HostProcess.ShippedContent, "models", "Enemy.vox"));
        Assert.Equal(ExitCode.Ok, good.ExitCode);
        Assert.Contains("voxels: 378\n", good.StdOut.Replace("\r", ""));

        var path = Path.Combine(Path.GetTempPath(), "inspect-" + Guid.NewGuid().ToString("N") + ".vox");
        // Sixty bytes keep the MAIN chunk's header but cut its contents short, so the length it
        // states runs past the end of the file.
        File.WriteAllBytes(path, Scene()[..60]);
        try
        {
            var bad = HostProcess.Run("--inspect", path);
            Assert.Equal(ExitCode.ContentError, bad.ExitCode);
            Assert.StartsWith(path + ": truncated: the MAIN chunk says", bad.StdErr.Trim());
            Assert.Equal("", bad.StdOut);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_readme_shows_what_inspect_says_of_every_shipped_model()
    {
        // Climbs from the test binaries to the folder holding the solution file; dir ends as null
        // if no parent has it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Cubeburst.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir!.FullName, "README.md")).Replace("\r", "");
        // Ordinal order makes the expected text independent of culture and file system, and the
        // README must list the models in this order.
        var models = Directory.EnumerateFiles(Path.Combine(dir.FullName, "content", "models"), "*.vox").Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(models);
        var expected = string.Join("\n", models.SelectMany(f =>
        {
            var rel = "content/models/" + Path.GetFileName(f);
            return ModelInspection.Facts(VoxModelAsset.Open(f, rel), rel);
        }));
        // The fences are part of the search, so the README needs one code block holding exactly
        // these facts, with nothing before or after them.
        Assert.Contains("```\n" + expected + "\n```", readme);
    }
}
