using Cubeburst.Desktop;
using Cubeburst.Desktop.Validation;

namespace Cubeburst.Tests.Desktop.Validation;

public class ShippedContentTests
{
    [Fact]
    public void TheShippedContentHasNoProblemsAndNoWarnings()
    {
        var output = new StringWriter();
        var validator = new ContentValidator(HostProcess.ShippedContent, output);
        int code = validator.Run();
        // What ships is what plays: a file nothing loads belongs with the tests that use it, or nowhere.
        Assert.True(code == ExitCode.Ok && validator.Warnings == 0, output.ToString());
    }
}
