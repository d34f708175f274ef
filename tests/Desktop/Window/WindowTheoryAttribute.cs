namespace Cubeburst.Tests.Desktop.Window;

/// <summary>A table of window cases: runs only where a window can be shown (a display, or Xvfb to make one).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowTests.HaveDisplay && WindowTests.XvfbRun == null)
            Skip = "no display and no xvfb-run: cannot open a window here";
    }
}
