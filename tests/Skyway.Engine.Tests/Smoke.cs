/*
 * Checks that a world with default options steps without throwing.
 */
namespace Skyway.Engine.Tests;

public class Smoke
{
    [Fact]
    public void WorldSteps() => new World().Step(0.016f);
}
