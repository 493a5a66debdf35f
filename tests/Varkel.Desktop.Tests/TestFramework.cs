using Xunit;

[assembly: TestFramework("Varkel.Tests.CleaningTestFramework", "Varkel.Desktop.Tests")]
