using Cubeburst.Engine.Core;

namespace Cubeburst.Play.Rewards;

/// <summary>
/// A gallery of reward figures, each shown at a progress of its own rather than the stored one: a figure at 100
/// is revealed, the others show their earned cubes in the case with their percent label.
/// </summary>
public sealed class FinalItemShowcase : Component
{
    public FinalItem[] items = Array.Empty<FinalItem>();
    public int[] progress = Array.Empty<int>();

    protected override void OnStart()
    {
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item == null) continue;
            int p = i < progress.Length ? Math.Clamp(progress[i], 0, 100) : 0;
            item.voxelsContainer?.SetActive(true);
            int count = FinalItem.CubesFor(p, item.voxels.Count);
            for (int k = 0; k < count; k++) item.voxels[k].Show();
            if (item.percent != null)
            {
                item.percent.SceneObject.SetActive(true);
                item.percent.SetValue(p);
            }
            if (p >= 100)
            {
                item.Reveal();
                if (item.percent?.text != null) item.percent.text.Text = "100%";
            }
        }
    }
}
