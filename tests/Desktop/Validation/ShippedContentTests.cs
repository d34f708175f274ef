/*
 * Runs the validator over the shipped content and, when it fails, shows its captured output as the
 * assertion message.
 */
using Cubeburst.Desktop;

namespace Cubeburst.Tests.Desktop.Validation;

public class ShippedContentTests
{
    [Fact]
    public void TheShippedContentHasNoProblems()
    {
        var output = new StringWriter();
        int code = new ContentValidator(HostProcess.ShippedContent, output).Run();
        Assert.True(code == ExitCode.Ok, output.ToString());
    }
}
