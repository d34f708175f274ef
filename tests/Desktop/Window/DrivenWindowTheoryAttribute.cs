namespace Cubeburst.Tests.Desktop.Window;

/// <summary>A window test that presses keys and the mouse through xdotool: runs where a window can be shown and xdotool is installed.</summary>
public sealed class DrivenWindowTheoryAttribute : TheoryAttribute
{
    public DrivenWindowTheoryAttribute()
    {
        if (!WindowTests.HaveDisplay && WindowTests.XvfbRun == null) Skip = "no display and no xvfb-run: cannot open a window here";
        else if (DrivenWindow.Xdotool == null) Skip = "no xdotool: cannot press keys in the window";
    }
}
