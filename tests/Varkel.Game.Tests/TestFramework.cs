using Xunit;

[assembly: TestFramework("Varkel.Tests.CleaningTestFramework", "Varkel.Game.Tests")]
