/*
 * Pins how AppVersion.Split cuts at the first plus sign: "1.0.0-beta.2+abc+def" gives commit
 * "abc+def", an empty suffix gives a null commit, and null or empty input gives "0.0.0".
 */
using Varkel.Engine.Hosting;

namespace Varkel.Engine.Tests.Hosting;

public class AppVersionTests
{
    [Theory]
    [InlineData("0.9.0+1a2b3c", "0.9.0", "1a2b3c")]
    [InlineData("0.9.0", "0.9.0", null)]
    [InlineData("0.9.0+", "0.9.0", null)]
    [InlineData("1.0.0-beta.2+abc+def", "1.0.0-beta.2", "abc+def")]
    [InlineData("", "0.0.0", null)]
    [InlineData(null, "0.0.0", null)]
    public void The_informational_version_splits_into_version_and_commit(string? informational, string version, string? commit) =>
        Assert.Equal((version, commit), AppVersion.Split(informational));
}
