/*
 * Passes whenever the test project compiles and the runner finds it.
 */
namespace Client.Tests;

public class SolutionBuilds { [Fact] public void Runs() => Assert.True(true); }
