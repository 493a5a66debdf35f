using Xunit;

[assembly: TestFramework("Varkel.Tests.CleaningTestFramework", "Varkel.Engine.Tests")]
