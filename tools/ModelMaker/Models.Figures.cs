namespace Cubeburst.Tools.ModelMaker;

static partial class Models
{
    static IEnumerable<VoxelShape> Figures()
    {
        yield break;
    }
}
